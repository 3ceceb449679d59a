// Marks something traffic must stop for (a bike, a fallen rider): vehicles treat it as a circle on the ground.
// The registry system keeps the enabled ones per world. Needs: Core, Physics' rigid body for the velocity.
// Does not: steer vehicles (TrafficManager does).
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;

namespace Tessel.Engine.Traffic;

public sealed class TrafficObstacle : Component
{
    /// <summary>Radius of the circle traffic keeps out of, metres.</summary>
    public float Radius { get; set; } = 1f;

    /// <summary>How fast it goes: its rigid body's velocity (on this object or above), else standing.</summary>
    public Vector3 Velocity => body is { IsActiveAndEnabled: true } b ? b.Velocity : Vector3.Zero;

    private RigidBody? body;

    protected override void OnEnable()
    {
        body = GetComponentInParent<RigidBody>();
        World.GetSystem<TrafficObstacleRegistry>().Add(this);
    }

    protected override void OnDisable() => World.FindSystem<TrafficObstacleRegistry>()?.Remove(this);
}

/// <summary>The enabled obstacles of a world, so traffic never has to search the scene for them.</summary>
public sealed class TrafficObstacleRegistry : WorldSystem
{
    private readonly List<TrafficObstacle> obstacles = [];

    /// <summary>The enabled obstacles; read only.</summary>
    public List<TrafficObstacle> Obstacles => obstacles;

    internal void Add(TrafficObstacle o)
    {
        if (!obstacles.Contains(o)) obstacles.Add(o);
    }

    internal void Remove(TrafficObstacle o) => obstacles.Remove(o);
}
