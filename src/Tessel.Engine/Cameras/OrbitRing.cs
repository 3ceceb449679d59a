namespace Tessel.Engine.Cameras;

/// <summary>One ring of an orbit follow camera: how high above the follow target it sits and how far out.</summary>
public sealed class OrbitRing
{
    public OrbitRing()
    {
    }

    public OrbitRing(float height, float radius)
    {
        Height = height;
        Radius = radius;
    }

    /// <summary>Metres above the follow target.</summary>
    public float Height { get; set; }

    /// <summary>Horizontal distance from the follow target, metres.</summary>
    public float Radius { get; set; }
}
