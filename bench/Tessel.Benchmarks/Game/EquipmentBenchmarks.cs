using BenchmarkDotNet.Attributes;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Game.Content;

namespace Tessel.Benchmarks.Game;

/// <summary>
/// One frame of the street bike standing on the test track with hazard lights, siren and brake lamp on and the
/// engine sounds following the throttle, against the same frame with the equipment components switched off.
/// The difference is the equipment's own per-frame cost; it should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
public class EquipmentBenchmarks
{
    private World world = null!;

    [Params(true, false)]
    public bool Equipment { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { LogToStandardError = false, Seed = 1 });
        world.Settings.SetInt("jm", 0);
        world.Settings.SetInt("IdBike", 0);
        world.Scenes.Register(TrackScene.Name, w => TrackScene.Build(w, startSession: false));
        world.Scenes.Load(TrackScene.Name);
        world.Frame(1f / 60f);
        var bike = world.FindObjectOfType<TrackSession>()!.Bike!;
        var lights = bike.GetComponent<PiscaAlertaSetasSystem>()!;
        using (world.Enter())
        {
            lights.ActivatePiscaAlerta();
            bike.GetComponent<SirenSystem>()!.StartStopSiren();
        }

        lights.mb!.backward!.OnPointerDown(null!);
        world.Frames(120, 1f / 60f);
        foreach (var c in bike.GetComponentsInChildren<NetworkComponent>(includeInactive: true))
        {
            if (c is PiscaAlertaSetasSystem or SirenSystem or AudioSystem) c.Enabled = Equipment;
        }

        foreach (var c in bike.GetComponentsInChildren<SetasConfig>(includeInactive: true)) c.Enabled = Equipment;
        foreach (var c in bike.GetComponentsInChildren<BrakeCableEditor>(includeInactive: true)) c.Enabled = Equipment;
        world.Frames(30, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame() => world.Frame(1f / 60f);
}
