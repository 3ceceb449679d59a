// Uniform random numbers for game code: integer ranges exclude the maximum, float ranges include it.
namespace Tessel.Engine.Core;

public sealed class GameRandom
{
    private Random random;

    public GameRandom(int? seed = null)
    {
        random = seed is { } s ? new Random(s) : new Random();
    }

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>In [0, 1).</summary>
    public float Value => (float)random.NextDouble();

    /// <summary>In [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>In [min, max] (either order).</summary>
    public float Range(float min, float max) => min + ((max - min) * (float)random.NextDouble());

    public bool Chance(float probability) => random.NextDouble() < probability;
}
