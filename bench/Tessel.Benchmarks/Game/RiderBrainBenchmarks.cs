using BenchmarkDotNet.Attributes;
using Tessel.Engine.Core;
using Tessel.Game.Bots;
using Tessel.Game.Content.City;

namespace Tessel.Benchmarks.Game;

/// <summary>
/// One computer rider's decisions for one physics step, in the city with 30 cars and 8 riders under way (the
/// route's look ahead, corner speeds, the look for cars, bikes and fallen riders, junction claims, signals,
/// throttle and steering). The bike's own physics is not in it. Target: at most 20 µs.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class RiderBrainBenchmarks
{
    private World world = null!;
    private RiderBrain brain = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { LogToStandardError = false, Seed = 1 });
        using var entered = world.Enter();
        RiderTemplates.RegisterAll();
        CityBuilder.Build(world, new CityOptions { TrafficCount = 30 });
        var points = world.FindAllWithTag(PlayerSpawner.SpawnerTag);
        var brains = new List<RiderBrain>();
        for (int i = 0; i < 8; i++)
        {
            var point = points[i % points.Count];
            var bike = Templates.Instantiate(RiderTemplates.NameOf(i % 3), point.Transform.Position + new System.Numerics.Vector3(0f, 0.5f, 0f), point.Transform.Rotation);
            var b = bike.GetComponent<RiderBrain>()!;
            b.seed = i + 1;
            b.boldness = 0.5f;
            brains.Add(b);
        }

        world.Frames(500, world.Time.FixedDeltaTime); // ten seconds: the riders are on their way among the cars
        brain = brains[0];
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void BrainStep()
    {
        // Last frame's step length stands in for the physics step's (both are the fixed step here).
        using var entered = world.Enter();
        brain.Think();
    }
}
