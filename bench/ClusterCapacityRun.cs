using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using ClusterRuns;
using HighLow;

namespace Bench;

/// <summary>
/// The sample game's capacity, one process against the cluster: players over TCP playing one real round (deal, call)
/// each pace, ramped in steps, with the latency of every request as the player sees it. A configuration holds a step
/// when its p99 is at most 100 ms and no player lost its connection. The servers are held to CPU sets (taskset): the
/// one process and each silo to its own <c>--cpus-per-silo</c> cores from CPU 0 up; this process, the front ends,
/// PostgreSQL and Redis to the cores after them, as separate machines would be. Configurations alternate per run.
///
///   dotnet run -c Release --project bench -- cluster [--runs 3] [--steps 1000,2000,...] [--seconds 8] [--pace-ms 1000] [--cpus-per-silo 1] [--only "3 silos"]
/// </summary>
internal static class ClusterCapacityRun
{
    private const double P99TargetMs = 100;

    // Every player of the load comes from 127.0.0.1: the servers' per-address share is lifted to hold them all.
    private const string LoadCap = "100000";

    // CpuMsPerRound: CPU time of the game's servers (the one process, or every silo) per round played, over the
    // measured window. It includes the runtime's spinning while it waits for work, which fills an idle CPU, so it
    // falls as the load grows: read it beside the load, not as a fixed cost of a round.
    private sealed record Step(int Players, double RoundsPerSecond, double P50Ms, double P99Ms, int Lost, double CpuMsPerRound)
    {
        public bool Held => P99Ms <= P99TargetMs && Lost == 0;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        // The load of thousands of players is one process: with the workstation collector its own pauses were the
        // p99 (a silo held 2,000 players; with the server collector, 6,000). It runs itself again with it.
        if (!System.Runtime.GCSettings.IsServerGC)
        {
            var again = new ProcessStartInfo("dotnet") { UseShellExecute = false };
            again.ArgumentList.Add(typeof(ClusterCapacityRun).Assembly.Location);
            again.ArgumentList.Add("cluster");
            foreach (string a in args) again.ArgumentList.Add(a);
            again.Environment["DOTNET_gcServer"] = "1";
            using var child = Process.Start(again)!;
            await child.WaitForExitAsync();
            return child.ExitCode;
        }
        var o = Options(args);
        int runs = Int(o, "runs", 3), seconds = Int(o, "seconds", 8), paceMs = Int(o, "pace-ms", 1000), perSilo = Int(o, "cpus-per-silo", 1);
        int[] steps = o.GetValueOrDefault("steps", "250,500,1000,2000,3000,4000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        string program = Path.Combine(typeof(ClusterCapacityRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ClusterFolder").Value!, "Cluster.dll");
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"cluster benchmark: {program} is not built (dotnet build -c Release src/Cluster)");
            return 1;
        }
        int cores = Environment.ProcessorCount;
        string rest = $"{3 * perSilo}-{cores - 1}";
        if (3 * perSilo >= cores - 2)
        {
            Console.Error.WriteLine($"cluster benchmark: {cores} CPUs are too few for 3 silos of {perSilo}");
            return 1;
        }
        Pin(rest);
        Console.WriteLine($"cluster benchmark: {runs} runs, steps {string.Join(',', steps)} players, {seconds} s each, a round per player every {paceMs} ms; "
            + $"server GC, servers {perSilo} CPU(s) each from CPU 0, load + front ends + PostgreSQL + Redis on CPUs {rest}; {Environment.ProcessorCount} CPUs, TCP congestion control {CongestionControl()}");

        string[] configs = ["one process", "cluster, 1 silo", "cluster, 3 silos"];
        if (o.TryGetValue("only", out string? only)) configs = configs.Where(c => c.Contains(only, StringComparison.Ordinal)).ToArray();
        var capacity = configs.ToDictionary(c => c, _ => new List<int>());
        var cpuPerRound = configs.ToDictionary(c => c, _ => new List<double>());
        for (int run = 1; run <= runs; run++)
        {
            // Alternated: each run starts with the next configuration, so drift in the machine's load spreads over all.
            for (int k = 0; k < configs.Length; k++)
            {
                string config = configs[(k + run - 1) % configs.Length];
                List<Step> measured = await MeasureAsync(program, config, steps, seconds, paceMs, perSilo);
                int held = measured.Where(s => s.Held).Select(s => s.Players).DefaultIfEmpty(0).Max();
                capacity[config].Add(held);
                cpuPerRound[config].AddRange(measured.Where(s => s.Lost == 0 && !double.IsNaN(s.CpuMsPerRound)).Select(s => s.CpuMsPerRound));
                Console.WriteLine($"run {run}, {config}: holds {held} players (load average {LoadAverage()})");
                foreach (Step s in measured) Console.WriteLine($"  {s.Players,6} players  {s.RoundsPerSecond,8:F0} rounds/s  p50 {s.P50Ms,7:F1} ms  p99 {s.P99Ms,7:F1} ms  lost {s.Lost}  server CPU {s.CpuMsPerRound:F3} ms/round{(s.Held ? "" : "  (not held)")}");
            }
        }
        Console.WriteLine("capacity (players at p99 <= 100 ms, no connection lost): median [min..max] over runs");
        foreach (string c in configs)
        {
            int[] v = capacity[c].Order().ToArray();
            Console.WriteLine($"  {c,-18} {v[v.Length / 2],6}  [{v[0]}..{v[^1]}]  runs: {string.Join(' ', capacity[c])}");
        }
        Console.WriteLine("server CPU per round (ms; the one process, or all silos together), median [min..max] over every step without a lost player:");
        foreach (string c in configs.Where(c => cpuPerRound[c].Count > 0))
        {
            double[] v = cpuPerRound[c].Order().ToArray();
            Console.WriteLine($"  {c,-18} {v[v.Length / 2],7:F3}  [{v[0]:F3}..{v[^1]:F3}]  ({v.Length} steps)");
        }
        if (capacity.TryGetValue("cluster, 1 silo", out var ones) && capacity.TryGetValue("cluster, 3 silos", out var threes))
        {
            double one = ones.Order().ElementAt(runs / 2), three = threes.Order().ElementAt(runs / 2);
            Console.WriteLine($"3 silos / 1 silo: {(one > 0 ? three / one : double.NaN):F2}x (target >= 2.5x)");
        }
        return 0;
    }

    private static async Task<List<Step>> MeasureAsync(string program, string config, int[] steps, int seconds, int paceMs, int perSilo)
    {
        var result = new List<Step>();
        if (config == "one process")
        {
            string data = Directory.CreateTempSubdirectory("bench-one-process-").FullName;
            try
            {
                using var server = GameServerProcess.Start(0, $"0-{perSilo - 1}", data, "--max-players", LoadCap, "--max-per-address", LoadCap);
                await Ramp(result, steps, _ => server.TcpPort, 1, seconds, paceMs, () => CpuSeconds([server.Pid]));
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
            return result;
        }
        int silos = config.Contains('3', StringComparison.Ordinal) ? 3 : 1;
        using var cluster = await UpAsync(program, silos, perSilo);
        await Ramp(result, steps, f => cluster.FrontEndPorts[f], cluster.FrontEndPorts.Count, seconds, paceMs, () => CpuSeconds(cluster.Silos()));
        return result;
    }

    private static async Task Ramp(List<Step> result, int[] steps, Func<int, int> port, int frontEnds, int seconds, int paceMs, Func<double> serverCpu)
    {
        foreach (int players in steps)
        {
            Step s = await StepAsync(players, port, frontEnds, seconds, paceMs, serverCpu);
            result.Add(s);
            if (!s.Held) break;
        }
    }

    /// <summary>A local cluster run by the Cluster program's `up`, 2 front ends; disposing it stops it as Ctrl+C would.</summary>
    private sealed class UpProcess(Process process, List<int> ports) : IDisposable
    {
        public List<int> FrontEndPorts => ports;

        /// <summary>The silo processes `up` started (its children running "Cluster.dll silo").</summary>
        public int[] Silos() => Children(process.Id).Where(pid => CommandLine(pid).Contains("Cluster.dll\0silo", StringComparison.Ordinal)).ToArray();

        public void Dispose()
        {
            if (!process.HasExited)
            {
                using (var interrupt = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-INT", process.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false })) interrupt?.WaitForExit(5000);
                if (!process.WaitForExit(30_000)) process.Kill(entireProcessTree: true);
            }
            process.Dispose();
        }
    }

    private static async Task<UpProcess> UpAsync(string program, int silos, int perSilo)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { program, "up", "--silos", silos.ToString(CultureInfo.InvariantCulture), "--front-ends", "2", "--cpus-per-silo", perSilo.ToString(CultureInfo.InvariantCulture), "--max-per-address", LoadCap }) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        var ports = new List<int>();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
            {
                string trimmed = line.Trim();
                if (trimmed.StartsWith("tcp 127.0.0.1:", StringComparison.Ordinal)) ports.Add(int.Parse(trimmed["tcp 127.0.0.1:".Length..].Split(' ')[0], CultureInfo.InvariantCulture));
                if (trimmed.StartsWith("Ctrl+C", StringComparison.Ordinal)) break;
            }
        }
        catch (OperationCanceledException)
        {
            // Checked below.
        }
        if (ports.Count != 2)
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the local cluster did not come up");
        }
        _ = Task.Run(async () => { while (await process.StandardOutput.ReadLineAsync() is not null) { } });
        return new UpProcess(process, ports);
    }

    // New players sign in at 500 a second (a burst of thousands of connects overflows the listen backlog, which is
    // a test of the kernel, not the game), then each plays a round per pace for the step's time.
    private static async Task<Step> StepAsync(int count, Func<int, int> port, int frontEnds, int seconds, int paceMs, Func<double> serverCpu)
    {
        string prefix = Guid.NewGuid().ToString("N")[..8];
        var players = Enumerable.Range(0, count).Select(i => new TablePlayer($"bench-{prefix}-{i}", port, frontEnds) { FrontEnd = i % frontEnds }).ToArray();
        var latencies = new List<double>[count];
        int lost = 0;
        long rounds = 0;
        int rampMs = Math.Max(1000, count * 2);
        using var stop = new CancellationTokenSource(TimeSpan.FromMilliseconds(rampMs + 2L * paceMs + seconds * 1000L + 15_000));
        var clock = Stopwatch.StartNew();
        long measureFrom = 0, measureTo = 0;
        async Task Play(int i)
        {
            var mine = latencies[i] = new List<double>();
            TablePlayer p = players[i];
            try
            {
                await Task.Delay((int)((long)i * rampMs / count), stop.Token);
                await p.SignInAsync(stop.Token);
                await Task.Delay(Random.Shared.Next(paceMs), stop.Token);
                for (int n = 0; n < 100_000; n++)
                {
                    long start = clock.ElapsedMilliseconds;
                    if (start >= measureTo) break;
                    bool counted = start >= measureFrom;
                    long t0 = Stopwatch.GetTimestamp();
                    DealReply deal = await p.AskAsync(HighLowIds.DealRequest, null, DealReply.Read, stop.Token);
                    double dealMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    HighLowCall call = deal.HigherMultiplier > 0 ? HighLowCall.Higher : HighLowCall.Lower;
                    t0 = Stopwatch.GetTimestamp();
                    CallReply reply = await p.AskAsync(HighLowIds.CallRequest, new CallRequest(Math.Clamp(p.LastBalance, 1, 10), call).Write, CallReply.Read, stop.Token);
                    double callMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    if (counted)
                    {
                        mine.Add(dealMs);
                        mine.Add(callMs);
                        if (reply.Status == HighLowStatus.Ok) Interlocked.Increment(ref rounds);
                    }
                    long wait = start + paceMs - clock.ElapsedMilliseconds;
                    if (wait > 0) await Task.Delay((int)wait, stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or OperationCanceledException or InvalidDataException)
            {
                Interlocked.Increment(ref lost);
            }
            finally
            {
                p.Close();
            }
        }
        // Measured after every player has signed in and settled into its pace.
        measureFrom = rampMs + 2 * paceMs;
        measureTo = measureFrom + seconds * 1000L;
        var cpu = Task.Run(async () =>
        {
            while (clock.ElapsedMilliseconds < measureFrom) await Task.Delay(20);
            double from = serverCpu();
            while (clock.ElapsedMilliseconds < measureTo) await Task.Delay(20);
            return serverCpu() - from;
        });
        await Task.WhenAll(Enumerable.Range(0, count).Select(i => Task.Run(() => Play(i))));
        double cpuSeconds = await cpu;
        double[] all = latencies.Where(l => l is not null).SelectMany(l => l).Order().ToArray();
        double Pct(double q) => all.Length == 0 ? double.PositiveInfinity : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new Step(count, rounds / (double)seconds, Pct(0.50), Pct(0.99), lost, rounds > 0 ? cpuSeconds * 1000 / rounds : double.NaN);
    }

    /// <summary>User and system CPU time of <paramref name="pids"/> so far (s), from /proc (clock ticks of 1/100 s).</summary>
    private static double CpuSeconds(IEnumerable<int> pids)
    {
        double ticks = 0;
        foreach (int pid in pids)
        {
            try
            {
                string stat = File.ReadAllText($"/proc/{pid}/stat");
                string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks += long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture); // utime, stime
            }
            catch (IOException)
            {
                // Gone meanwhile.
            }
        }
        return ticks / 100;
    }

    private static IEnumerable<int> Children(int parent)
    {
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            int ppid;
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                ppid = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            if (ppid == parent) yield return pid;
        }
    }

    private static string CommandLine(int pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/cmdline");
        }
        catch (IOException)
        {
            return "";
        }
    }

    // The machine's 1-minute load average: a shared machine's figures mean little when it is far above the CPU count.
    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    private static void Pin(string cpus)
    {
        using var taskset = Process.Start(new ProcessStartInfo("taskset") { ArgumentList = { "-a", "-cp", cpus, Environment.ProcessId.ToString(CultureInfo.InvariantCulture) }, RedirectStandardOutput = true, UseShellExecute = false })!;
        taskset.WaitForExit(5000);
    }

    private static string CongestionControl()
    {
        try
        {
            return File.ReadAllText("/proc/sys/net/ipv4/tcp_congestion_control").Trim();
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private static Dictionary<string, string> Options(string[] args)
    {
        var o = new Dictionary<string, string>();
        for (int i = 0; i + 1 < args.Length; i += 2) o[args[i].TrimStart('-')] = args[i + 1];
        return o;
    }

    private static int Int(Dictionary<string, string> o, string name, int fallback) =>
        o.TryGetValue(name, out string? v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
}
