// A colour tagged with a slot index. Two values are the same slot when their indices match, whatever the
// colour; on the wire only the colour travels.
using Tessel.Engine.Networking;

public readonly struct ColorIndex : IEquatable<ColorIndex>
{
    public readonly float r;
    public readonly float g;
    public readonly float b;
    public readonly int index;

    public ColorIndex(float r, float g, float b, int index)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.index = index;
    }

    public static bool operator ==(ColorIndex left, ColorIndex right) => left.Equals(right);

    public static bool operator !=(ColorIndex left, ColorIndex right) => !left.Equals(right);

    /// <summary>Lets the value go on the wire as r, g, b (three 32-bit floats); safe to call more than once.</summary>
    public static void RegisterCodec()
    {
        if (NetCodec<ColorIndex>.IsRegistered) return;
        NetCodec<ColorIndex>.Register(
            (w, v) =>
            {
                w.WriteSingle(v.r);
                w.WriteSingle(v.g);
                w.WriteSingle(v.b);
            },
            rd => new ColorIndex(rd.ReadSingle(), rd.ReadSingle(), rd.ReadSingle(), 0));
    }

    public bool Equals(ColorIndex other) => index == other.index;

    public override bool Equals(object? obj) => obj is ColorIndex other && Equals(other);

    public override int GetHashCode() => index;
}
