namespace Tessel.Game.Content.City;

/// <summary>What the city builder makes: layout seed, traffic and the look-around camera of the demo.</summary>
public sealed class CityOptions
{
    /// <summary>Seed of building heights, colours and traffic.</summary>
    public int Seed { get; set; } = 2024;

    public bool Traffic { get; set; } = true;

    /// <summary>Vehicles driving at once.</summary>
    public int TrafficCount { get; set; } = 40;

    /// <summary>Vehicles per kilometre of lane around the viewer.</summary>
    public float TrafficDensity { get; set; } = 12f;

    /// <summary>Adds a sun and a free-fly camera (the demo scene); the riding scene brings its own cameras.</summary>
    public bool FreeFlyCamera { get; set; }
}
