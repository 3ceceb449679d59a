// A simulated body: the object's transform follows it after every physics step, and writes to the transform
// (or to Position/Rotation) move it there at once. Colliders on the object and on children without a rigid
// body of their own give it its shape, mass distribution and centre of mass.
using System.Numerics;
using Jitter2.Dynamics;
using Tessel.Engine.Core;

namespace Tessel.Engine.Physics;

public sealed partial class RigidBody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private float maxAngularVelocity = 50f;
    private bool isKinematic;
    private bool useGravity = true;
    private Vector3? centerOfMass;
    private RigidBodyConstraints constraints;
    private CollisionDetectionMode collisionDetection;
    private int solverIterations = 6;

    internal PhysicsBody? Body;
    internal PhysicsSystem? System;

    /// <summary>Mass in kilograms; the shape of the colliders gives its distribution.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                // Authored data can hold a zero mass; a body needs some, so it gets a tiny one and a warning.
                SceneObject.World.Log.Warning($"{this}: mass {value} is not positive and finite; using 1e-7 kg");
                value = 1e-7f;
            }

            mass = value;
            Dirty();
        }
    }

    /// <summary>Linear drag: without other forces the speed decays as exp(-drag × t).</summary>
    public float Drag
    {
        get => drag;
        set => drag = MathF.Max(0f, value);
    }

    /// <summary>Angular drag: without other torques the spin decays as exp(-angularDrag × t).</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = MathF.Max(0f, value);
    }

    /// <summary>Largest spin in rad/s; float.PositiveInfinity for none.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = float.IsNaN(value) ? maxAngularVelocity : MathF.Max(0f, value);
    }

    /// <summary>A kinematic body is moved only by code; it pushes dynamic bodies and ignores forces.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Body is not null)
            {
                Body.Jitter.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value)
                {
                    Body.Jitter.Velocity = default;
                    Body.Jitter.AngularVelocity = default;
                }

                Dirty();
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is not null)
            {
                Body.Jitter.AffectedByGravity = value;
                WakeUp();
            }
        }
    }

    /// <summary>Freezes motion along or about world axes.</summary>
    public RigidBodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Body is not null) Body.Jitter.AllowedMotion = PhysicsBody.AllowedMotionFor(value);
        }
    }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => collisionDetection;
        set
        {
            collisionDetection = value;
            if (Body is not null) Body.Jitter.EnableCcd = value != CollisionDetectionMode.Discrete;
        }
    }

    /// <summary>Constraint solver iterations wanted for this body; the world solves with the largest wanted.</summary>
    public int SolverIterations
    {
        get => solverIterations;
        set => solverIterations = Math.Clamp(value, 1, 255);
    }

    public RigidBodyInterpolation Interpolation { get; set; }

    /// <summary>Whether sleeping is allowed for this body at all.</summary>
    public bool CanSleep { get; set; } = true;

    /// <summary>
    /// Centre of mass in the object's local space (rotation only, not scaled). Set it to fix it; until then it
    /// is the centroid of the colliders. Takes effect at once; the body keeps its motion.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => Body?.Com ?? centerOfMass ?? Vector3.Zero;
        set
        {
            centerOfMass = value;
            System?.CenterOfMassChanged(this);
        }
    }

    internal Vector3? CenterOfMassOverride => centerOfMass;

    /// <summary>Goes back to the colliders' centroid.</summary>
    public void ResetCenterOfMass()
    {
        centerOfMass = null;
        Dirty();
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body is null ? Transform.TransformPoint(CenterOfMass) : (Vector3)Body.Jitter.Position;

    public bool IsSleeping => Body is not null && !Body.Jitter.IsActive;

    public void WakeUp()
    {
        Body?.Jitter.SetActivationState(true);
    }

    public void Sleep() => Body?.Jitter.SetActivationState(false);

    /// <summary>Principal moments of inertia about the centre of mass (kg·m²), in the body's frame.</summary>
    public Vector3 InertiaTensor
    {
        get
        {
            if (Body is null) return Vector3.One * mass;
            var inv = Body.Jitter.InverseInertia;
            return new Vector3(Inv(inv.M11), Inv(inv.M22), Inv(inv.M33));
        }
    }

    private static float Inv(float v) => v > 0f ? 1f / v : float.PositiveInfinity;

    private void Dirty()
    {
        if (Body is not null) System?.MarkShapesDirty(Body);
    }

    protected override void OnEnable()
    {
        System = World.GetSystem<PhysicsSystem>();
        System.AddBody(this);
    }

    protected override void OnDisable()
    {
        System?.RemoveBody(this);
    }
}
