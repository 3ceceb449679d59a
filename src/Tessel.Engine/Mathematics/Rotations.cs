/*
 * Builds and applies quaternions from axes, directions and Euler angles, with degrees at the
 * public surface. Input directions need not be unit length: they go through
 * VectorMath.NormalizedOrZero, and a vector too short to normalize selects a fixed fallback
 * instead of spreading NaN. The direction helpers at the end rotate the world axes, so Forward of
 * a LookRotation gives back the normalized direction it was built from.
 */
using System.Numerics;

namespace Tessel.Engine.Mathematics;

/// <summary>Quaternion helpers in the left-handed, Y-up, Z-forward world.</summary>
public static class Rotations
{
    /// <summary>
    /// An axis too short to normalize falls back to world up, so the angle is still applied, but
    /// about Y.
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(VectorMath.NormalizedOrZero(axis) is var n && n == Vector3.Zero ? Vector3.UnitY : n, degrees * Mathf.Deg2Rad);

    /// <summary>Rotation whose forward (+Z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = VectorMath.NormalizedOrZero(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        // Up cross forward gives right in this order: Y cross Z is +X. Swapping the operands would
        // mirror the basis.
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Forward parallel to up: pick any perpendicular right.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }

        r = Vector3.Normalize(r);
        // Up is recomputed from the two unit axes because the given one need not be perpendicular
        // to forward, and the matrix must be orthonormal to convert into a rotation.
        Vector3 u = Vector3.Cross(f, r);
        // Columns are the rotated basis vectors; System.Numerics matrices are row-vector, so rows here.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = VectorMath.NormalizedOrZero(from), b = VectorMath.NormalizedOrZero(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return Quaternion.Identity;
        // For opposite vectors the cross product vanishes and fixes no axis, so a half turn is
        // made about any perpendicular one; UnitY steps in when the vector lies along X.
        if (dot < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        Vector3 c = Vector3.Cross(a, b);
        // Cross product and 1 + dot are the half-angle quaternion up to scale, so normalizing
        // finishes it without trigonometry. From X to Y this is (0, 0, 1, 1), which becomes 90
        // degrees about Z.
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }

    /// <summary>
    /// Turns the allowed angle into a Slerp fraction, capped at 1 so it can't overshoot: 90 degrees
    /// apart with a limit of 30 moves a third of the way.
    /// </summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angles.Between(from, to);
        // Also keeps the division below from dividing by zero.
        if (angle == 0f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>
    /// The namespace qualifier is needed because this method's own name hides the Euler class here.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z) => Mathematics.Euler.ToQuaternion(x, y, z);

    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);

    public static Vector3 Up(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);

    public static Vector3 Right(Quaternion q) => Vector3.Transform(Vector3.UnitX, q);
}
