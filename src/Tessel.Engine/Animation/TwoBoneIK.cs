// The two-bone solver: law of cosines on the middle joint, then a swing of the root onto the goal, then
// a twist of the chain's plane about the root-goal line toward the hint.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;

namespace Tessel.Engine.Animation;

public static class TwoBoneIK
{
    private const float SqrEpsilon = 1e-8f;

    public static void Solve(Transform root, Transform mid, Transform tip, Vector3 goal, Quaternion goalRotation, float rotationWeight, Vector3? hint, float hintWeight)
    {
        Vector3 a = root.Position, b = mid.Position, c = tip.Position;
        Vector3 ab = b - a, bc = c - b, ac = c - a, at = goal - a;
        float abLen = ab.Length(), bcLen = bc.Length();
        if (abLen < 1e-6f || bcLen < 1e-6f) return;

        float oldAngle = TriangleAngle(ac.Length(), abLen, bcLen);
        float newAngle = TriangleAngle(at.Length(), abLen, bcLen);

        // Keep the bend plane the pose already has; fall back to the hint, then the goal, when the chain is straight.
        Vector3 axis = Vector3.Cross(ab, bc);
        if (axis.LengthSquared() < SqrEpsilon && hint is { } h0) axis = Vector3.Cross(h0 - a, bc);
        if (axis.LengthSquared() < SqrEpsilon) axis = Vector3.Cross(at, bc);
        if (axis.LengthSquared() < SqrEpsilon) axis = Vector3.UnitY;
        axis = Vector3.Normalize(axis);

        float half = 0.5f * (oldAngle - newAngle);
        var bend = new Quaternion(axis * MathF.Sin(half), MathF.Cos(half));
        mid.Rotation = bend * mid.Rotation;

        ac = tip.Position - a;
        root.Rotation = Rotations.FromToRotation(ac, at) * root.Rotation;

        if (hint is { } h && hintWeight > 0f)
        {
            ac = tip.Position - a;
            float acSqr = ac.LengthSquared();
            if (acSqr > 0f)
            {
                Vector3 acNorm = ac / MathF.Sqrt(acSqr);
                ab = mid.Position - a;
                Vector3 ah = h - a;
                Vector3 abProj = ab - (acNorm * Vector3.Dot(ab, acNorm));
                Vector3 ahProj = ah - (acNorm * Vector3.Dot(ah, acNorm));
                float reach = abLen + bcLen;
                if (abProj.LengthSquared() > reach * reach * 0.001f && ahProj.LengthSquared() > 0f)
                {
                    var twist = Quaternion.Slerp(Quaternion.Identity, Rotations.FromToRotation(abProj, ahProj), hintWeight);
                    root.Rotation = twist * root.Rotation;
                }
            }
        }

        if (rotationWeight > 0f) tip.Rotation = Quaternion.Slerp(tip.Rotation, goalRotation, rotationWeight);
    }

    // Angle opposite side `opposite` in a triangle with the other two sides; a side too long reads as straight.
    private static float TriangleAngle(float opposite, float side1, float side2)
    {
        float cos = ((side1 * side1) + (side2 * side2) - (opposite * opposite)) / (2f * side1 * side2);
        return MathF.Acos(Math.Clamp(cos, -1f, 1f));
    }
}
