/*
 * Carries round-trip figures from the process that runs a benchmark to the summary table.
 * WriteResult stores them in a temporary file whose name encodes the benchmark and its parameters,
 * and GetValue rebuilds the same name to read one field back. The message rate needs no file, as
 * it comes from the measured mean.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Summary columns of the echo benchmarks: messages per second (from the mean time per message) and the
/// round-trip percentiles, which the benchmark process writes to a small file at clean-up.
/// </summary>
internal sealed class KcpBenchColumn(KcpBenchColumn.Kind kind) : IColumn
{
    /// <summary>
    /// The order matters: the numeric value is also the column's priority within its category.
    /// </summary>
    public enum Kind { MessagesPerSecond, RoundTripP50, RoundTripP99, LostUdp }

    /// <summary>
    /// Writer and reader must pass equal values to meet at the same file, for example
    /// KcpEchoBenchmarks-Kcp-0.1-32.txt. The invariant culture keeps the decimal point the same in
    /// both.
    /// </summary>
    public static string ResultFile(Type benchmark, string method, double loss, int inFlight)
    {
        string dir = Path.Combine(Path.GetTempPath(), "kcp-bench");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"{benchmark.Name}-{method}-{loss}-{inFlight}.txt"));
    }

    /// <summary>Writes the round-trip percentiles of <paramref name="count"/> samples (Stopwatch ticks; sorted in place) for the columns.</summary>
    public static void WriteResult(Type benchmark, string method, double loss, int inFlight, long[] rtts, int count, string lost)
    {
        Array.Sort(rtts, 0, count);
        // Takes the sample at index p * count: for 200 samples, p99 is index 198 of the sorted
        // array. Min keeps the index within the array, and the factor turns ticks into
        // microseconds. Without samples the result is NaN.
        double Percentile(double p) => count == 0 ? double.NaN
            : rtts[Math.Min(count - 1, (int)(p * count))] * 1_000_000.0 / System.Diagnostics.Stopwatch.Frequency;
        // Three fields separated by single spaces, which GetValue picks by position, so the lost
        // text must not contain a space.
        File.WriteAllText(ResultFile(benchmark, method, loss, inFlight),
            FormattableString.Invariant($"{Percentile(0.50):F0} {Percentile(0.99):F0} {lost}"));
    }

    /// <summary>
    /// The kind is part of the id so that the columns of one table stay distinct.
    /// </summary>
    public string Id => nameof(KcpBenchColumn) + kind;
    public string ColumnName => kind switch
    {
        Kind.MessagesPerSecond => "Msg/s",
        Kind.RoundTripP50 => "RTT p50 (µs)",
        Kind.RoundTripP99 => "RTT p99 (µs)",
        _ => "UDP lost",
    };
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => (int)kind;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => kind switch
    {
        Kind.MessagesPerSecond => "Echoed messages per second (1 / Mean)",
        Kind.RoundTripP50 => "Median round trip of one message",
        Kind.RoundTripP99 => "99th percentile round trip of one message",
        _ => "Plain UDP echoes given up as lost (the reliable transports lose none)",
    };

    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        if (kind == Kind.MessagesPerSecond)
        {
            // The mean is nanoseconds per message, as OperationsPerInvoke is already divided out:
            // 20,000 ns gives 50,000 messages per second. A missing or zero mean shows a dash.
            double? meanNs = summary[benchmarkCase]?.ResultStatistics?.Mean;
            return meanNs is > 0 ? (1e9 / meanNs.Value).ToString("N0", CultureInfo.InvariantCulture) : "-";
        }
        // A benchmark without a Loss parameter runs without loss.
        object? loss = benchmarkCase.Parameters.Items.FirstOrDefault(p => p.Name == "Loss")?.Value;
        string file = ResultFile(benchmarkCase.Descriptor.Type, benchmarkCase.Descriptor.WorkloadMethod.Name,
            Convert.ToDouble(loss ?? 0.0, CultureInfo.InvariantCulture),
            Convert.ToInt32(benchmarkCase.Parameters["InFlight"], CultureInfo.InvariantCulture));
        // No file means the benchmark did not get as far as writing its result.
        if (!File.Exists(file)) return "-";
        string[] parts = File.ReadAllText(file).Split(' ');
        return parts[kind switch { Kind.RoundTripP50 => 0, Kind.RoundTripP99 => 1, _ => 2 }];
    }
}
