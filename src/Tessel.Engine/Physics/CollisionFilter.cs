// Which shape pairs may touch: layer matrix, ignored pairs and jointed bodies; trigger pairs are recorded and
// never produce contacts. Both filters run on the stepping thread (the world steps single-threaded).
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tessel.Engine.Physics;

internal sealed class CollisionFilter(PhysicsSystem system) : IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly TriangleEdgeCollisionFilter edges = new();

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        return system.ShouldCollide(a.Owner, b.Owner);
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is IColliderShape a && shapeB is IColliderShape b)
        {
            // Pairs ignored after their contact began are dropped here too.
            if (!system.ShouldCollide(a.Owner, b.Owner)) return false;
            if (a.Owner.IsTrigger || b.Owner.IsTrigger)
            {
                if (penetration >= 0f) system.RecordTriggerPair(a.Owner, b.Owner);
                return false;
            }
        }

        if (shapeA is MeshTriangleShape ta && shapeB is not TriangleShape)
        {
            bool? smoothed = MeshContactSmoothing.Smooth(ta, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            if (smoothed is { } keep) return keep;
        }
        else if (shapeB is MeshTriangleShape tb && shapeA is not TriangleShape)
        {
            var fromT = -normal;
            bool? smoothed = MeshContactSmoothing.Smooth(tb, shapeA, ref pointB, ref pointA, ref fromT, ref penetration);
            normal = -fromT;
            if (smoothed is { } keep) return keep;
        }

        return edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
