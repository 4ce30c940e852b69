/*
 * Drives a benchmark run from the command line to one Markdown file. Run parses and checks the
 * options, clears earlier results, then calls the selected suites one after another, handing them
 * the same ReportBuilder and log. Suites append their sections as they go, and a suite that throws
 * gets a failure section. After the last one, Run composes the text with Head's table of machine
 * and mode on top and writes it out. The checks must stay ahead of the clearing, so that a
 * mistyped command leaves earlier results alone.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Bench.Report;

/// <summary>
/// <c>dotnet run -c Release --project bench -- report</c>: every suite in a short mode, each figure beside
/// the baseline measured in the same run, into bench/results/REPORT.md with PNG charts.
/// </summary>
internal static class ReportCommand
{
    private sealed record Suite(string Name, string Title, Action<ReportBuilder, ReportOptions, TextWriter> Run);

    /// <summary>Every suite in the order it runs.</summary>
    public static readonly IReadOnlyList<string> Suites =
        ["codec", "zlib", "grown", "cipher", "pool", "kcp-game", "kcp", "echo-size", "tcp", "usocket", "pump", "resource", "patch", "startup", "idle", "frame", "other"];

    /// <summary>
    /// The names must match those in Suites: Run checks --only against Suites but picks what to run
    /// from this table, so a name found just there would be accepted and run nothing. "other" has
    /// no row because Run handles it after this table. Lambdas fit the suites that take no options
    /// to the common signature.
    /// </summary>
    private static readonly Suite[] All =
    [
        new("codec", "Message codec", (r, _, log) => CodecSuites.Codec(r, log)),
        new("zlib", "zlib level by body kind", ZlibSuite.Run),
        new("grown", "Framing on a grown buffer", (r, _, log) => CodecSuites.GrownBuffer(r, log)),
        new("cipher", "Cipher", (r, _, log) => CodecSuites.Cipher(r, log)),
        new("pool", "Message-buffer pool", (r, _, log) => CodecSuites.Pool(r, log)),
        new("kcp-game", "KCP in the game", KcpInGameSuite.Run),
        new("kcp", "KCP echo under loss", EchoSuites.KcpUnderLoss),
        new("echo-size", "KCP and TCP echo by message size", EchoSuites.EchoBySize),
        new("tcp", "TCP baselines that do the same work", TcpSuite.Run),
        new("usocket", "Full-stack USocket round trip", (r, _, log) => SocketSuites.RoundTrip(r, log)),
        new("pump", "Socket pump", (r, _, log) => SocketSuites.Pump(r, log)),
        new("resource", "Resource group update", FrameSuites.ResourceUpdate),
        new("patch", "Delta updates", PatchSuite.Run),
        new("startup", "Start-up to HotfixEntry.Start", StartupSuite.Run),
        new("idle", "Idle in the lobby", IdleSuite.Run),
        new("frame", "Engine frame", (r, _, log) => FrameSuites.EngineFrame(r, log)),
    ];

    /// <summary>
    /// Returns the exit code: 2 when the arguments, a suite name or the build is refused, 0 once
    /// the report is written. A suite that throws does not change the code; the report, console and
    /// log tell of it.
    /// </summary>
    public static int Run(string[] args)
    {
        ReportOptions o;
        try
        {
            o = ReportOptions.Parse(args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(ReportOptions.Usage);
            return 2;
        }
        if (o.Output.Length == 0)
        {
            string root = RepoRoot.Find() ?? Environment.CurrentDirectory;
            o.Output = Path.Combine(root, "bench", "results");
        }
        foreach (string name in o.Only)
        {
            if (!Suites.Contains(name, StringComparer.OrdinalIgnoreCase))
            {
                Console.Error.WriteLine($"unknown suite {name}; the suites are {string.Join(", ", Suites)}");
                return 2;
            }
        }
        // Unoptimised code would give misleading timings, so the run stops here, before any
        // earlier result is deleted.
        if (!IsOptimized())
        {
            Console.Error.WriteLine("run the report from a Release build: dotnet run -c Release --project bench -- report");
            return 2;
        }

        // bench/results/ holds the latest run only; the network lab's results beside it are its own.
        Directory.CreateDirectory(o.Output);
        // Lists the top level of the folder alone and deletes just .png and .md files from it;
        // subfolders and other files stay.
        foreach (string file in Directory.EnumerateFiles(o.Output))
        {
            string name = Path.GetFileName(file);
            // This test has to precede the deletion, because NETLAB.md ends in .md as well and the
            // report's head links to it.
            if (name.StartsWith("NETLAB", StringComparison.OrdinalIgnoreCase) || name.StartsWith("netlab-", StringComparison.OrdinalIgnoreCase)) continue;
            if (name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".md", StringComparison.OrdinalIgnoreCase)) File.Delete(file);
        }
        string logPath = Path.Combine(Path.GetTempPath(), $"bench-report-{Environment.ProcessId}.log");
        using var log = new StreamWriter(logPath, append: false, Encoding.UTF8);
        Console.WriteLine($"writing {Path.Combine(o.Output, "REPORT.md")}; details in {logPath}");

        var report = new ReportBuilder(o.Output);
        var started = DateTimeOffset.UtcNow;
        var total = Stopwatch.StartNew();
        var timings = new List<string[]>();
        foreach (Suite suite in All)
        {
            if (o.Only.Count > 0 && !o.Only.Contains(suite.Name)) continue;
            Console.Write($"{suite.Name} ... ");
            var watch = Stopwatch.StartNew();
            try
            {
                suite.Run(report, o, log);
                Console.WriteLine($"{watch.Elapsed.TotalSeconds:F0} s");
            }
            catch (Exception e)
            {
                // One suite failing leaves the others' figures standing; the report says what broke.
                Console.WriteLine("failed: " + e.Message);
                // The log gets the whole exception with its stack trace, the report just type and
                // message, on one line to keep the inline code intact. Sections the suite appended
                // before it threw stay in the report.
                log.WriteLine(e);
                report.Heading(suite.Title);
                report.Paragraph($"This suite failed in this run: `{e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}`.");
            }
            timings.Add([suite.Name, $"{watch.Elapsed.TotalSeconds:F0} s"]);
            // Flushed after each suite, so the log can be followed during a long run.
            log.Flush();
        }
        // These suites come as types, so the class name serves as both label and heading. They
        // cannot be picked singly with --only, just together as "other".
        if (o.Only.Count == 0 || o.Only.Contains("other"))
        {
            foreach (Type suite in OtherSuites.Uncovered())
            {
                Console.Write($"{suite.Name} ... ");
                var watch = Stopwatch.StartNew();
                try
                {
                    OtherSuites.Run(report, suite, log);
                    Console.WriteLine($"{watch.Elapsed.TotalSeconds:F0} s");
                }
                catch (Exception e)
                {
                    Console.WriteLine("failed: " + e.Message);
                    log.WriteLine(e);
                    report.Heading(suite.Name);
                    report.Paragraph($"This suite failed in this run: `{e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}`.");
                }
                timings.Add([suite.Name, $"{watch.Elapsed.TotalSeconds:F0} s"]);
            }
        }
        report.Heading("Run");
        report.Table(["Suite", "Took"], timings.Append(["all", $"{total.Elapsed.TotalMinutes:F1} min"]));

        // Composing has to wait for the suites, since the targets they recorded are placed above
        // their sections.
        string text = report.Compose(Head(started, o));
        File.WriteAllText(Path.Combine(o.Output, "REPORT.md"), text);
        Console.WriteLine($"done in {total.Elapsed.TotalMinutes:F1} min");
        return 0;
    }

    /// <summary>
    /// Built after the suites have run, hence the start time as a parameter. In the Mode row the
    /// echo time and rounds come from the options, while the BenchmarkDotNet settings are fixed
    /// text to be kept in step by hand.
    /// </summary>
    private static string Head(DateTimeOffset started, ReportOptions o)
    {
        var b = new StringBuilder();
        b.AppendLine("# Performance report").AppendLine();
        b.AppendLine("Written by `dotnet run -c Release --project bench -- report` (see the README). Every figure stands " +
            "beside a baseline measured in the same run, most of them back to back, and reads best as that ratio.").AppendLine();
        b.AppendLine("| | |").AppendLine("|---|---|");
        b.AppendLine($"| Date | {started.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture)} |");
        b.AppendLine($"| Machine | {Environment.ProcessorCount} logical cores, {Cpu()}, {RuntimeInformation.OSDescription} |");
        b.AppendLine($"| Vector features | {CodecSuites.VectorFeatures()}; cipher path {Main.CipherWidths.Best} |");
        b.AppendLine($"| Runtime | {RuntimeInformation.FrameworkDescription} ({RuntimeInformation.ProcessArchitecture}) |");
        // With the default of 4 seconds this reads "echo runs of 4 s (8 s at 1 in flight under
        // loss)".
        b.AppendLine($"| Mode | short: BenchmarkDotNet in-process, 3 warm-ups and 3 iterations of 250 ms; echo runs of {o.EchoSeconds:0.#} s ({o.EchoSeconds * 2:0.#} s at 1 in flight under loss); {o.Rounds} alternating rounds for the resource update and the start-up |");
        b.AppendLine();
        b.AppendLine("Figures over links with delay, loss and limited bandwidth (start-up, TCP and KCP round trips, partitions) come from the network lab: [NETLAB.md](NETLAB.md).");
        b.AppendLine();
        b.AppendLine("**Noise.** The machine is shared by several engineers building and testing at the same time, so absolute " +
            "figures move by tens of per cent from run to run, and a p99 of a short run under loss rests on a handful " +
            "of samples. Compare ratios of rows measured back to back rather than absolute figures across runs.").AppendLine();
        return b.ToString();
    }

    /// <summary>
    /// Takes the text after the colon of the first "model name" line. Where the file is missing,
    /// cannot be read or has no such line, the process architecture is used instead, so a missing
    /// detail does not cost the report.
    /// </summary>
    private static string Cpu()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/cpuinfo"))
            {
                if (line.StartsWith("model name", StringComparison.Ordinal)) return line[(line.IndexOf(':') + 1)..].Trim();
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    /// <summary>
    /// Looks at how this assembly was compiled: a Debug build carries a DebuggableAttribute that
    /// turns the JIT optimiser off. No attribute at all counts as optimised.
    /// </summary>
    private static bool IsOptimized()
    {
        var attribute = typeof(ReportCommand).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false)
            .OfType<DebuggableAttribute>().FirstOrDefault();
        return attribute is null || !attribute.IsJITOptimizerDisabled;
    }
}
