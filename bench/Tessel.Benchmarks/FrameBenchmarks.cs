using BenchmarkDotNet.Attributes;
using Tessel.Engine.Core;

namespace Tessel.Benchmarks;

/// <summary>One frame of a world with many active objects, each with an empty per-frame moment.
/// Target: at most 1 ms per frame and no allocation in steady state.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World world = null!;

    [Params(10_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { LogToStandardError = false });
        for (int i = 0; i < Objects; i++) new SceneObject("o" + i).AddComponent<EmptyFrame>();
        world.Frames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame() => world.Frame(1f / 60f);

    private sealed class EmptyFrame : Component
    {
        protected override void OnFrame()
        {
        }
    }
}
