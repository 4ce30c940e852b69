/*
 * Turns a benchmark's mean time and one of its byte-count parameters into a throughput cell for
 * the BenchmarkDotNet results table. The parameter's name comes in through the constructor and
 * also goes into Id, so columns made for different parameters keep different ids.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>GB/s: the benchmark's byte parameter over the mean time of one operation.</summary>
internal sealed class BytesPerSecondColumn(string parameter) : IColumn
{
    public string Id => nameof(BytesPerSecondColumn) + parameter;
    public string ColumnName => "GB/s";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => $"{parameter} bytes per operation over its mean time (10^9 bytes per second)";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        double? ns = summary[benchmarkCase]?.ResultStatistics?.Mean;
        object? bytes = benchmarkCase.Parameters.Items.FirstOrDefault(p => p.Name == parameter)?.Value;
        // The pattern is also true for a null mean, so a failed run, a zero mean or a case without
        // the parameter shows a dash.
        if (ns is not > 0 || bytes is null) return "-";
        // Mean is in nanoseconds, and bytes per nanosecond equal 10^9 bytes per second: 4096 bytes
        // in 512 ns give 8.00.
        return (Convert.ToDouble(bytes, CultureInfo.InvariantCulture) / ns.Value).ToString("F2", CultureInfo.InvariantCulture);
    }
}
