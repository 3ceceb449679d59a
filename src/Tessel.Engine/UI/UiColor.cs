/*
 * Stores a colour as four floats and builds it from bytes, hex text or hue, saturation and value.
 * Constructing, multiplying and WithAlpha do not clamp, so channels can leave [0, 1]; ToHsv clamps
 * its own copies of R, G and B.
 */
namespace Tessel.Engine.UI;

/// <summary>Straight (non-premultiplied) RGBA colour with channels in [0, 1], as the widgets store and tint it.</summary>
public readonly record struct UiColor(float R, float G, float B, float A = 1f)
{
    public static readonly UiColor White = new(1, 1, 1);
    public static readonly UiColor Black = new(0, 0, 0);
    public static readonly UiColor Clear = new(0, 0, 0, 0);

    public static UiColor FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; anything else gives white so authored typos stay visible.</summary>
    public static UiColor FromHex(string hex)
    {
        // The leading '#' is optional.
        var s = hex.TrimStart('#');
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v))
        {
            return White;
        }

        if (s.Length == 6)
        {
            // Six digits get an opaque alpha byte, so 3366CC becomes 3366CCFF and both lengths
            // unpack alike.
            v = (v << 8) | 0xFF;
        }

        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public UiColor WithAlpha(float a) => this with { A = a };

    public static UiColor operator *(UiColor a, UiColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static UiColor Lerp(UiColor a, UiColor b, float t)
    {
        // Clamping t prevents extrapolation beyond either colour.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    /// <summary>Hue in [0, 1), saturation and value in [0, 1].</summary>
    public static UiColor FromHsv(float h, float s, float v, float a = 1f)
    {
        // Hue wraps around: -0.25 becomes 0.75, then 4.5, which is sector 4 with f = 0.5.
        h = (h - MathF.Floor(h)) * 6f;
        s = Math.Clamp(s, 0f, 1f);
        v = Math.Clamp(v, 0f, 1f);
        // A tiny negative hue can round up to exactly 6 after wrapping; the cap keeps it in the
        // last sector, where it gives red.
        int i = Math.Min((int)h, 5);
        float f = h - i, p = v * (1 - s), q = v * (1 - (s * f)), t = v * (1 - (s * (1 - f)));
        return i switch
        {
            0 => new(v, t, p, a),
            1 => new(q, v, p, a),
            2 => new(p, v, t, a),
            3 => new(p, q, v, a),
            4 => new(t, p, v, a),
            _ => new(v, p, q, a),
        };
    }

    public void ToHsv(out float h, out float s, out float v)
    {
        float r = Math.Clamp(R, 0f, 1f), g = Math.Clamp(G, 0f, 1f), b = Math.Clamp(B, 0f, 1f);
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), d = max - min;
        v = max;
        s = max <= 0 ? 0 : d / max;
        if (d <= 0)
        {
            h = 0;
            return;
        }

        // The largest channel picks the sector offset. For (1, 0, 0.5) the red case gives -0.5,
        // then -0.083 after the division, and wraps to about 0.917.
        h = max == r ? (g - b) / d : max == g ? 2 + ((b - r) / d) : 4 + ((r - g) / d);
        h /= 6f;
        if (h < 0)
        {
            h += 1;
        }
    }
}
