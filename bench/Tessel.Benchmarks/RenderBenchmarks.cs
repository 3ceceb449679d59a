using BenchmarkDotNet.Attributes;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering.Showcase;

namespace Tessel.Benchmarks;

/// <summary>
/// One drawn frame of a city block at 1280x720: 3,000 static boxes, 20 moving composite models, the sun with soft
/// shadows and fog, at each quality level. Needs a display (run under xvfb-run); without one it measures the
/// headless frame only. Target: at most 16.7 ms (60 frames per second).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class RenderBenchmarks : DrawnFrameBenchmark
{
    [Params(0, 1, 2)]
    public override int Quality { get; set; }

    protected override string Title => "Tessel benchmark";

    protected override void Build(World world)
    {
        using (world.Build())
        {
            CityScene.Build(world, boxes: 3000, models: 20);
        }
    }
}
