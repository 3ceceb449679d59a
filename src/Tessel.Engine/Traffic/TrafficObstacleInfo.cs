using System.Numerics;

namespace Tessel.Engine.Traffic;

/// <summary>Something traffic must not run into: a bike, a fallen rider. A circle on the ground, maybe moving.</summary>
public readonly record struct TrafficObstacleInfo(Vector3 Position, float Radius, Vector3 Velocity = default);
