// Base of the collider components. A collider belongs to the nearest rigid body on its object or above it;
// without one it is static (ground, buildings). Shapes are (re)built by the physics system at the next step.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Tessel.Engine.Core;

namespace Tessel.Engine.Physics;

public abstract class Collider : Component
{
    private bool isTrigger;
    private PhysicsMaterial? material;

    internal PhysicsBody? Body;
    internal readonly List<RigidBodyShape> Shapes = [];
    internal int Id;
    internal bool Registered;

    // Pose relative to the body when the shapes were last built, to notice a collider moved by code.
    internal Vector3 PlacedPosition;
    internal Quaternion PlacedRotation = Quaternion.Identity;
    internal Vector3 PlacedScale = Vector3.One;
    internal int SeenVersion = -1;

    /// <summary>Raised after the physics step when another collider starts overlapping this trigger (or this collider enters a trigger).</summary>
    public event Action<Collider>? TriggerEntered;

    /// <summary>Raised after the physics step when the overlap ends, or when either collider is disabled.</summary>
    public event Action<Collider>? TriggerExited;

    /// <summary>A trigger reports overlaps and lets bodies pass through.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            MarkDirty();
        }
    }

    /// <summary>The surface material; shared instances change every collider that uses them.</summary>
    public PhysicsMaterial? Material
    {
        get => material;
        set => material = value;
    }

    internal PhysicsMaterial EffectiveMaterial => material ?? PhysicsMaterial.Default;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => Body?.Owner;

    /// <summary>World-space bounds of the collider's shapes (empty before its first physics step).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Shapes.Count == 0) return (Transform.Position, Transform.Position);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var s in Shapes)
            {
                var b = s.WorldBoundingBox;
                min = Vector3.Min(min, b.Min);
                max = Vector3.Max(max, b.Max);
            }

            return (min, max);
        }
    }

    /// <summary>Builds this collider's primitives for the given absolute scale, centred on the collider's origin.</summary>
    internal abstract void CreateShapes(Vector3 scale, Quaternion placedRotation, Vector3 placedPosition, List<RigidBodyShape> into);

    /// <summary>Offset of the primitive from the object's origin, in the object's local (scaled) space.</summary>
    internal virtual Vector3 LocalCenter => Vector3.Zero;

    internal void RaiseTriggerEnter(Collider other) => TriggerEntered?.Invoke(other);

    internal void RaiseTriggerExit(Collider other) => TriggerExited?.Invoke(other);

    /// <summary>Shape parameters changed: rebuild at the next physics step.</summary>
    protected void MarkDirty()
    {
        if (Body is not null) World.FindSystem<PhysicsSystem>()?.MarkShapesDirty(Body);
    }

    protected override void OnEnable() => World.GetSystem<PhysicsSystem>().AddCollider(this);

    protected override void OnDisable() => World.FindSystem<PhysicsSystem>()?.RemoveCollider(this);

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}
