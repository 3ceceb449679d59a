// Rider noise settings kept with the rider's pose component; nothing is driven by them.
namespace KestrelScripts;

public sealed class NoiseProperties
{
    public bool useNoise;

    public float noiseRange;

    public float speedScale;
}
