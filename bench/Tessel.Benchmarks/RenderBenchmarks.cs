using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tessel.Engine.Core;
using Tessel.Engine.Platform;
using Tessel.Engine.Rendering;
using Tessel.Engine.Rendering.Showcase;

namespace Tessel.Benchmarks;

/// <summary>
/// One drawn frame of a city block at 1280x720: 3,000 static boxes, 20 moving composite models, the sun with soft
/// shadows and fog, at each quality level. Needs a display (run under xvfb-run); without one it measures the
/// headless frame only. Target: at most 16.7 ms (60 frames per second).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class RenderBenchmarks
{
    private World world = null!;
    private bool windowed;

    [Params(0, 1, 2)]
    public int Quality { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        windowed = DisplayCheck.IsAvailable(out _);
        if (windowed)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(1280, 720, "Tessel benchmark");
            Raylib.SetTargetFPS(0);
        }

        world = new World(new WorldOptions { Headless = !windowed, LogToStandardError = false, Seed = 3 });
        using (world.Build())
        {
            CityScene.Build(world, boxes: 3000, models: 20);
        }

        world.GetSystem<RenderSystem>().Quality.SetLevel(Quality);
        for (int i = 0; i < 5; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        if (windowed)
        {
            Raylib.CloseWindow();
        }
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
