/*
 * Turns a radius and a local centre into one Jitter sphere; setting either value marks the
 * collider dirty, even when the value is unchanged.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tessel.Engine.Physics;

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;
    private Vector3 center;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            MarkDirty();
        }
    }

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            MarkDirty();
        }
    }

    internal override Vector3 LocalCenter => center;

    internal override void CreateShapes(Vector3 scale, Quaternion placedRotation, Vector3 placedPosition, List<RigidBodyShape> into)
    {
        // A sphere can't stretch, so the largest axis wins: radius 0.5 at scale (1, 2, 3) gives
        // 1.5. The floor keeps the radius positive.
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        into.Add(new ColliderShape(this, new SphereShape(MathF.Max(1e-4f, radius * s)), placedPosition,
            JMatrix.CreateFromQuaternion(placedRotation)));
    }
}
