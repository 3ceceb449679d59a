using BenchmarkDotNet.Attributes;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Game.Boot;

namespace Tessel.Benchmarks.UI;

/// <summary>
/// A headless frame of the city ride (throttle held) with its HUD, minimap and camera buttons shown, and the same
/// frame with every canvas switched off: the difference is what the HUD costs the processor each frame (layout,
/// events, its components and drawing through the null canvas). Target: well under 1 ms, and no allocation.
/// </summary>
[MemoryDiagnoser]
public class HudFrameBenchmarks
{
    private World world = null!;

    [Params(true, false)]
    public bool Hud { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { LogToStandardError = false, Seed = 3 });
        world.Settings.SetInt("QualityLevel", 0);
        GameBoot.Configure(world);
        world.Scenes.Load("city-ride");
        world.GetSystem<InputSystem>().Simulator!.SetKey(Key.W, true);
        using (world.Enter())
        {
            foreach (var c in world.FindObjectsOfType<Canvas>()) c.SceneObject.SetActive(Hud);
        }

        world.Frames(120);
        int bodies = world.GetSystem<Tessel.Engine.Physics.PhysicsSystem>().BodyCount;
        if (bodies < 500) throw new InvalidOperationException($"the city ride should have hundreds of bodies, has {bodies}");
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void RideFrame() => world.Frame(1f / 60f);
}
