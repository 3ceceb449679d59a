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
        // The rider under way with the most cars within its look ahead: the dearest kind of step.
        var cars = Tessel.Engine.Traffic.TrafficManager.Of(world)!.Vehicles;
        brain = brains.Where(b => b.Activity is RiderActivity.Riding or RiderActivity.Waiting)
            .OrderByDescending(b => cars.Count(c => System.Numerics.Vector3.Distance(c.Transform.Position, b.Transform.Position) < 50f))
            .FirstOrDefault() ?? throw new InvalidOperationException("no rider is under way");
        System.Console.WriteLine($"// benchmarked rider: {brain.Activity} on {brain.Route.Lane}, {brain.Route.Count} points ahead, "
            + $"{cars.Count(c => System.Numerics.Vector3.Distance(c.Transform.Position, brain.Transform.Position) < 50f)} cars within 50 m");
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
