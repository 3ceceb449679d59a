// What the city builder made, for the riding scene to wire up: its points, map and traffic.
using Tessel.Engine.Core;
using Tessel.Engine.Traffic;

namespace Tessel.Game.Content.City;

public sealed class CityContent : Component
{
    public CityLayout Layout { get; internal set; } = null!;

    public CityMap Map { get; internal set; } = null!;

    /// <summary>Objects tagged "Spawner", in scene order.</summary>
    public List<SceneObject> SpawnPoints { get; } = [];

    public List<SceneObject> PickupPoints { get; } = [];

    public List<SceneObject> DeliveryPoints { get; } = [];

    /// <summary>The workshop spot "oficinaPlace".</summary>
    public SceneObject WorkshopSpot { get; internal set; } = null!;

    public TrafficManager? Traffic { get; internal set; }
}
