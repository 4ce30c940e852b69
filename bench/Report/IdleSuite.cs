/*
 * Compares what an idle Host costs with what a bare window costs, in processor time and context
 * switches, and writes the figures and a target into the report. Run starts a private Xvfb server,
 * then measures the two programs in turn on it. Measure does one run: it starts the process, waits
 * for its ready line, lets it settle, reads the /proc counters before and after the span, and
 * stops it. CpuSeconds and Threads read those running totals, so the differences are what the span
 * used. Without Linux and Xvfb, Run reports the target as not measured and returns.
 */
using System.Diagnostics;
using System.Globalization;
using static Bench.Report.ReportBuilder;

namespace Bench.Report;

/// <summary>
/// The Host idling in the lobby against the plainest Raylib-cs window at the same frame rate, both under one Xvfb
/// server of this suite's own: CPU and wake-ups (context switches of all the process's threads) per second.
/// </summary>
internal static class IdleSuite
{
    /// <summary>
    /// Only the plain window is given this rate; the Host is started without one, so the comparison
    /// holds only while its own rate is the same.
    /// </summary>
    private const int Fps = 60;
    /// <summary>
    /// An odd count, so that the middle sample in Spread is a true median.
    /// </summary>
    private const int Runs = 3;
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(3);

    /// <summary>What one process did over the measured span.</summary>
    private sealed record Sample(double CpuPercent, double WakeupsPerSecond, Dictionary<string, double> WakeupsByGroup, double XvfbCpuPercent);

