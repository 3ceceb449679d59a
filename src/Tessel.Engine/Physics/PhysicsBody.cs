// The engine-side record of one Jitter body: the transform it drives, its colliders and centre of mass, and
// what the physics system last wrote, so code moves can be told apart from physics moves.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tessel.Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Tessel.Engine.Physics;

internal sealed class PhysicsBody
{
    public PhysicsBody(JRigidBody jitter, Transform transform, RigidBody? owner)
    {
        Jitter = jitter;
        Transform = transform;
        Owner = owner;
        jitter.Tag = this;
    }

    public JRigidBody Jitter { get; }

    public Transform Transform { get; }

    /// <summary>Null for the body of a static collider.</summary>
    public RigidBody? Owner { get; }

    public bool IsStatic => Owner is null;

    public List<Collider> Colliders { get; } = [];

    /// <summary>Centre of mass from the transform origin, in the body's rotation frame.</summary>
    public Vector3 Com;

    public bool ShapesDirty = true;

    public int SeenVersion = -1;

    public int Depth;

    public bool Removed;

    /// <summary>Jitter adds gravity from a body's second step on; the first step's share is added by hand.</summary>
    public bool Fresh = true;

    // Last two physics poses of the transform origin, for drawing between them.
    public Vector3 PreviousPosition;
    public Quaternion PreviousRotation = Quaternion.Identity;
    public Vector3 CurrentPosition;
    public Quaternion CurrentRotation = Quaternion.Identity;
    public int InterpolatedVersion = -1;
    public bool SyncedBeforeDraw;

    /// <summary>A kinematic body whose last pose came from code setting its transform (a networked copy, a
    /// carried object): drawn where code put it, never between older physics poses.</summary>
    public bool PlacedByCode;

    public Vector3 OriginPosition => (Vector3)Jitter.Position - Vector3.Transform(Com, Jitter.Orientation);

    /// <summary>Puts the Jitter body where the transform is.</summary>
    public void PlaceAtTransform()
    {
        var rot = Quaternion.Normalize(Transform.Rotation);
        SetPose(Transform.Position + Vector3.Transform(Com, rot), rot);
    }

    /// <summary>
    /// Moves the Jitter body's centre of mass to <paramref name="centre"/> turned by <paramref name="rotation"/>
    /// with one pose write: Jitter's position and orientation setters each refit the body's shapes in the
    /// broadphase, so the orientation goes into the body's data and only the position setter does that work.
    /// </summary>
    public void SetPose(Vector3 centre, Quaternion rotation)
    {
        Jitter.Data.Orientation = rotation;
        Jitter.Position = centre;
    }

    public static MotionAxes AllowedMotionFor(RigidBodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    public static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    /// <summary>Sums mass properties of the solid (non-trigger) shapes at unit density, about the body origin.</summary>
    public void SolidMassProperties(out JSymmetricMatrix inertia, out JVector centroid, out float volumeMass)
    {
        inertia = default;
        var weighted = JVector.Zero;
        volumeMass = 0f;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                if (s is not ColliderShape) continue; // meshes carry no mass
                s.CalculateMassInertia(out var i, out var com, out var m);
                if (!(m > 0f)) continue;
                inertia = JSymmetricMatrix.Add(inertia, i);
                weighted += com * m;
                volumeMass += m;
            }
        }

        centroid = volumeMass > 0f ? weighted * (1f / volumeMass) : JVector.Zero;
    }

    public IEnumerable<RigidBodyShape> AllShapes()
    {
        foreach (var c in Colliders)
        {
            foreach (var s in c.Shapes) yield return s;
        }
    }
}
