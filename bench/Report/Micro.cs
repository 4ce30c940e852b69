/*
 * Wraps BenchmarkDotNet for the report: Run takes a benchmark class, executes it synchronously and
 * flattens the library's summary into one Result per benchmark case. Progress goes through
 * TextLogger to the caller's writer, and callers pick their rows by method name or parameters.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Perfolizer.Horology;

namespace Bench.Report;

/// <summary>
/// Runs BenchmarkDotNet suites in this process with a short job (3 warm-ups, 3 measured iterations of
/// about 250 ms) and the memory diagnoser, and hands back mean time and allocation per operation.
/// </summary>
internal static class Micro
{
    /// <summary>
    /// MeanNs is in nanoseconds and AllocatedBytes is per operation; either is NaN when the library
    /// has no figure for it.
    /// </summary>
    public sealed record Result(string Method, IReadOnlyDictionary<string, object?> Parameters, double MeanNs, double AllocatedBytes,
        bool Baseline = false)
    {
        public string ParameterText => string.Join(", ", Parameters.Select(p => $"{p.Key} {p.Value}"));
    }

    public static List<Result> Run(Type suite, TextWriter log)
    {
        var job = Job.ShortRun
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithIterationTime(TimeInterval.FromMilliseconds(250));
        // Starts from an empty configuration, so the logger, columns and diagnoser are present
        // only because they are added here.
        var config = ManualConfig.CreateEmpty()
            .AddJob(job)
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddLogger(new TextLogger(log))
            .AddColumnProvider(BenchmarkDotNet.Columns.DefaultColumnProviders.Instance)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "bench-report-artifacts"))
            .WithOptions(ConfigOptions.DisableLogFile);
        var summary = BenchmarkRunner.Run(suite, config);
        var results = new List<Result>();
        foreach (var report in summary.Reports)
        {
            var bc = report.BenchmarkCase;
            var parameters = bc.Parameters.Items.ToDictionary(p => p.Name, p => (object?)p.Value);
            // A case without statistics stays in the list with NaN, so it shows in the table
            // instead of vanishing.
            double mean = report.ResultStatistics?.Mean ?? double.NaN;
            double allocated = report.GcStats.GetBytesAllocatedPerOperation(bc) ?? double.NaN;
            results.Add(new Result(bc.Descriptor.WorkloadMethod.Name, parameters, mean, allocated, bc.Descriptor.Baseline));
        }
        return results;
    }

    /// <summary>
    /// Drops the log kind and passes the text on. It flushes the writer but does not dispose it,
    /// since it belongs to the caller.
    /// </summary>
    private sealed class TextLogger(TextWriter writer) : ILogger
    {
        public string Id => nameof(TextLogger);
        public int Priority => 0;
        public void Write(LogKind logKind, string text) => writer.Write(text);
        public void WriteLine() => writer.WriteLine();
        public void WriteLine(LogKind logKind, string text) => writer.WriteLine(text);
        public void Flush() => writer.Flush();
    }
}
