using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Perfolizer.Mathematics.OutlierDetection;

namespace Tessel.Benchmarks.Services;

/// <summary>One call per iteration and no outlier removal, so the percentiles are those of single calls.</summary>
public sealed class SingleCallConfig : ManualConfig
{
    public SingleCallConfig()
    {
        AddJob(Job.Default
            .WithInvocationCount(1)
            .WithUnrollFactor(1)
            .WithWarmupCount(20)
            .WithIterationCount(2000)
            .WithOutlierMode(OutlierMode.DontRemove));
        AddColumn(new PercentileColumn(50), new PercentileColumn(99));
        WithOptions(ConfigOptions.DisableOptimizationsValidator);
    }
}
