/*
 * Supplies a single box primitive: every setter calls MarkDirty, so the physics system later calls
 * CreateShapes again, and that method takes its offset from placedPosition rather than reading
 * center.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tessel.Engine.Physics;

public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    private Vector3 center;

    /// <summary>Full edge lengths in the object's local space.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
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
        // Negative edges are mirrored and thin ones raised to 0.0001, so the box keeps some
        // volume: size (2, -1, 0) at scale (1, 3, 1) gives (2, 3, 0.0001).
        var s = Vector3.Max(Abs(size) * scale, new Vector3(1e-4f));
        into.Add(new ColliderShape(this, new BoxShape(s.X, s.Y, s.Z), placedPosition, JMatrix.CreateFromQuaternion(placedRotation)));
    }
}