    public static void Run(ReportBuilder r, ReportOptions o, TextWriter log)
    {
        r.Heading("Idle in the lobby");
        if (!OperatingSystem.IsLinux() || FindOnPath("Xvfb") is not { } xvfb)
        {
            r.Paragraph("Not measured: needs Linux and Xvfb.");
            r.Target("idle in the lobby: CPU ≤ 1.3× and wake-ups ≤ 1.5× a plain window", (bool?)null, "needs Xvfb");
            return;
        }
        TimeSpan span = TimeSpan.FromSeconds(o.IdleSeconds);
        // One new folder for the whole suite, handed to each Host run, so the later runs start on
        // whatever the first left there.
        string data = Path.Combine(Path.GetTempPath(), "bench-idle-" + Guid.NewGuid().ToString("N"));
        var plain = new List<Sample>();
        var host = new List<Sample>();
        using (var display = XvfbServer.Start(xvfb))
        {
            try
            {
                for (int run = 0; run < Runs; run++)
                {
                    Sample p = Measure(PlainStart(display.Name), "plain window up", display, span);
                    Sample h = Measure(HostStart(display.Name, data), "Hot-update code started", display, span);
                    log.WriteLine($"idle run {run}: plain {p.CpuPercent:F1} % {p.WakeupsPerSecond:F0}/s; Host {h.CpuPercent:F1} % {h.WakeupsPerSecond:F0}/s " +
                                  string.Join(", ", h.WakeupsByGroup.Select(g => $"{g.Key} {g.Value:F0}/s")));
                    plain.Add(p);
                    host.Add(h);
                }
            }
            finally
            {
                try
                {
                    Directory.Delete(data, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
        double pc = Median(plain.Select(s => s.CpuPercent)), hc = Median(host.Select(s => s.CpuPercent));
        double pw = Median(plain.Select(s => s.WakeupsPerSecond)), hw = Median(host.Select(s => s.WakeupsPerSecond));
        r.Paragraph($"The built Host on its embedded default in a {1280}×{720} window, once the lobby is up (\"Hot-update code " +
            $"started\", then {Settle.TotalSeconds:0} s to settle), beside `Bench plain-window {Fps}`: a Raylib-cs window paced by the " +
            "library at the same rate, clearing and drawing one line of text every frame. Both under one Xvfb server " +
            $"started by the suite (Mesa's software renderer draws in the client's own threads). {Runs} alternating runs of " +
            $"{span.TotalSeconds:0} s each; CPU is the process's user and system time over the span, wake-ups the context " +
            "switches of all its threads (`/proc/PID/task/*/status`). Median with the range over the runs in brackets.");
        r.Table(["Process", "CPU (% of a core)", "Wake-ups/s", "Xvfb CPU"],
        [
            ["plain Raylib-cs window", Spread(plain.Select(s => s.CpuPercent), "F1"), Spread(plain.Select(s => s.WakeupsPerSecond), "N0"), Spread(plain.Select(s => s.XvfbCpuPercent), "F1")],
            ["Host in the lobby", Spread(host.Select(s => s.CpuPercent), "F1"), Spread(host.Select(s => s.WakeupsPerSecond), "N0"), Spread(host.Select(s => s.XvfbCpuPercent), "F1")],
        ]);
        // The names come from the Host's runs alone. A group missing from a run counts as 0 in its
        // median, so a thread seen in one run of three shows 0.
        var groups = host.SelectMany(s => s.WakeupsByGroup.Keys).Distinct().OrderBy(k => k, StringComparer.Ordinal).ToList();
        r.Paragraph("The Host's wake-ups by thread (median per second over the runs; the plain window's beside):");
        r.Table(["Threads", "Host", "Plain window"], groups.Select(g => new[]
        {
            g,
            Median(host.Select(s => s.WakeupsByGroup.GetValueOrDefault(g))).ToString("N0", CultureInfo.InvariantCulture),
            Median(plain.Select(s => s.WakeupsByGroup.GetValueOrDefault(g))).ToString("N0", CultureInfo.InvariantCulture),
        }));
        r.Paragraph("What the Host does when idle: one wait per frame (until the frame's deadline, a hand-over to the main " +
            "thread or a button or key event on its X input connection), and a frame that would draw what the window " +
            "already shows is not drawn again (at least four times a second it is). The embedded dev servers run in the " +
            "same process: their threads are in the Host's figures (the \"game server\" row is the embedded game server's).");
        // Each value is the allowed figure over the Host's, so 1 or more keeps the limit: 10 % for
        // the plain window and 12 % for the Host give 1.3 * 10 / 12, about 1.08; a Host at 15 %
        // gives 0.87.
        r.Target("idle in the lobby: CPU ≤ 1.3× and wake-ups ≤ 1.5× a plain window", [1.3 * pc / hc, 1.5 * pw / hw],
            $"CPU {hc:F1} % vs {pc:F1} % ({Ratio(hc / pc)}), wake-ups {hw:N0}/s vs {pw:N0}/s ({Ratio(hw / pw)})");
    }

    private static ProcessStartInfo PlainStart(string display)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet");
        // Started through dotnet, ProcessPath is the dotnet host and needs the assembly's path as
        // its first argument; started from its own executable, the program takes plain-window
        // directly.
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(typeof(IdleSuite).Assembly.Location);
        start.ArgumentList.Add("plain-window");
        start.ArgumentList.Add(Fps.ToString(CultureInfo.InvariantCulture));
        start.Environment["DISPLAY"] = display;
        return start;
    }

    private static ProcessStartInfo HostStart(string display, string data)
    {
        var start = new ProcessStartInfo(Path.Combine(StartupBenchmark.HostFolderPath, OperatingSystem.IsWindows() ? "Host.exe" : "Host"));
        foreach (string a in new[] { "--data", data }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        return start;
    }

    private static Sample Measure(ProcessStartInfo start, string readyLine, XvfbServer display, TimeSpan span)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = Process.Start(start) ?? throw new InvalidOperationException(start.FileName + " did not start");
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            // Data is null at the end of the stream, hence the null check, and the line may come
            // more than once, hence TrySetResult, which does not throw the second time.
            if (e.Data?.Contains(readyLine, StringComparison.Ordinal) == true) ready.TrySetResult();
        };
        // An empty handler is enough: it is the reading that counts, since a pipe nobody empties
        // fills up and blocks the process.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!ready.Task.Wait(TimeSpan.FromSeconds(120))) throw new TimeoutException($"{start.FileName} did not say \"{readyLine}\" within 120 s");
            Thread.Sleep(Settle);
            // Both ends of the span are read in the same order, processor time first and threads
            // second, so the time the readings take largely cancels out.
            double cpu0 = CpuSeconds(process.Id), x0 = CpuSeconds(display.Pid);
            Dictionary<int, (string Name, long Switches)> w0 = Threads(process.Id);
            var watch = Stopwatch.StartNew();
            Thread.Sleep(span);
            double cpu1 = CpuSeconds(process.Id), x1 = CpuSeconds(display.Pid);
            Dictionary<int, (string Name, long Switches)> w1 = Threads(process.Id);
            // The rates are divided by the time that really passed, as Sleep may run over and
            // reading /proc takes time too.
            double seconds = watch.Elapsed.TotalSeconds;
            var groups = new Dictionary<string, double>(StringComparer.Ordinal);
            // Goes by the threads alive at the end; one that ended during the span is no longer
            // listed and adds nothing.
            foreach ((int tid, (string name, long switches)) in w1)
            {
                long before = w0.TryGetValue(tid, out var b) ? b.Switches : 0; // a thread started meanwhile counts whole
                // On Linux the main thread's id equals the process id, so it can be told apart
                // without looking at its name.
                string group = tid == process.Id ? "main thread" : Group(name);
                // Threads of one group add up: two with 300 and 900 more switches over 10 s make
                // 120 a second.
                groups[group] = groups.GetValueOrDefault(group) + (switches - before) / seconds;
            }
            return new Sample(100 * (cpu1 - cpu0) / seconds, groups.Values.Sum(), groups, 100 * (x1 - x0) / seconds);
        }
        finally
        {
            // Runs on a timeout as well, so a program that never became ready is not left running
            // beside what follows.
            Stop(process);
        }
    }

    // Threads by what they are: the software renderer's, the runtime's, the embedded servers', the rest by name.
    private static string Group(string name) => name switch
    {
        _ when name.StartsWith("llvmpipe", StringComparison.Ordinal) => "software renderer (llvmpipe-*)",
        _ when name.StartsWith(".NET", StringComparison.Ordinal) => "runtime and thread pool (.NET *)",
        _ => name,
    };

    // Ends a run as a user would (SIGTERM: the Host stops its servers), or kills it when it does not end.
    private static void Stop(Process process)
    {
        if (process.HasExited) return;
        try
        {
            using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", process.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false });
            kill?.WaitForExit(5000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
        // Also the way out when the kill program could not be started: the process then gets 15 s
        // before it and its children are killed.
        if (!process.WaitForExit(15_000)) process.Kill(entireProcessTree: true);
    }

    /// <summary>User and system seconds a process has used (<c>/proc/PID/stat</c>), or NaN when it is gone.</summary>
    private static double CpuSeconds(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // The name in brackets may itself hold spaces or brackets, so the cut is made after
            // the last one. That makes f[0] field 3 and field n f[n - 3], which puts 14 and 15 at
            // f[11] and f[12].
            string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // After the name: state is field 3, utime 14 and stime 15 (1-based over the whole line).
            return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / ClockTicks;
        }
        catch (IOException)
        {
            // NaN carries through the subtraction and division in Measure, so a vanished process
            // gives no number instead of a false 0 %.
            return double.NaN;
        }
    }

    /// <summary>
    /// Turns ticks into seconds: 250 ticks are 2.5 s.
    /// </summary>
    private const double ClockTicks = 100; // USER_HZ on Linux

    private static Dictionary<int, (string Name, long Switches)> Threads(int pid)
    {
        var result = new Dictionary<int, (string, long)>();
        foreach (string dir in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                int tid = int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture);
                string name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                long switches = 0;
                foreach (string line in File.ReadLines(Path.Combine(dir, "status")))
                {
                    // The counter value follows the colon after white space, which Trim removes.
                    // Lines of 150 voluntary and 7 involuntary switches add up to 157.
                    if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal) || line.StartsWith("nonvoluntary_ctxt_switches:", StringComparison.Ordinal))
                        switches += long.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
                }
                // Stored only once both files are read, so a thread that ends halfway leaves no
                // entry.
                result[tid] = (name, switches);
            }
            catch (IOException)
            {
                // The thread ended while it was read.
            }
        }
        return result;
    }

    private static string Spread(IEnumerable<double> values, string format)
    {
        double[] v = values.Order().ToArray();
        string F(double x) => x.ToString(format, CultureInfo.InvariantCulture);
        return $"{F(v[v.Length / 2])} ({F(v[0])}–{F(v[^1])})";
    }

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    /// <summary>An Xvfb server on a free display number, stopped on dispose.</summary>
    private sealed class XvfbServer : IDisposable
    {
        private readonly Process server;

        private XvfbServer(Process process, string name)
        {
            server = process;
            Name = name;
        }

        public string Name { get; }

        public int Pid => server.Id;

        public static XvfbServer Start(string xvfb)
        {
            for (int n = 140; n < 200; n++)
            {
                // A lock file or a socket marks the number as taken, by a running server or by one
                // that left its files behind.
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (string a in new[] { ":" + n, "-screen", "0", "1280x800x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
                var process = Process.Start(start)!;
                process.ErrorDataReceived += (_, _) => { };
                process.OutputDataReceived += (_, _) => { };
                process.BeginErrorReadLine();
                process.BeginOutputReadLine();
                var watch = Stopwatch.StartNew();
                while (!process.HasExited && watch.Elapsed < TimeSpan.FromSeconds(10))
                {
                    // The socket file shows that the server is there to connect to; a client
                    // started before it appears could fail to connect. From here on the caller
                    // owns the process and ends it through Dispose.
                    if (File.Exists($"/tmp/.X11-unix/X{n}")) return new XvfbServer(process, ":" + n);
                    Thread.Sleep(50);
                }
                if (!process.HasExited) process.Kill();
                process.Dispose();
            }
            throw new InvalidOperationException("no free X display number for Xvfb in :140–:199");
        }

        public void Dispose()
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
            server.Dispose();
        }
    }
}
