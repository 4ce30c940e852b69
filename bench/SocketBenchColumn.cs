/*
 * Adds one summary column per Kind to the socket round-trip benchmark. Rate and bytes per message
 * are computed from BenchmarkDotNet's own report, while the two percentiles are read from a result
 * file that the benchmark writes at clean-up. That file is found by type, method, transport and
 * socket count, so these must be put together the same way on the writing side.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Summary columns of the socket round-trip benchmark: messages per second (sockets / mean), the round-trip
/// percentiles the benchmark process wrote at clean-up, and allocated bytes per message.
/// </summary>
internal sealed class SocketBenchColumn(SocketBenchColumn.Kind kind) : IColumn
{
    /// <summary>
    /// The order of the values is also the order of the columns, through PriorityInCategory.
    /// </summary>
    public enum Kind { MessagesPerSecond, RoundTripP50, RoundTripP99, BytesPerMessage }

    /// <summary>
    /// Includes the kind, so the four instances have distinct ids.
    /// </summary>
    public string Id => nameof(SocketBenchColumn) + kind;
    public string ColumnName => kind switch
    {
        Kind.MessagesPerSecond => "Msg/s",
        Kind.RoundTripP50 => "RTT p50 (µs)",
        Kind.RoundTripP99 => "RTT p99 (µs)",
        _ => "B/msg",
    };
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => (int)kind;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => kind switch
    {
        Kind.MessagesPerSecond => "Echoed messages per second (sockets / Mean)",
        Kind.RoundTripP50 => "Median round trip (full stack: per message; raw: per operation)",
        Kind.RoundTripP99 => "99th percentile round trip (as p50)",
        _ => "Client bytes allocated per message (Allocated / sockets)",
    };

    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        // One operation sends one message per socket, so this is also the number of messages per
        // operation.
        int sockets = Convert.ToInt32(benchmarkCase.Parameters["Sockets"], CultureInfo.InvariantCulture);
        var report = summary[benchmarkCase];
        switch (kind)
        {
            case Kind.MessagesPerSecond:
                double? meanNs = report?.ResultStatistics?.Mean;
                // The mean is in nanoseconds per operation: 100 sockets at 2,000,000 ns give 100 ×
                // 1e9 / 2e6 = 50,000 msg/s. A missing or zero mean shows a dash.
                return meanNs is > 0 ? (sockets * 1e9 / meanNs.Value).ToString("N0", CultureInfo.InvariantCulture) : "-";
            case Kind.BytesPerMessage:
                long? bytes = report?.GcStats.GetBytesAllocatedPerOperation(benchmarkCase);
                return bytes is { } b ? ((double)b / sockets).ToString("N1", CultureInfo.InvariantCulture) : "-";
        }
        // Only the percentile kinds get here. The name has to equal the one
        // SocketRoundTripBenchmark passes to WriteResult, for example USocketRoundTrip-TCP.
        string file = KcpBenchColumn.ResultFile(benchmarkCase.Descriptor.Type,
            benchmarkCase.Descriptor.WorkloadMethod.Name + "-" + benchmarkCase.Parameters["Transport"], 0, sockets);
        if (!File.Exists(file)) return "-";
        string[] parts = File.ReadAllText(file).Split(' ');
        // The file holds values separated by spaces, p50 first and p99 second, and they are shown
        // as written.
        return parts[kind == Kind.RoundTripP50 ? 0 : 1];
    }
}
