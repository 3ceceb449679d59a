// Creation and removal of bodies and colliders, and rebuilding a body's shapes and mass when its colliders,
// their sizes or its centre of mass change.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tessel.Engine.Core;

namespace Tessel.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private readonly List<RigidBodyShape> scratchShapes = [];

    internal void AddBody(RigidBody rb)
    {
        if (rb.Body is not null) return;
        var j = jitter.CreateRigidBody();
        j.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AffectedByGravity = rb.UseGravity;
        j.AllowedMotion = PhysicsBody.AllowedMotionFor(rb.Constraints);
        j.EnableCcd = rb.CollisionDetectionMode != CollisionDetectionMode.Discrete;
        var body = new PhysicsBody(j, rb.Transform, rb) { Depth = PhysicsBody.DepthOf(rb.Transform) };
        rb.Body = body;
        body.Com = rb.CenterOfMassOverride ?? Vector3.Zero;
        body.PlaceAtTransform();
        j.SetMassInertia(rb.Mass);
        ResetInterpolation(body);
        bodies.Add(body);
        movingBodies.Add(body);
        movingOrderDirty = true;
        dirtyBodies.Add(body);

        // Colliders below that were static or belonged to a body further up now move with this one.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>(includeInactive: false))
        {
            if (c.Registered && FindBodyFor(c) == rb && c.Body != body)
            {
                Detach(c);
                Attach(c, body);
            }
        }

        JointsChanged(rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        rb.Body = null;
        rb.ClearPending();
        var colliders = body.Colliders.ToArray();
        foreach (var c in colliders) Detach(c);
        body.Removed = true;
        jitter.Remove(body.Jitter);
        bodies.Remove(body);
        movingBodies.Remove(body);
        dirtyBodies.Remove(body);

        // Its colliders fall back to a body further up, or become static.
        foreach (var c in colliders)
        {
            if (c.Registered && c.IsAlive) AttachToOwner(c);
        }

        JointsChanged(rb);
    }

    internal void AddCollider(Collider c)
    {
        if (c.Registered) return;
        if (c.Id == 0) c.Id = NextColliderId();
        c.Registered = true;
        AttachToOwner(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        DropTriggerPairs(c);
        Detach(c);
    }

    internal void MarkShapesDirty(PhysicsBody body)
    {
        if (!body.Removed) dirtyBodies.Add(body);
    }

    private static RigidBody? FindBodyFor(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<RigidBody>();
            if (rb?.Body is not null) return rb;
        }

        return null;
    }

    private void AttachToOwner(Collider c)
    {
        var rb = FindBodyFor(c);
        if (rb is not null)
        {
            Attach(c, rb.Body!);
            return;
        }

        var j = jitter.CreateRigidBody();
        j.MotionType = MotionType.Static;
        var body = new PhysicsBody(j, c.Transform, null) { Depth = PhysicsBody.DepthOf(c.Transform) };
        body.PlaceAtTransform();
        bodies.Add(body);
        Attach(c, body);
    }

    private void Attach(Collider c, PhysicsBody body)
    {
        c.Body = body;
        body.Colliders.Add(c);
        dirtyBodies.Add(body);
    }

    private void Detach(Collider c)
    {
        var body = c.Body;
        if (body is null) return;
        foreach (var s in c.Shapes)
        {
            shapeOwners.Remove(s.ShapeId);
            if (!body.Removed) body.Jitter.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }

        c.Shapes.Clear();
        body.Colliders.Remove(c);
        c.Body = null;
        if (body.IsStatic)
        {
            body.Removed = true;
            jitter.Remove(body.Jitter);
            bodies.Remove(body);
            dirtyBodies.Remove(body);
        }
        else
        {
            dirtyBodies.Add(body);
        }
    }

    /// <summary>Builds pending shape changes so the world matches the scene; cheap when nothing changed.</summary>
    internal void Flush()
    {
        if (dirtyBodies.Count == 0) return;
        foreach (var b in dirtyBodies)
        {
            if (!b.Removed) RebuildShapes(b);
        }

        dirtyBodies.Clear();
    }

    private void RebuildShapes(PhysicsBody b)
    {
        var j = b.Jitter;
        var comBefore = b.Com;
        foreach (var c in b.Colliders)
        {
            foreach (var s in c.Shapes)
            {
                shapeOwners.Remove(s.ShapeId);
                j.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }

            c.Shapes.Clear();
        }

        var rot = Quaternion.Normalize(b.Transform.Rotation);
        var inv = Quaternion.Conjugate(rot);
        var origin = b.Transform.Position;

        // Primitives first, placed at their collider offsets, to find the centroid.
        foreach (var c in b.Colliders)
        {
            Place(c, origin, inv, b.Transform);
            if (c is MeshCollider) continue;
            c.CreateShapes(c.PlacedScale, c.PlacedRotation, c.PlacedPosition, c.Shapes);
            foreach (var s in c.Shapes)
            {
                if (s is ColliderShape cs) cs.PlacedAt = c.PlacedPosition;
            }
        }

        b.Com = Vector3.Zero;
        if (b.Owner is not null)
        {
            b.SolidMassProperties(out _, out var centroid, out _);
            b.Com = b.Owner.CenterOfMassOverride ?? (Vector3)centroid;
        }

        ShiftShapes(b);
        foreach (var c in b.Colliders)
        {
            if (c is MeshCollider) c.CreateShapes(c.PlacedScale, c.PlacedRotation, c.PlacedPosition - b.Com, c.Shapes);
        }

        scratchShapes.Clear();
        foreach (var c in b.Colliders)
        {
            foreach (var s in c.Shapes)
            {
                shapeOwners[s.ShapeId] = c;
                scratchShapes.Add(s);
            }
        }

        if (scratchShapes.Count > 0) j.AddShapes(scratchShapes, MassInertiaUpdateMode.Preserve);
        scratchShapes.Clear();
        UpdateMass(b);
        b.PlaceAtTransform();
        b.SeenVersion = b.Transform.Version;
        if (!b.IsStatic) j.SetActivationState(true);

        // Jitter keeps joint anchors relative to the centre of mass: a new one (colliders added or removed, or a
        // centre set while the shapes were due for a rebuild) must carry the joints along.
        if (b.Com != comBefore && b.Owner is not null) ReanchorJoints(b.Owner);
    }

    private static void Place(Collider c, Vector3 origin, Quaternion inverseBodyRotation, Transform body)
    {
        var t = c.Transform;
        if (PoseInBody(body, t, c.LocalCenter, out var position, out var rotation))
        {
            c.PlacedPosition = position;
            c.PlacedRotation = rotation;
        }
        else
        {
            c.PlacedPosition = Vector3.Transform(t.TransformPoint(c.LocalCenter) - origin, inverseBodyRotation);
            c.PlacedRotation = Quaternion.Normalize(inverseBodyRotation * t.Rotation);
        }

        c.PlacedScale = Vector3.Abs(t.LossyScale);
        c.SeenVersion = t.Version;
    }

    /// <summary>A collider's centre and rotation in its body's frame, from the local poses between the two: the
    /// same whatever the body's world pose (world coordinates far from the origin would add rounding noise,
    /// and a collider that only moves with its body would look moved). False when <paramref name="t"/> is not
    /// the body's transform or below it.</summary>
    internal static bool PoseInBody(Transform body, Transform t, Vector3 localCenter, out Vector3 position, out Quaternion rotation)
    {
        position = localCenter;
        rotation = Quaternion.Identity;
        var at = t;
        while (at != body)
        {
            if (at.Parent is null)
            {
                return false;
            }

            position = at.LocalPosition + Vector3.Transform(at.LocalScale * position, at.LocalRotation);
            rotation = at.LocalRotation * rotation;
            at = at.Parent;
        }

        position *= body.LossyScale;
        rotation = Quaternion.Normalize(rotation);
        return true;
    }

    private static void ShiftShapes(PhysicsBody b)
    {
        foreach (var c in b.Colliders)
        {
            foreach (var s in c.Shapes)
            {
                if (s is ColliderShape cs) cs.Translation = cs.PlacedAt - (JVector)b.Com;
            }
        }
    }

    private static void UpdateMass(PhysicsBody b)
    {
        var rb = b.Owner;
        if (rb is null) return;
        b.SolidMassProperties(out var inertia, out _, out var volumeMass);
        if (volumeMass > 0f)
        {
            var scaled = JSymmetricMatrix.Multiply(inertia, rb.Mass / volumeMass);
            b.Jitter.SetMassInertia(scaled, rb.Mass);
        }
        else
        {
            b.Jitter.SetMassInertia(rb.Mass);
        }
    }

    /// <summary>Moves the centre of mass at once, keeping the body where it is and moving as it moves.</summary>
    internal void CenterOfMassChanged(RigidBody rb)
    {
        var b = rb.Body;
        if (b is null) return;
        if (dirtyBodies.Contains(b) || b.Colliders.Exists(c => c is MeshCollider))
        {
            dirtyBodies.Add(b);
            return;
        }

        var newCom = rb.CenterOfMassOverride ?? Vector3.Zero;
        var delta = newCom - b.Com;
        if (delta == Vector3.Zero) return;
        var j = b.Jitter;
        var worldDelta = Vector3.Transform(delta, j.Orientation);
        b.Com = newCom;
        ShiftShapes(b);
        UpdateMass(b);
        j.Position = (Vector3)j.Position + worldDelta;
        ReanchorJoints(rb);
        if (!rb.IsKinematic)
        {
            j.Velocity = (Vector3)j.Velocity + Vector3.Cross(j.AngularVelocity, worldDelta);
        }

        j.SetActivationState(true);
    }

    /// <summary>Code set the body's pose: move the Jitter body to the transform now.</summary>
    internal void Teleport(RigidBody rb)
    {
        var b = rb.Body;
        if (b is null) return;
        b.PlaceAtTransform();
        b.SeenVersion = b.Transform.Version;
        NoteCodeMove(b);
        b.Jitter.SetActivationState(true);
    }

    /// <summary>
    /// Code that nudges a body every step (a controller setting its rotation) keeps it drawn smoothly; a real
    /// jump (a respawn) is drawn at once instead of being smeared over one step.
    /// </summary>
    /// <summary>Code set the body's transform. A kinematic body stays where code put it until physics moves it
    /// again (its physics poses are stale, drawing between them would pull it back); a simulated body keeps
    /// blending unless it jumped.</summary>
    private static void NoteCodeMove(PhysicsBody b)
    {
        if (b.Owner is { IsKinematic: true })
        {
            b.PlacedByCode = true;
            ResetInterpolation(b);
        }
        else
        {
            b.PlacedByCode = false;
            ResetInterpolationIfJumped(b);
        }
    }

    private static void ResetInterpolationIfJumped(PhysicsBody b)
    {
        var t = b.Transform;
        bool jumped = Vector3.DistanceSquared(t.Position, b.CurrentPosition) > 1f
            || MathF.Abs(Quaternion.Dot(Quaternion.Normalize(t.Rotation), b.CurrentRotation)) < 0.92f;
        if (jumped) ResetInterpolation(b);
    }

    private static void ResetInterpolation(PhysicsBody b)
    {
        b.PreviousPosition = b.CurrentPosition = b.Transform.Position;
        b.PreviousRotation = b.CurrentRotation = b.Transform.Rotation;
    }
}
