using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tessel.Engine.Core;
using Tessel.Engine.Platform;
using Tessel.Engine.Rendering;

namespace Tessel.Benchmarks;

/// <summary>
/// One drawn frame of a scene at 1280x720 at a quality level. Needs a display (run under xvfb-run); without one it
/// measures the headless frame only. Subclasses build the scene and give the quality levels.
/// </summary>
public abstract class DrawnFrameBenchmark
{
    private World world = null!;
    private bool windowed;

    public abstract int Quality { get; set; }

    protected abstract string Title { get; }

    /// <summary>Frames run before measuring, so lazily made GPU resources exist.</summary>
    protected virtual int WarmUpFrames => 5;

    protected abstract void Build(World world);

    [GlobalSetup]
    public void Setup()
    {
        windowed = DisplayCheck.IsAvailable(out _);
        GamePlatform platform = windowed ? new WindowPlatform(new WindowOptions { Title = Title }) : new HeadlessPlatform();
        if (windowed) Raylib.SetTargetFPS(0);
        world = new World(new WorldOptions { Platform = platform, LogToStandardError = false, Seed = 3 });
        Build(world);
        world.GetSystem<RenderSystem>().Quality.SetLevel(Quality);
        for (int i = 0; i < WarmUpFrames; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose(); // and with it the window
    }

    [Benchmark]
    public void Frame()
    {
        if (windowed)
        {
            Raylib.BeginDrawing();
        }

        world.Frame(1f / 60f);
        if (windowed)
        {
            Raylib.EndDrawing();
        }
    }
}
