// Projection: when a locked joint has come further apart than its projection distance (or turned further
// than its projection angle), this body is put back onto the joint after the step, as a last resort against
// stretched ragdolls. Only fully locked linear (or angular) motion is projected.
using System.Numerics;

namespace Tessel.Engine.Physics;

public sealed partial class ConfigurableJoint
{
    internal void Project()
    {
        if (ProjectionMode != JointProjectionMode.PositionAndRotation || body1 is null || body2 is null) return;
        var own = builtSwapped ? body1 : body2;
        if (own.MotionType != Jitter2.Dynamics.MotionType.Dynamic) return;

        if (xMotion == ConfigurableJointMotion.Locked && yMotion == ConfigurableJointMotion.Locked && zMotion == ConfigurableJointMotion.Locked)
        {
            var w1 = (Vector3)body1.Position + Vector3.Transform(anchor1Local, body1.Orientation);
            var w2 = (Vector3)body2.Position + Vector3.Transform(anchor2Local, body2.Orientation);
            var error = w2 - w1;
            if (error.Length() > MathF.Max(0f, ProjectionDistance))
            {
                own.Position = (Vector3)own.Position + (builtSwapped ? error : -error);
            }
        }

        if (angularXMotion == ConfigurableJointMotion.Locked && angularYMotion == ConfigurableJointMotion.Locked && angularZMotion == ConfigurableJointMotion.Locked)
        {
            var q1 = (Quaternion)body1.Orientation;
            var q2 = (Quaternion)body2.Orientation;
            var relative = Quaternion.Conjugate(q1) * q2;
            float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(relative, restRelative)));
            float angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
            if (angle > MathF.Max(0f, ProjectionAngle))
            {
                if (builtSwapped) body1.Orientation = Quaternion.Normalize(q2 * Quaternion.Conjugate(restRelative));
                else body2.Orientation = Quaternion.Normalize(q1 * restRelative);
            }
        }
    }
}
