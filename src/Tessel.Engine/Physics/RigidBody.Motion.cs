// Velocities, poses and forces. Forces are gathered and turned into velocity changes just before the next
// world step, so a force added in a physics step acts in that same step.
using System.Numerics;

namespace Tessel.Engine.Physics;

public sealed partial class RigidBody
{
    internal Vector3 PendingImpulse;          // N·s, divided by mass at the step
    internal Vector3 PendingVelocityChange;   // m/s
    internal Vector3 PendingAngularImpulse;   // N·m·s, through the world inverse inertia at the step
    internal Vector3 PendingAngularChange;    // rad/s
    internal bool HasPending;
    internal Vector3? MoveTargetPosition;
    internal Quaternion? MoveTargetRotation;

    /// <summary>Velocity of the centre of mass, world space, m/s.</summary>
    public Vector3 Velocity
    {
        get => Body is null ? Vector3.Zero : Body.Jitter.Velocity;
        set
        {
            if (Body is null || isKinematic) return;
            Body.Jitter.Velocity = value;
            Body.Jitter.SetActivationState(true);
        }
    }

    /// <summary>World-space angular velocity, rad/s; the same left-hand rule as torques.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? Vector3.Zero : Body.Jitter.AngularVelocity;
        set
        {
            if (Body is null || isKinematic) return;
            Body.Jitter.AngularVelocity = ClampSpin(value);
            Body.Jitter.SetActivationState(true);
        }
    }

    /// <summary>World position of the object's origin; setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Body is null ? Transform.Position : Body.OriginPosition;
        set
        {
            Transform.Position = value;
            System?.Teleport(this);
        }
    }

    public Quaternion Rotation
    {
        get => Body is null ? Transform.Rotation : Body.Jitter.Orientation;
        set
        {
            Transform.Rotation = Quaternion.Normalize(value);
            System?.Teleport(this);
        }
    }

    /// <summary>Moves a kinematic body to the position during the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        if (isKinematic) MoveTargetPosition = position;
        else Position = position;
    }

    /// <summary>Turns a kinematic body to the rotation during the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (isKinematic) MoveTargetRotation = Quaternion.Normalize(rotation);
        else Rotation = rotation;
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanTakeForces(force)) return;
        float dt = World.Time.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force: PendingImpulse += force * dt; break;
            case ForceMode.Impulse: PendingImpulse += force; break;
            case ForceMode.Acceleration: PendingVelocityChange += force * dt; break;
            default: PendingVelocityChange += force; break;
        }

        HasPending = true;
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Torque in world space; a positive Y torque turns forward (+Z) toward right (+X).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanTakeForces(torque)) return;
        float dt = World.Time.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force: PendingAngularImpulse += torque * dt; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            case ForceMode.Acceleration: PendingAngularChange += torque * dt; break;
            default: PendingAngularChange += torque; break;
        }

        HasPending = true;
    }

    /// <summary>Torque in the body's own frame.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>A force at a world point: the force on the centre of mass plus the torque it makes about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - WorldCenterOfMass, force), mode);
    }

    private bool CanTakeForces(Vector3 v)
    {
        if (isKinematic || Body is null) return false;
        return float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    }

    /// <summary>Turns gathered forces into velocities; called by the system just before the world step.</summary>
    internal void ApplyPending()
    {
        if (!HasPending || Body is null) return;
        var jb = Body.Jitter;
        var v = (Vector3)jb.Velocity + PendingImpulse / mass + PendingVelocityChange;
        var w = (Vector3)jb.AngularVelocity + PendingAngularChange;
        if (PendingAngularImpulse != Vector3.Zero)
        {
            var q = (Quaternion)jb.Orientation;
            var local = Vector3.Transform(PendingAngularImpulse, Quaternion.Conjugate(q));
            var invI = jb.InverseInertia;
            var dwLocal = new Vector3(
                invI.M11 * local.X + invI.M12 * local.Y + invI.M13 * local.Z,
                invI.M12 * local.X + invI.M22 * local.Y + invI.M23 * local.Z,
                invI.M13 * local.X + invI.M23 * local.Y + invI.M33 * local.Z);
            w += Vector3.Transform(dwLocal, q);
        }

        jb.Velocity = v;
        jb.AngularVelocity = ClampSpin(w);
        jb.SetActivationState(true);
        ClearPending();
    }

    internal void ClearPending()
    {
        PendingImpulse = PendingVelocityChange = PendingAngularImpulse = PendingAngularChange = Vector3.Zero;
        HasPending = false;
    }

    internal Vector3 ClampSpin(Vector3 w)
    {
        float max = maxAngularVelocity;
        if (float.IsPositiveInfinity(max)) return w;
        float len2 = w.LengthSquared();
        return len2 > max * max ? w * (max / MathF.Sqrt(len2)) : w;
    }

}
