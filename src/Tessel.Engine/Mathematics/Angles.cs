using System.Numerics;

namespace Tessel.Engine.Mathematics;

public static class Angles
{
    /// <summary>Angle in degrees between two rotations: 0 when they are nearly equal, else 2·acos(|dot|).</summary>
    public static float Between(Quaternion a, Quaternion b)
    {
        float dot = MathF.Abs(Quaternion.Dot(a, b));
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(MathF.Min(dot, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees between two vectors, in [0, 180].</summary>
    public static float Between(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float dot = Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Signed angle from one vector to another about an axis (left-handed: positive turns clockwise seen from the axis tip).</summary>
    public static float Signed(Vector3 from, Vector3 to, Vector3 axis)
    {
        float unsigned = Between(from, to);
        float sign = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        return sign < 0 ? -unsigned : unsigned;
    }
}
