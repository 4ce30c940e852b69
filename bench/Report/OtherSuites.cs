using System.Reflection;
using BenchmarkDotNet.Attributes;
using static Bench.Report.ReportBuilder;

namespace Bench.Report;

/// <summary>
/// BenchmarkDotNet suites of this assembly that the report has no section of its own for (suites added
/// after it was written): each runs short and gets a table of every case beside the case marked as its
/// baseline with the same parameters.
/// </summary>
internal static class OtherSuites
{
    // Suites the report covers in its own sections, or by timed runs that replace them.
    private static readonly HashSet<string> Covered =
    [
        nameof(CodecMessageBenchmark), nameof(CodecGrownBufferBenchmark), nameof(CodecCipherBenchmark), nameof(CodecPoolBenchmark),
        nameof(EngineFrameBenchmark), nameof(ResourceUpdateBenchmark), nameof(KcpEchoBenchmarks),
        nameof(TcpEchoBenchmark), nameof(KServiceEchoBenchmark), nameof(CodecCompressBenchmark),
        nameof(FrameworkEventBenchmark), nameof(StartupBenchmark), nameof(SocketRoundTripBenchmark), nameof(SocketPumpBenchmark),
    ];

    public static IEnumerable<Type> Uncovered() => typeof(OtherSuites).Assembly.GetTypes()
        .Where(t => t.IsClass && !t.IsAbstract && t.IsPublic && !Covered.Contains(t.Name)
            && t.GetMethods().Any(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null))
        .OrderBy(t => t.Name);

    public static void Run(ReportBuilder r, Type suite, TextWriter log)
    {
        var results = Micro.Run(suite, log);
        r.Heading(suite.Name);
        string? summary = suite.GetCustomAttribute<System.ComponentModel.DescriptionAttribute>()?.Description;
        r.Paragraph((summary ?? $"`{suite.Name}`") + " Each case beside the baseline case with the same parameters.");
        var rows = new List<string[]>();
        foreach (var group in results.GroupBy(x => x.ParameterText))
        {
            var baseline = group.FirstOrDefault(x => x.Baseline);
            foreach (var x in group)
            {
                rows.Add([x.Method + (x.Baseline ? " (baseline)" : ""), group.Key, Time(x.MeanNs),
                    baseline is null ? "-" : Ratio(x.MeanNs / baseline.MeanNs), Bytes(x.AllocatedBytes)]);
            }
        }
        r.Table(["Case", "Parameters", "Time", "Ratio", "Allocated"], rows);
    }
}
