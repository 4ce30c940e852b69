/*
 * Measures how long start-up takes until the hot-update code runs and writes the figures as report
 * sections. Run alternates a plain download, the in-process chain and the Host process, then
 * traces one more chain run for its procedures and the cost of a lobby frame. It ends with
 * EmbeddedWarmStart, which repeats Host runs on kept data folders, as built and, if
 * PublishAheadOfTime succeeds, as published. Medians feed the tables and both targets. A failed
 * run throws out of this class, and ReportCommand adds a failure section after whatever is already
 * written.
 */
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
        (double Ns, double Bytes) lobby = (double.NaN, double.NaN);
        (double Ns, double Bytes) empty;
        using (var emptyWorld = new Engine.Runners.HeadlessRunner()) empty = FrameCost(emptyWorld);
        try
        {
            // Milliseconds of one run on a fresh device. FreshDevice and ForgetDevice both stay
            // out of the figure: the stopwatch starts after the first, and the return value is
            // computed before the finally block runs. Inside this block the name hides
            // ReportBuilder.Time, which formats nanoseconds.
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
                // With the default of 7 rounds the loop makes 8 passes; pass 0 is logged but not
                // kept, so each list ends with 7 values and the median is the fourth smallest.
                if (round == 0) continue;
                plain.Add(p);
                chain.Add(c);
                host.Add(h);
            }
            // One more in-process run, traced: when each procedure began; then frames of the lobby it shows.
            bench.ProcedureEntered = (name, ms, frame) => phases.Add([name, $"{ms:F1} ms", frame.ToString()]);
            // Both hooks are set after the measured rounds, so their cost stays out of the
            // medians, and the time of this run is dropped. If Started is not called, lobby stays
            // NaN and its table cells show "-".
            bench.Started = runner => lobby = FrameCost(runner);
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
        // These names must match what ProcedureEntered reports. One that was not seen gives NaN,
        // which carries through the subtraction into the text instead of failing the suite.
        double updateStart = PhaseMs(phases, "ProcedureResourcesUpdate"), codeStart = PhaseMs(phases, "ProcedureCodeInit");
        double started = PhaseMs(phases, "HotfixEntry.Start returned");
        r.Paragraph($"Where the time goes: the group update itself (update procedure to code start) took {codeStart - updateStart:F0} ms " +
            $"of the traced run's {started:F0} ms, against {pm:F0} ms for the plain download of all the bytes; the rest is fixed " +
            "work that the baseline does not do and that no link speed changes: the version check, the signed version list " +
            "(download, signature, parse), verify and check of the device, loading the two assemblies and the lobby, and one " +
            "frame per procedure switch. On loopback 20 MB take a few tens of milliseconds, so that fixed part is as large " +
            "as the transfer; over a real link the transfer dominates and the ratio falls towards the update's own. The Host " +
            "process adds the runtime's start (a few hundred milliseconds) and frames of 16.7 ms.");
        r.Heading("Engine frame of the lobby scene");
        r.Paragraph("The world of the traced start-up run once `HotfixEntry.Start` has shown the lobby (its UI, the resident " +
            "components of the first scene, the socket component and the network manager), stepped at 60 frames a second " +
            "headless: mean of 3000 frames after 240 to settle, beside an empty world's frame measured the same way.");
        r.Table(["Frame", "Time", "Ratio", "Allocated"],
        [
            ["baseline: empty world", ReportBuilder.Time(empty.Ns), "1.00×", Bytes(empty.Bytes)],
            ["lobby scene after start-up", ReportBuilder.Time(lobby.Ns), Ratio(lobby.Ns / empty.Ns), Bytes(lobby.Bytes)],
        ]);
        // Target expects ratios that are met at 1 or more, so the limit is divided by the
        // measurement. With a 100 ms download, a chain of 110 ms gives 1.09 and is met, 125 ms
        // gives 0.96 and is within noise, 130 ms gives 0.92 and is missed. The Host process shows
        // in the detail but does not decide the result.
        r.Target("start-up ≤ 1.2× plain download (in-process chain; Host process beside it)", [1.2 * pm / cm],
            $"in-process {Ratio(cm / pm)}, Host process {Ratio(hm / pm)} ({cm:F0} / {hm:F0} ms vs {pm:F0} ms)");
        EmbeddedWarmStart(r, o, log);
    }

    // The one-command run as a user repeats it: the Host on its embedded default, headless, quitting once the
    // hot-update code started, on a data folder an earlier run filled (nothing changed since); as built (IL, compiled
    // at run time) and as shipped (published for this machine's runtime, ahead of time), alternating.
    private static void EmbeddedWarmStart(ReportBuilder r, ReportOptions o, TextWriter log)
    {
        string root = Path.Combine(Path.GetTempPath(), "bench-embedded-" + Guid.NewGuid().ToString("N"));
        // Index 0 is the as-built Host and index 1, if present, the published one; the data folder
        // names and the target below rely on this order.
        var variants = new List<(string Name, string Folder)> { ("as built (IL, JIT)", StartupBenchmark.HostFolderPath) };
        // Publishing happens once, ahead of the rounds, so none of them includes its time. If it
        // fails, the suite goes on with one variant and the reason ends up in the paragraph.
        string? published = PublishAheadOfTime(Path.Combine(root, "published"), log, out string? whyNot);
        if (published is not null) variants.Add(("published ReadyToRun (shipped)", published));
        var runs = variants.ToDictionary(v => v.Name, _ => new List<WarmRun>());
        try
        {
            for (int round = 0; round < o.Rounds + 1; round++)
            {
                foreach ((string name, string folder) in variants)
                {
                    // Each variant keeps its own data folder, data-0 or data-1, through all
                    // rounds: round 0 fills it and later rounds find it warm.
                    WarmRun run = RunEmbedded(folder, Path.Combine(root, "data-" + variants.FindIndex(v => v.Name == name)));
                    log.WriteLine($"embedded warm start round {round}, {name}: entry line {run.EntryMs:F0} ms, process {run.WallMs:F0} ms, chain {run.ChainMs:F0} ms, frames {run.Frames}");
                    if (round > 0) runs[name].Add(run);   // the first run publishes and draws the art
                }
            }
        }
        finally
        {
            // A folder that cannot be removed, say because a file is still in use, must not cost
            // the figures already measured.
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        r.Heading("Embedded warm start");
        r.Paragraph("The Host on its embedded default (`Host --headless --exit-after-start --data DIR`, frames paced at 60 a " +
            "second), on a data folder that a first run filled and nothing changed since, as built (`src/Host/bin`, IL " +
            "compiled at run time) and as shipped (`dotnet publish src/Host -c Release -r linux-x64`: the app's assemblies " +
            "compiled ahead of time, ReadyToRun; the hot-update assemblies stay IL, they are loaded from resource bytes), " +
            $"alternating, {o.Rounds} runs each after one that fills the folder. Times from the process start as this " +
            "benchmark starts it. *To the first lobby frame*: until the Host says \"Hot-update code started\", which it does " +
            "after the frame in which `HotfixEntry.Start` built the lobby. *Less the finishing animation*: the same less " +
            "the update form's 1 s animation of its bar from empty to full (nothing was downloaded, so it runs whole; it " +
            "ends in the first frame at or past 1 s, so up to a frame of it stays counted). *Chain*: first scene to " +
            "`HotfixEntry.Start` as the Host reports it. *Outside the chain*: process start to exit less the chain (the " +
            "runtime's start, staging the content, starting the dev servers, the first scene, the quit). Median with the " +
            "range in brackets." + (whyNot is null ? "" : $" The published run is missing: {whyNot}."));
        // Gives a cell such as "380 ms (365–410)". Min and Max throw on an empty sequence, but
        // ReportOptions.Parse insists on a positive round count, so each variant has at least one
        // kept run here.
        string Cell(IEnumerable<double> v) => $"{Median(v.ToList()):F0} ms ({v.Min():F0}–{v.Max():F0})";
        r.Table(["Host", "To the first lobby frame", "Less the finishing animation", "Chain", "Outside the chain", "Frames"],
            variants.Select(v =>
            {
                List<WarmRun> w = runs[v.Name];
                return new[]
                {
                    v.Name, Cell(w.Select(x => x.EntryMs)), Cell(w.Select(x => x.EntryMs - AnimationMs)), Cell(w.Select(x => x.ChainMs)),
                    Cell(w.Select(x => x.WallMs - x.ChainMs)), $"{Median(w.Select(x => (double)x.Frames).ToList()):F0}",
                };
            }));
        (string shipped, List<WarmRun> best) = variants.Count > 1 ? (variants[1].Name, runs[variants[1].Name]) : (variants[0].Name, runs[variants[0].Name]);
        // best holds the published runs when there are any, otherwise the as-built ones, in which
        // case less and before are equal.
        double less = Median(best.Select(x => x.EntryMs - AnimationMs).ToList());
        double before = Median(runs[variants[0].Name].Select(x => x.EntryMs - AnimationMs).ToList());
        // A median of 380 ms gives 400 / 380 = 1.05 and is met, 420 ms gives 0.952 and is within
        // noise, 440 ms gives 0.91 and is missed.
        r.Target("warm start, process start to the hot-update entry less the finishing animation ≤ 400 ms", [400 / less],
            $"{shipped}: {less:F0} ms ({best.Select(x => x.EntryMs - AnimationMs).Min():F0}–{best.Select(x => x.EntryMs - AnimationMs).Max():F0}); as built {before:F0} ms");
    }

    /// <summary>
    /// Subtracted from the entry times, so it has to equal the real length of that animation: an
    /// entry at 1380 ms counts as 380 ms.
    /// </summary>
    private const double AnimationMs = 1000; // the update form's bar from empty to full

    /// <summary>
    /// EntryMs and WallMs are measured from outside, from just before the process starts to its
    /// start line and to its exit. ChainMs and Frames are what the Host prints about itself, so
    /// WallMs less ChainMs is the time outside the chain.
    /// </summary>
    private sealed record WarmRun(double EntryMs, double WallMs, double ChainMs, int Frames);

    // dotnet publish of the Host for this machine's runtime into a folder of its own; null (and why) when it fails.
    private static string? PublishAheadOfTime(string folder, TextWriter log, out string? whyNot)
    {
        whyNot = null;
        string? root = RepoRoot.Find();
        if (root is null)
        {
            whyNot = "the repository was not found";
            return null;
        }
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "publish", Path.Combine(root, "src", "Host", "Host.csproj"), "-c", "Release", "-r", rid, "--self-contained", "false", "-o", folder, "-v", "q", "-nologo" })
            start.ArgumentList.Add(a);
        using var publish = Process.Start(start)!;
        // Both pipes are drained while waiting; if one filled up unread, the publish would block
        // on writing and not exit.
        Task<string> output = publish.StandardOutput.ReadToEndAsync();
        Task<string> error = publish.StandardError.ReadToEndAsync();
        if (!publish.WaitForExit(600_000))
        {
            publish.Kill(entireProcessTree: true);
            whyNot = "dotnet publish took over 10 minutes";
            return null;
        }
        // Result waits for the end of each pipe. Logging comes before the exit code check, so the
        // output of a failed publish can be read in the log.
        log.WriteLine("publish: " + output.Result + error.Result);
        if (publish.ExitCode != 0)
        {
            whyNot = $"dotnet publish -r {rid} failed (exit {publish.ExitCode})";
            return null;
        }
        return folder;
    }

    private static WarmRun RunEmbedded(string folder, string data)
    {
        var start = new ProcessStartInfo(Path.Combine(folder, OperatingSystem.IsWindows() ? "Host.exe" : "Host"))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (string a in new[] { "--headless", "--exit-after-start", "--data", data }) start.ArgumentList.Add(a);
        // Started before Process.Start, so creating the process is part of the measured time.
        var watch = Stopwatch.StartNew();
        using var host = Process.Start(start)!;
        // Standard error is read and dropped; left unread, a full pipe would stall the Host.
        host.ErrorDataReceived += (_, _) => { };
        host.BeginErrorReadLine();
        double chain = double.NaN, entry = double.NaN;
        int frames = 0;
        string? line;
        // ReadLine returns null once the output is closed, normally when the Host exits, so this
        // loop also waits for most of the run.
        while ((line = host.StandardOutput.ReadLine()) is not null)
        {
            const string started = "Hot-update code started after ";
            if (line.StartsWith(started, StringComparison.Ordinal))
            {
                // The time is taken before parsing. From "Hot-update code started after 350 ms
                // (frame 21)" the slices give chain 350 and frames 21, where 7 is the length of
                // "(frame "; without that part frames stays 0.
                entry = watch.Elapsed.TotalMilliseconds;
                string ms = line[started.Length..line.IndexOf(" ms", StringComparison.Ordinal)];
                chain = double.Parse(ms, System.Globalization.CultureInfo.InvariantCulture);
                int f = line.IndexOf("(frame ", StringComparison.Ordinal);
                if (f >= 0) frames = int.Parse(line[(f + 7)..line.IndexOf(')', f)], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        if (!host.WaitForExit(60_000)) host.Kill(entireProcessTree: true);
        double wall = watch.Elapsed.TotalMilliseconds;
        // Without the start line chain is still NaN, and the run counts as failed even with exit
        // code 0, which keeps NaN out of the medians.
        if (host.ExitCode != 0 || double.IsNaN(chain)) throw new InvalidOperationException($"the embedded Host run failed (exit {host.ExitCode})");
        return new WarmRun(entry, wall, chain, frames);
    }

    // Mean time and allocation of one 60 Hz frame, after the world has settled.
    private static (double Ns, double Bytes) FrameCost(Engine.Runners.HeadlessRunner runner)
    {
        // At 1/60 s a step, settling covers 4 simulated seconds and the measurement 50. Allocation
        // is counted for the calling thread alone, so what a step allocates on other threads does
        // not show.
        const int warm = 240, measured = 3000;
        for (int i = 0; i < warm; i++) runner.Step(1 / 60.0);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < measured; i++) runner.Step(1 / 60.0);
        double ns = watch.Elapsed.TotalNanoseconds / measured;
        return (ns, (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)measured);
    }

    /// <summary>
    /// Reads the number back from a cell such as "123.4 ms" by cutting at the space. The first row
    /// with the name counts; no such row gives NaN.
    /// </summary>
    private static double PhaseMs(List<string[]> phases, string name)
    {
        var row = phases.FirstOrDefault(p => p[0] == name);
        return row is null ? double.NaN : double.Parse(row[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
    }

}
