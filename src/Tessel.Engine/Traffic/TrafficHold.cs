namespace Tessel.Engine.Traffic;

/// <summary>What a vehicle is adjusting its speed to.</summary>
public enum TrafficHold
{
    FreeRoad,
    Vehicle,
    Obstacle,
    Junction,
    RoadEnd,
}
