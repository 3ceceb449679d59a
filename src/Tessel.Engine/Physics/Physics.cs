// Shorthand for the current world's physics, for component code: Physics.Raycast(...), Physics.IgnoreCollision(...).
using System.Numerics;
using Tessel.Engine.Core;

namespace Tessel.Engine.Physics;

public static class Physics
{
    /// <summary>
    /// Looked up again on each use, so calls follow a change of World.Current; with no world
    /// running they throw.
    /// </summary>
    private static PhysicsSystem Current =>
        (World.Current ?? throw new InvalidOperationException("no world is running; use world.GetSystem<PhysicsSystem>()")).GetSystem<PhysicsSystem>();

    public static Vector3 Gravity
    {
        get => Current.Gravity;
        set => Current.Gravity = value;
    }

    /// <summary>The nearest collider along the ray; hitTriggers null means the world's QueriesHitTriggers.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, bool? hitTriggers = null) =>
        Current.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// Drops the hit details. The default mask clears bit 2, so colliders on the IgnoreRaycast
    /// layer are missed unless the caller passes another mask, such as Layers.AllLayers.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask) =>
        Current.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Makes two colliders pass through each other (or touch again).</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) =>
        a.World.GetSystem<PhysicsSystem>().IgnoreCollision(a, b, ignore);

    /// <summary>
    /// The world comes from collider a, not from World.Current, so this does not depend on which
    /// world is current.
    /// </summary>
    public static bool GetIgnoreCollision(Collider a, Collider b) => a.World.GetSystem<PhysicsSystem>().GetIgnoreCollision(a, b);

    /// <summary>
    /// Takes layer numbers, not masks: 6 for MyBike, not 1 &lt;&lt; 6. Layers.NameToLayer returns
    /// -1 for an unknown name, so check its result first. Passing false for ignore undoes the
    /// setting.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        Current.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => Current.GetIgnoreLayerCollision(layerA, layerB);
}
