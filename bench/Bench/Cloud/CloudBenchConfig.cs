/*
 * Adds three columns to the result table of a benchmark class that names this configuration in its
 * Config attribute, the middle one worked out here from the summary's statistics for each
 * benchmark case.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench.Cloud;

/// <summary>Adds the figures the cloud services promise: p95, p99 and operations per second.</summary>
public sealed class CloudBenchConfig : ManualConfig
{
    public CloudBenchConfig()
    {
        AddColumn(StatisticColumn.P95, new P99Column(), StatisticColumn.OperationsPerSecond);
    }

    private sealed class P99Column : IColumn
    {
        public string Id => "P99";
        public string ColumnName => "P99";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Time;
        public string Legend => "99th percentile of the operation time";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            // A case that ended without result statistics prints NA instead of throwing while the
            // table is written.
            if (stats is null) return "NA";
            // The percentile is in nanoseconds, so 1,234,567 prints as 1234.57 μs, with a decimal
            // point whatever the system language; the style argument changes neither unit nor
            // digits.
            double ns = stats.Percentiles.Percentile(99);
            return (ns / 1000.0).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " μs";
        }
    }
}
