// Marks something traffic must stop for (a bike, a fallen rider): vehicles treat it as a circle on the ground.
using Tessel.Engine.Core;

namespace Tessel.Engine.Traffic;

public sealed class TrafficObstacle : Component
{
    /// <summary>Radius of the circle traffic keeps out of, metres.</summary>
    public float Radius { get; set; } = 1f;

    protected override void OnEnable() => World.GetSystem<TrafficObstacleRegistry>().Add(this);

    protected override void OnDisable() => World.FindSystem<TrafficObstacleRegistry>()?.Remove(this);
}

/// <summary>The enabled obstacles of a world, so traffic never has to search the scene for them.</summary>
public sealed class TrafficObstacleRegistry : WorldSystem
{
    private readonly List<TrafficObstacle> obstacles = [];

    public IReadOnlyList<TrafficObstacle> Obstacles => obstacles;

    internal void Add(TrafficObstacle o)
    {
        if (!obstacles.Contains(o)) obstacles.Add(o);
    }

    internal void Remove(TrafficObstacle o) => obstacles.Remove(o);
}
