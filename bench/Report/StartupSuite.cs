using System.Diagnostics;
using static Bench.Report.ReportBuilder;

namespace Bench.Report;

/// <summary>Start-up to <c>HotfixEntry.Start</c> with a 20 MB "Hall" group beside a plain download of the same files.</summary>
internal static class StartupSuite
{
    public static void Run(ReportBuilder r, ReportOptions o, TextWriter log)
    {
        var bench = new StartupBenchmark();
        bench.Setup();
        var plain = new List<double>();
        var host = new List<double>();
        var chain = new List<double>();
        var phases = new List<string[]>();
        try
        {
            double Time(Action run)
            {
                bench.FreshDevice();
                var watch = Stopwatch.StartNew();
                try
                {
                    run();
                    return watch.Elapsed.TotalMilliseconds;
                }
                finally
                {
                    bench.ForgetDevice();
                }
            }
            // Alternating, so the three see the same load; the first round warms up and is dropped.
            for (int round = 0; round < o.Rounds + 1; round++)
            {
                double p = Time(() => bench.PlainHttpClient().GetAwaiter().GetResult());
                double c = Time(bench.InProcessChainToHotfixStart);
                double h = Time(bench.HostProcessToHotfixStart);
                log.WriteLine($"start-up round {round}: plain {p:F0} ms, in-process chain {c:F0} ms, Host process {h:F0} ms");
                if (round == 0) continue;
                plain.Add(p);
                chain.Add(c);
                host.Add(h);
            }
            // One more in-process run, traced: when each procedure began.
            bench.ProcedureEntered = (name, ms, frame) => phases.Add([name, $"{ms:F1} ms", frame.ToString()]);
            Time(bench.InProcessChainToHotfixStart);
        }
        finally
        {
            bench.Cleanup();
        }
        double pm = Median(plain), cm = Median(chain), hm = Median(host);
        r.Heading("Start-up to HotfixEntry.Start");
        r.Paragraph("`StartupBenchmark`: from a fresh data folder to the return of `HotfixEntry.Start` with a 20 MB " +
            "\"Hall\" group (the two hot-update assemblies and ten incompressible 2 MB resources) on the dev servers on " +
            "127.0.0.1: the chain in this process with frames of about 1 ms, and the built Host as a process (process " +
            "start included, frames paced at 60 a second as in the window). Baseline: downloading the same files (list, " +
            $"signature, resources) with a plain `HttpClient`, three at once. Median of {o.Rounds} alternating rounds " +
            "after one warm-up round.");
        r.Table(["Run", "Time", "Ratio"],
        [
            ["baseline: plain HttpClient download", $"{pm:F0} ms", "1.00×"],
            ["start-up chain in-process (1 ms frames)", $"{cm:F0} ms", Ratio(cm / pm)],
            ["Host process (60 frames a second)", $"{hm:F0} ms", Ratio(hm / pm)],
        ]);
        r.Paragraph("One traced in-process run: when each procedure began (the frame it was first seen in).");
        r.Table(["Procedure", "Since the chain began", "Frame"], phases);
        r.Target("start-up ≤ 1.2× plain download (in-process chain; Host process beside it)", cm / pm <= 1.2,
            $"in-process {Ratio(cm / pm)}, Host process {Ratio(hm / pm)} ({cm:F0} / {hm:F0} ms vs {pm:F0} ms)");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }
}
