// The checks every value from a client passes before the server uses it, whatever its declaration
// says: floating-point numbers finite, rotations of unit length. Declarations add their own ranges.
using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Networking;

public static class NetValueCheck
{
    /// <summary>How far from 1 a rotation's length may be (wire rounding and float drift stay far inside).</summary>
    public const float UnitTolerance = 1e-2f;

    public static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsUnit(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)
        && MathF.Abs(q.Length() - 1f) <= UnitTolerance;

    /// <summary>True when <paramref name="v"/> is finite and inside the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static bool IsWithin(Vector3 v, Vector3 min, Vector3 max) =>
        IsFinite(v) && v.X >= min.X && v.Y >= min.Y && v.Z >= min.Z && v.X <= max.X && v.Y <= max.Y && v.Z <= max.Z;

    /// <summary>True when <paramref name="value"/> is finite and within [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static bool IsWithin(float value, float min, float max) => float.IsFinite(value) && value >= min && value <= max;

    /// <summary>True when <paramref name="index"/> names an element of a list of <paramref name="count"/>.</summary>
    public static bool IsIndex(int index, int count) => index >= 0 && index < count;

    /// <summary>The built-in check of a value of type T: finite numbers and unit rotations; anything else passes.</summary>
    public static bool IsSound<T>(T value) => value switch
    {
        float f => float.IsFinite(f),
        double d => double.IsFinite(d),
        Vector2 v => IsFinite(v),
        Vector3 v => IsFinite(v),
        Quaternion q => IsUnit(q),
        Color c => float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B) && float.IsFinite(c.A),
        _ => true,
    };
}
