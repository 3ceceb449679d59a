/*
 * Adds a percentile of the measured times to the benchmark summary table, one column per instance.
 * BenchmarkDotNet asks for a cell through GetValue, and the overload without a style forwards to
 * the one that does the work.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Tessel.Benchmarks.Services;

/// <summary>A latency percentile of single calls (each iteration runs one call).</summary>
public sealed class PercentileColumn(int percentile) : IColumn
{
    public string Id => $"P{percentile}";

    public string ColumnName => $"P{percentile}";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Statistics;

    public int PriorityInCategory => percentile;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Time;

    public string Legend => $"{percentile}th percentile of one call";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        // A benchmark that failed or produced no measurements has no statistics, and its cell
        // reads "NA".
        var statistics = summary[benchmarkCase]?.ResultStatistics;
        if (statistics is null)
        {
            return "NA";
        }

        double nanoseconds = statistics.Percentiles.Percentile(percentile);
        // BenchmarkDotNet keeps times in nanoseconds, so 12,340 becomes "12.3 us", whatever unit
        // the style asks for.
        return $"{nanoseconds / 1000.0:0.0} us";
    }

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
