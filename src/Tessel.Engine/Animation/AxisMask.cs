namespace Tessel.Engine.Animation;

/// <summary>Which local axes a constraint may change.</summary>
public readonly record struct AxisMask(bool X, bool Y, bool Z)
{
    public static AxisMask All => new(true, true, true);

    public bool IsAll => X && Y && Z;
}
