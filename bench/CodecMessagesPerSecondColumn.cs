/*
 * Turns the mean time of a benchmark into a rate for the BenchmarkDotNet results table. It holds
 * only for benchmarks whose single operation handles one message, since no count enters the sum.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>Messages per second: one operation is one message.</summary>
public sealed class CodecMessagesPerSecondColumn : IColumn
{
    public string Id => nameof(CodecMessagesPerSecondColumn);
    public string ColumnName => "Msg/s";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Messages per second (1 s / mean time per message)";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var report = summary[benchmarkCase];
        double? ns = report?.ResultStatistics?.Mean;
        // Mean is in nanoseconds, so 250 ns gives 4,000,000; a missing or zero mean shows a dash.
        // The digit grouping follows the current culture.
        return ns is > 0 ? (1e9 / ns.Value).ToString("N0") : "-";
    }
}
