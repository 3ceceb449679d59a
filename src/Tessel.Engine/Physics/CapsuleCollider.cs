/*
 * Supplies a single capsule primitive: setters store raw values and mark the body's shapes dirty,
 * and CreateShapes later turns radius, height, direction and scale into a Y-aligned capsule
 * rotated onto the chosen axis.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tessel.Engine.Physics;

public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;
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

    /// <summary>Total length including both caps.</summary>
    public float Height
    {
        get => height;
        set
        {
            height = value;
            MarkDirty();
        }
    }

    /// <summary>Local axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            // Clamped, so 7 is stored as 2 and the switches in CreateShapes only meet 0, 1 or 2.
            direction = Math.Clamp(value, 0, 2);
            MarkDirty();
        }
    }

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
        float axisScale = direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        // The cross-section must stay round, so the larger of the two scales across the axis wins.
        float radialScale = direction switch
        {
            0 => MathF.Max(scale.Y, scale.Z),
            2 => MathF.Max(scale.X, scale.Y),
            _ => MathF.Max(scale.X, scale.Z),
        };
        float r = MathF.Max(1e-4f, radius * radialScale);
        // The shape wants only the straight part between the caps. Height 2 with radius 0.5 leaves
        // 1; height 0.6 would leave -0.4, so it becomes 0 and the capsule is a sphere.
        float length = MathF.Max(0f, height * axisScale - 2f * r);

        // The primitive's own axis is Y; turn it onto the chosen local axis.
        var axisTurn = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        // The right-hand factor applies first: the capsule is turned onto its axis, then placed in
        // the body.
        into.Add(new ColliderShape(this, new CapsuleShape(r, length), placedPosition,
            JMatrix.CreateFromQuaternion(placedRotation * axisTurn)));
    }
}
