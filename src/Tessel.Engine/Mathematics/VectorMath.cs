/*
 * Vector helpers that stay defined for degenerate input. Operations that divide by a length first
 * test it against a small threshold and return a plain fallback, so zero vectors don't turn into
 * NaN. The methods hold no state; the damping velocity lives with the caller and is handed back on
 * each step.
 */
using System.Numerics;

namespace Tessel.Engine.Mathematics;

public static class VectorMath
{
    /// <summary>
    /// Dividing by the squared length lets the normal have any length: (1,2,3) with normal (0,2,0)
    /// gives (1,0,3). A near-zero normal leaves v unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
    {
        float sq = planeNormal.LengthSquared();
        return sq < 1e-15f ? v : v - (planeNormal * (Vector3.Dot(v, planeNormal) / sq));
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        return sq < 1e-15f ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    /// <summary>
    /// Compares squares so the root is taken only when v must be shortened.
    /// </summary>
    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        return sq > max * max ? v * (max / MathF.Sqrt(sq)) : v;
    }

    /// <summary>Unit vector, or zero for a (near) zero vector instead of NaN.</summary>
    public static Vector3 NormalizedOrZero(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>
    /// Returns target itself once it is within reach, so repeated steps arrive exactly instead of
    /// circling it.
    /// </summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? target : current + (d / len * maxDelta);
    }

    /// <summary>
    /// Each axis is damped on its own, so maxSpeed is applied per axis and not to the vector's
    /// length. Pass the same velocity variable on every step.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            Mathf.SmoothDamp(current.X, target.X, ref vx, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, maxSpeed, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;
}
