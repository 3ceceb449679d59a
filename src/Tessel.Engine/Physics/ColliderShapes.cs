// Jitter shapes that remember which collider they belong to, so filters, contacts and ray casts can find the
// collider (layer, material, trigger flag) without a lookup table.
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tessel.Engine.Physics;

internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A primitive placed in its body's frame (collider offset minus the centre of mass).</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, translation, rotation)
    {
        Owner = owner;
    }

    public Collider Owner { get; }

    /// <summary>Collider origin in the body's frame before the centre-of-mass shift.</summary>
    public JVector PlacedAt { get; set; }
}

/// <summary>One triangle of a mesh collider; its vertices are already in the body's frame.</summary>
internal sealed class MeshTriangleShape : TriangleShape, IColliderShape
{
    public MeshTriangleShape(Collider owner, TriangleMesh mesh, int index)
        : base(mesh, index)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}
