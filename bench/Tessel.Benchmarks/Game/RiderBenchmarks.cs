using BenchmarkDotNet.Attributes;
using Tessel.Engine.Core;

namespace Tessel.Benchmarks.Game;

/// <summary>
/// One frame of ten seated riders: each rider's animator plays the riding clip (about 50 bones) and its rig
/// solves the hip, chest, head, two feet and two hands; the hands' after-frame step runs too. Should allocate
/// nothing; target well under 0.1 ms per rider.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class RiderBenchmarks
{
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { LogToStandardError = false, Seed = 1 });
        using (world.Build())
        {
            for (int i = 0; i < 10; i++)
            {
                var bike = new SceneObject(world, $"Bike {i}");
                bike.Transform.Position = new System.Numerics.Vector3(i * 3f, 0f, 0f);
                RiderTemplate.Build(bike.Transform, new RiderSeat());
            }
        }

        world.Frames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void TenRidersFrame() => world.Frame(1f / 60f);
}
