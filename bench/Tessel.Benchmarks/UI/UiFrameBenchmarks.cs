using BenchmarkDotNet.Attributes;
using Tessel.Engine.Core;
using Tessel.Engine.UI.Showcase;

namespace Tessel.Benchmarks.UI;

/// <summary>One headless frame of the UI showcase (every widget: layout three times, events, drawing on the null
/// canvas). Target: well under 1 ms per frame and no allocation in steady state.</summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { LogToStandardError = false });
        UiShowcaseScene.Register(world.Scenes);
        world.Scenes.Load(UiShowcaseScene.Name);
        world.Frames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void ShowcaseFrame() => world.Frame(1f / 60f);
}
