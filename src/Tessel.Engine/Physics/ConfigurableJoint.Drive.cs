// Per-step joint parameters: springs of limits and drives, targets, and the force the joint carried.
using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Tessel.Engine.Physics;

public sealed partial class ConfigurableJoint
{
    /// <summary>
    /// Copies the current springs, drives and targets into the constraints already built, which is
    /// why changing them needs no rebuild. Constraints that are null are skipped.
    /// </summary>
    internal void UpdateParameters(float dt, int substeps)
    {
        if (body1 is null) return;
        var spring = LinearLimitSpring;
        if (line is not null)
        {
            (line.LimitSoftness, line.LimitBias) = spring.Spring > 0f
                ? Springs.Soft(spring.Spring, spring.Damper, dt, substeps)
                : (Constraint.DefaultLinearLimitSoftness, Constraint.DefaultLinearLimitBias);
        }

        for (int i = 0; i < 3; i++)
        {
            var p = planes[i];
            if (p is null) continue;
            // A plane takes the soft limit spring only if its axis is Limited. With XMotion Locked
            // and a spring of 500, planes[0] still gets the default values.
            bool limited = (i == 0 ? xMotion : i == 1 ? yMotion : zMotion) == ConfigurableJointMotion.Limited;
            (p.Softness, p.Bias) = limited && spring.Spring > 0f
                ? Springs.Soft(spring.Spring, spring.Damper, dt, substeps)
                : (Constraint.DefaultLinearLimitSoftness, Constraint.DefaultLinearLimitBias);
        }

        Span<JointDrive> drives = [XDrive, YDrive, ZDrive];
        var target = TargetPosition;
        Span<float> targets = [target.X, target.Y, target.Z];
        for (int i = 0; i < 3; i++)
        {
            var s = linearServos[i];
            if (s is null) continue;
            (s.Softness, s.Bias) = Springs.Soft(drives[i].PositionSpring, drives[i].PositionDamper, dt, substeps);
            s.MaximumForce = Springs.Limit(drives[i].MaximumForce);
            // With swapped bodies the displacement is measured the other way round, so a target of
            // 0.2 is passed as -0.2.
            s.TargetPosition = builtSwapped ? -targets[i] : targets[i];
        }

        if (hinge is not null)
        {
            // Hinge axis 0 is the joint's X; the other axes share the YZ spring.
            var ls = hingeAxis == 0 ? AngularXLimitSpring : AngularYZLimitSpring;
            (hinge.LimitSoftness, hinge.LimitBias) = ls.Spring > 0f
                ? Springs.Soft(ls.Spring, ls.Damper, dt, substeps)
                : (Constraint.DefaultAngularLimitSoftness, Constraint.DefaultAngularLimitBias);
        }

        var rot = TargetRotation;
        // Compared before lastTarget is overwritten; the servos and the wake-up below all rely on
        // this one result. Softness and maximum torque are refreshed on every call, target angles
        // only after a change.
        bool targetMoved = rot != lastTarget;
        lastTarget = rot;
        var drive = CurrentAngularDrive();
        if (angularServo is not null)
        {
            // This servo's error term is half the angle, so its stiffness doubles to give k in N·m/rad.
            (angularServo.Softness, angularServo.Bias) = Springs.Soft(2f * drive.PositionSpring, drive.PositionDamper, dt, substeps);
            angularServo.MaximumTorque = Springs.Limit(drive.MaximumForce);
            if (targetMoved) angularServo.TargetRelativeOrientation = DesiredRelative();
        }

        if (twistServo is not null)
        {
            (twistServo.Softness, twistServo.Bias) = Springs.Soft(drive.PositionSpring, drive.PositionDamper, dt, substeps);
            twistServo.MaximumTorque = Springs.Limit(drive.MaximumForce);
            if (targetMoved) twistServo.TargetAngle = Jitter2.LinearMath.JAngle.FromRadian(TargetTwist());
        }

        // A sleeping body is not solved, so without waking both a new target rotation would show
        // no effect.
        if (targetMoved)
        {
            body1.SetActivationState(true);
            body2!.SetActivationState(true);
        }
    }

    /// <summary>The drive settings now in force for the angular servo built for this joint.</summary>
    private JointDrive CurrentAngularDrive() => angularSource switch
    {
        AngularDriveSource.Slerp => SlerpDrive,
        AngularDriveSource.X => AngularXDrive,
        _ => AngularYZDrive,
    };

    /// <summary>Reads what the constraints carried in the last step; true when the joint should break.</summary>
    internal bool Measure(float dt, int substeps)
    {
        if (body1 is null) return false;
        // Impulses are divided by the length of one substep, not the whole step: dt 0.02 with 4
        // substeps gives h = 0.005, so 5 N·s reads as 1000 N. Substep counts below 1 count as 1;
        // dt must be positive.
        float h = dt / Math.Max(1, substeps);
        var impulse = Vector3.Zero;
        if (line is not null) impulse += (Vector3)line.Impulse;
        for (int i = 0; i < 3; i++)
        {
            // A plane's impulse is a single number along its joint axis, so it is turned into a
            // world vector before being added.
            if (planes[i] is { } p) impulse += worldAxes[i] * p.Impulse;
        }

        // Any other kind of hold, or none, reports zero torque.
        var angular = angularHold switch
        {
            FixedAngle f => (Vector3)f.Impulse,
            HingeAngle g => (Vector3)g.Impulse,
            _ => Vector3.Zero,
        };
        CurrentForce = impulse / h;
        CurrentTorque = angular / h;
        // The comparison is strict, so a load equal to the limit holds and the infinite defaults
        // never break.
        return CurrentForce.Length() > BreakForce || CurrentTorque.Length() > BreakTorque;
    }
}
