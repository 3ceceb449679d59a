using BenchmarkDotNet.Attributes;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Game.Content;

namespace Tessel.Benchmarks.Game;

/// <summary>
/// The owner's physics step of one street bike circling on the test track (throttle and steady steering):
/// a frame that runs exactly one physics step, with the bike controller on (controller plus physics) and off
/// (physics alone, the bike coasting). The difference is the controller's own code; target at most 0.1 ms.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class BikeBenchmarks
{
    private World world = null!;
    private MotoController bike = null!;

    [Params(true, false)]
    public bool Controller { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { LogToStandardError = false, Seed = 1 });
        world.Settings.SetInt("jm", 0);
        world.Scenes.Register(TrackScene.Name, w => TrackScene.Build(w, startSession: false));
        world.Scenes.Load(TrackScene.Name);
        world.Frame(world.Time.FixedDeltaTime);
        bike = world.FindObjectOfType<MotoController>()!;
        bike.GetComponent<MobileController0>()!.Enabled = false;
        Drive();
        world.Frames(300, world.Time.FixedDeltaTime);   // up to speed and into the circle
        bike.Enabled = Controller;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void BikeStep()
    {
        Drive();
        world.Frame(world.Time.FixedDeltaTime);
    }

    private void Drive()
    {
        bike.rawCustomAccelerationAxis = 2f;
        bike.customAccelerationAxis = 0.6f;
        bike.customSteerAxis = 0.25f;
        bike.customLeanAxis.Value = 0.25f;
    }
}
