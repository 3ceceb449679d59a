using BenchmarkDotNet.Attributes;
using Tessel.Engine.Core;
using Tessel.Game.Content.City;

namespace Tessel.Benchmarks;

/// <summary>
/// One drawn frame of the riding city at 1280x720 with 40 moving vehicles, the sun with shadows and fog, from the
/// demo's street view, at each quality level. Needs a display (run under xvfb-run); without one it measures the
/// headless frame. Target: at most 16.7 ms (60 frames per second).
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class CityFrameBenchmarks : DrawnFrameBenchmark
{
    [Params(0, 2)]
    public override int Quality { get; set; }

    protected override string Title => "Tessel city benchmark";

    protected override int WarmUpFrames => 120;

    protected override void Build(World world) => CityBuilder.Build(world, new CityOptions { FreeFlyCamera = true, TrafficCount = 40 });
}

/// <summary>The traffic driving logic for 40 vehicles on the city's lanes, one physics step. Target: at most 0.3 ms.</summary>
[MemoryDiagnoser]
public class TrafficBenchmarks
{
    private Tessel.Engine.Traffic.TrafficSimulation sim = null!;

    [GlobalSetup]
    public void Setup()
    {
        var graph = CityStreets.BuildLaneGraph(CityLayout.Create());
        sim = new Tessel.Engine.Traffic.TrafficSimulation(graph, new Tessel.Engine.Traffic.TrafficSettings { VehicleCount = 40 }, 5)
        {
            Focus = new System.Numerics.Vector3(0f, 0f, -40f),
        };
        for (int i = 0; i < 40; i++) sim.SpawnAnywhere(sim.PickSpec(), hidden: false);
        for (int i = 0; i < 500; i++) sim.Step(0.02f);
    }

    [Benchmark]
    public void Step40() => sim.Step(0.02f);
}
