// Ray casts against the colliders of this world. Colliders that contain the ray origin are not reported, so a
// ray from a wheel's centre finds the ground below, not the wheel.
using System.Numerics;
using Jitter2.Collision;

namespace Tessel.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private int rayMask;
    private bool rayHitsTriggers;
    private DynamicTree.RayCastFilterPre? rayPre;
    private DynamicTree.RayCastFilterPost? rayPost;

    /// <summary>
    /// Casts a ray and reports the nearest collider hit within maxDistance (float.PositiveInfinity for no limit)
    /// on the layers of layerMask. The direction need not be unit length.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, bool? hitTriggers = null)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        Flush();
        var dir = direction / len;
        rayMask = layerMask;
        rayHitsTriggers = hitTriggers ?? QueriesHitTriggers;
        rayPre ??= RayPre;
        rayPost ??= RayPost;
        if (!jitter.DynamicTree.RayCast(origin, dir, maxDistance, rayPre, rayPost, out var proxy, out var normal, out float lambda)) return false;
        if (proxy is not IColliderShape shape) return false;
        hit = new RaycastHit
        {
            Point = origin + dir * lambda,
            Normal = normal,
            Distance = lambda,
            Collider = shape.Owner,
        };
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        if (!c.IsAlive) return false;
        if (((rayMask >> (c.SceneObject.Layer & 31)) & 1) == 0) return false;
        return rayHitsTriggers || !c.IsTrigger;
    }

    private static bool RayPost(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0f;
}
