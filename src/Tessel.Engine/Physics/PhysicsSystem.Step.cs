// The physics step: scene → world (shape changes, code moves, joints, forces), one Jitter step, world → scene
// (poses written back), then trigger notifications. Drawing sees poses interpolated between the last two steps.
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Tessel.Engine.Core;

namespace Tessel.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private int substepIndex;
    private readonly List<RigidBody> movedKinematic = [];
    private readonly List<PhysicsBody> interpolated = [];
    private readonly List<PhysicsBody> written = [];

    protected internal override void PhysicsStep(float dt)
    {
        if (dt <= 0f) return;
        Flush();
        SyncFromScene();
        Flush();
        PrepareJoints(dt);
        PrepareBodies(dt);
        substepIndex = 0;
        jitter.Step(dt, multiThread: false);
        ProjectJoints();
        FinishKinematicMoves();
        WriteBack();
        CheckJointBreaks(dt);
        DeliverTriggers();
    }

    /// <summary>Picks up transforms that code moved since the last step (teleports) and moved child colliders.</summary>
    private void SyncFromScene()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            int v = b.Transform.Version;
            if (v != b.SeenVersion)
            {
                b.SeenVersion = v;
                b.PlaceAtTransform();
                NoteCodeMove(b);
                if (!b.IsStatic) b.Jitter.SetActivationState(true);
                else UpdateStaticProxies(b);
            }

            var cs = b.Colliders;
            for (int k = 0; k < cs.Count; k++)
            {
                var c = cs[k];
                if (c.Transform == b.Transform || c.Transform.Version == c.SeenVersion) continue;
                if (ChildColliderMoved(b, c)) dirtyBodies.Add(b);
            }
        }
    }

    private static bool ChildColliderMoved(PhysicsBody b, Collider c)
    {
        var t = c.Transform;
        c.SeenVersion = t.Version;
        if (!PoseInBody(b.Transform, t, c.LocalCenter, out var pos, out var rot))
        {
            var inv = Quaternion.Conjugate(Quaternion.Normalize(b.Transform.Rotation));
            pos = Vector3.Transform(t.TransformPoint(c.LocalCenter) - b.Transform.Position, inv);
            rot = inv * t.Rotation;
        }

        var scale = Vector3.Abs(t.LossyScale);
        return Vector3.DistanceSquared(pos, c.PlacedPosition) > 1e-8f
            || MathF.Abs(Quaternion.Dot(rot, c.PlacedRotation)) < 0.999999f
            || Vector3.DistanceSquared(scale, c.PlacedScale) > 1e-8f;
    }

    private void UpdateStaticProxies(PhysicsBody b)
    {
        foreach (var s in b.Jitter.Shapes)
        {
            s.UpdateWorldBoundingBox(0f);
            jitter.DynamicTree.Update(s);
        }
    }

    private void PrepareBodies(float dt)
    {
        if (movingOrderDirty)
        {
            movingBodies.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
            movingOrderDirty = false;
        }

        int iterations = 1;
        for (int i = 0; i < movingBodies.Count; i++)
        {
            var b = movingBodies[i];
            var rb = b.Owner!;
            var j = b.Jitter;
            if (rb.IsKinematic)
            {
                b.Fresh = true;
                StartKinematicMove(rb, j, dt);
                continue;
            }

            iterations = Math.Max(iterations, rb.SolverIterations);
            j.Damping = (1f - MathF.Exp(-rb.Drag * dt), 1f - MathF.Exp(-rb.AngularDrag * dt));
            j.DeactivationThreshold = rb.CanSleep ? (SleepThreshold, SleepThreshold) : (0f, 0f);
            if (b.Fresh)
            {
                b.Fresh = false;
                if (rb.UseGravity) j.Velocity = (Vector3)j.Velocity + (Vector3)jitter.Gravity * dt;
            }

            rb.ApplyPending();
        }

        jitter.SolverIterations = (iterations, Math.Max(1, iterations / 2));
    }

    private void StartKinematicMove(RigidBody rb, Jitter2.Dynamics.RigidBody j, float dt)
    {
        rb.ClearPending();
        if (rb.MoveTargetPosition is null && rb.MoveTargetRotation is null) return;
        var b = rb.Body!;
        if (AlreadyThere(rb, b))
        {
            // A car waiting at a light is asked to stay put every step: that costs no wake-up and no broadphase refit.
            rb.MoveTargetPosition = null;
            rb.MoveTargetRotation = null;
            return;
        }

        if (rb.MoveTargetPosition is { } p)
        {
            var targetCentre = p + Vector3.Transform(b.Com, rb.MoveTargetRotation ?? (Quaternion)j.Orientation);
            j.Velocity = (targetCentre - (Vector3)j.Position) / dt;
        }

        if (rb.MoveTargetRotation is { } q)
        {
            var delta = Quaternion.Normalize(q * Quaternion.Conjugate(j.Orientation));
            if (delta.W < 0f) delta = -delta;
            float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            var axis = new Vector3(delta.X, delta.Y, delta.Z);
            float len = axis.Length();
            j.AngularVelocity = len > 1e-7f ? axis / len * (angle / dt) : Vector3.Zero;
        }

        j.SetActivationState(true);
        movedKinematic.Add(rb);
    }

    private static bool AlreadyThere(RigidBody rb, PhysicsBody b)
    {
        var j = b.Jitter;
        var rot = (Quaternion)j.Orientation;
        if (rb.MoveTargetRotation is { } q && q != rot) return false;
        if (rb.MoveTargetPosition is not { } p) return true;
        return p + Vector3.Transform(b.Com, rot) == (Vector3)j.Position;
    }

    private void FinishKinematicMoves()
    {
        foreach (var rb in movedKinematic)
        {
            var b = rb.Body;
            if (b is null) continue;
            b.Jitter.Velocity = default;
            b.Jitter.AngularVelocity = default;

            // Land exactly on the requested pose, free of integration error.
            var rot = rb.MoveTargetRotation ?? (Quaternion)b.Jitter.Orientation;
            var centre = rb.MoveTargetPosition is { } p ? p + Vector3.Transform(b.Com, rot) : (Vector3)b.Jitter.Position;
            b.SetPose(centre, rot);
            rb.MoveTargetPosition = null;
            rb.MoveTargetRotation = null;
            b.PlacedByCode = false;
            WritePose(b);
            written.Add(b);
        }

        movedKinematic.Clear();
    }

    private void WriteBack()
    {
        for (int i = 0; i < movingBodies.Count; i++)
        {
            var b = movingBodies[i];
            if (b.Owner!.IsKinematic) continue;

            // A sleeping body is written only when a parent's write moved its transform, to keep it in place.
            if (!b.Jitter.IsActive && b.Transform.Version == b.SeenVersion) continue;
            b.PlacedByCode = false;
            WritePose(b);
            written.Add(b);
        }

        // Parents' writes bump their children's versions: record versions once everything is written. A
        // kinematic child is not recorded, so next step it follows its parent as a code move would.
        foreach (var b in written)
        {
            b.SeenVersion = b.Transform.Version;
            foreach (var c in b.Colliders) c.SeenVersion = c.Transform.Version;
        }

        written.Clear();
    }

    private static void WritePose(PhysicsBody b)
    {
        var rot = (Quaternion)b.Jitter.Orientation;
        var pos = (Vector3)b.Jitter.Position - Vector3.Transform(b.Com, rot);
        b.PreviousPosition = b.CurrentPosition;
        b.PreviousRotation = b.CurrentRotation;
        b.CurrentPosition = pos;
        b.CurrentRotation = rot;
        b.Transform.SetPositionAndRotation(pos, rot);
    }

    private void OnPreSubStep(TimeStep ts)
    {
        if (substepIndex++ == 0) UpdateContactMaterials();
    }

    private void OnPostSubStep(TimeStep ts)
    {
        for (int i = 0; i < movingBodies.Count; i++)
        {
            var rb = movingBodies[i].Owner!;
            if (rb.IsKinematic || float.IsPositiveInfinity(rb.MaxAngularVelocity)) continue;
            var j = movingBodies[i].Jitter;
            var w = (Vector3)j.AngularVelocity;
            float max = rb.MaxAngularVelocity;
            if (w.LengthSquared() > max * max) j.AngularVelocity = rb.ClampSpin(w);
        }
    }

    /// <summary>The pose this frame draws <paramref name="rb"/> at, between its last two physics poses; false when
    /// it is drawn where its transform is (no interpolation, or code placed it). Valid after the frame's steps.</summary>
    internal bool TryGetDrawnPose(RigidBody rb, out Vector3 position, out Quaternion rotation)
    {
        var b = rb.Body;
        if (b is null || b.Removed || rb.Interpolation != RigidBodyInterpolation.Interpolate || b.PlacedByCode || b.Transform.Version != b.SeenVersion)
        {
            position = default;
            rotation = Quaternion.Identity;
            return false;
        }

        float alpha = DrawAlpha();
        position = Vector3.Lerp(b.PreviousPosition, b.CurrentPosition, alpha);
        rotation = Quaternion.Slerp(b.PreviousRotation, b.CurrentRotation, alpha);
        return true;
    }

    private float DrawAlpha()
    {
        float fixedDt = World.Time.FixedDeltaTime;
        return fixedDt > 0f ? Math.Clamp((float)(World.Time.PhysicsAccumulator / fixedDt), 0f, 1f) : 1f;
    }

    // Drawing: bodies that interpolate are shown between their last two physics poses, and put back after.
    protected internal override void Draw()
    {
        interpolated.Clear();

        // Where nothing is drawn (a headless host) no pose between steps is ever shown: leave bodies where physics put them.
        if (World.FindSystem<Rendering.RenderSystem>() is { DrawsNothing: true }) return;
        float alpha = DrawAlpha();
        for (int i = 0; i < movingBodies.Count; i++)
        {
            var b = movingBodies[i];
            b.SyncedBeforeDraw = b.Transform.Version == b.SeenVersion;
        }

        for (int i = 0; i < movingBodies.Count; i++)
        {
            var b = movingBodies[i];
            if (b.Owner!.Interpolation != RigidBodyInterpolation.Interpolate) continue;
            if (!b.SyncedBeforeDraw || b.PlacedByCode) continue; // code moved it: show that
            var pos = Vector3.Lerp(b.PreviousPosition, b.CurrentPosition, alpha);
            var rot = Quaternion.Slerp(b.PreviousRotation, b.CurrentRotation, alpha);
            b.Transform.SetPositionAndRotation(pos, rot);
            interpolated.Add(b);
        }

        foreach (var b in interpolated) b.InterpolatedVersion = b.Transform.Version;
    }

    protected internal override void EndFrame()
    {
        if (interpolated.Count == 0) return;
        foreach (var b in interpolated)
        {
            if (b.Removed || !b.Transform.SceneObject.IsAlive || b.Transform.Version != b.InterpolatedVersion) continue;
            b.Transform.SetPositionAndRotation(b.CurrentPosition, b.CurrentRotation);
        }

        // Restoring a parent bumps its children too; they are back where physics put them.
        for (int i = 0; i < movingBodies.Count; i++)
        {
            var b = movingBodies[i];
            if (b.SyncedBeforeDraw) b.SeenVersion = b.Transform.Version;
        }

        interpolated.Clear();
    }
}
