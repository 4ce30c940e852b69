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
/// one process and each silo to its own <c>--cpus-per-silo</c> cores from CPU 0 up; then the front ends together to
/// <c>--cpus-front-ends</c> cores, PostgreSQL with Redis to <c>--cpus-stores</c>, and this process (the load) to the
/// rest, as separate machines would be. Each step prints where the CPU went, per part, so the tier that limits shows.
/// Configurations alternate per run.
///
///   dotnet run -c Release --project bench -- cluster [--runs 3] [--steps 500,1000,...] [--seconds 6] [--pace-ms 1000]
///       [--cpus-per-silo 1] [--silo-cpu-share 0.25] [--cpus-front-ends 4] [--cpus-stores 3] [--store-data memory|disk] [--only "3 silos"] [--cluster-folder DIR]
///
/// <c>--silo-cpu-share</c> (a quarter unless told) also holds each server to that share of its CPU set's time (a CPU quota of its own, as a
/// smaller machine would be): one CPU made a silo so strong that the front ends, PostgreSQL and the load, all on this
/// one machine, would run out long before three silos did.
///
/// The stores' data (PostgreSQL's, and the one process' SQLite file) is kept in memory (/dev/shm) unless asked
/// otherwise: on this machine the disk is shared with everyone's builds, and a commit's sync waited behind their
/// writes for up to a second, stalling every player at once; a database machine has a disk of its own.
/// </summary>
internal static class ClusterCapacityRun
{
    private const double P99TargetMs = 100;

    // Every player of the load comes from 127.0.0.1: the servers' per-address share is lifted to hold them all.
    private const string LoadCap = "100000";

    // CpuMsPerRound: CPU time of the game's servers (the one process, or every silo) per round played, over the
    // measured window. It includes the runtime's spinning while it waits for work, which fills an idle CPU, so it
    // falls as the load grows: read it beside the load, not as a fixed cost of a round.
    private sealed record Step(int Players, double RoundsPerSecond, double P50Ms, double P99Ms, int Lost, double CpuMsPerRound, string CpuByPart, string LossReasons)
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
        int runs = Int(o, "runs", 3), seconds = Int(o, "seconds", 6), paceMs = Int(o, "pace-ms", 1000), perSilo = Int(o, "cpus-per-silo", 1);
        int[] steps = o.GetValueOrDefault("steps", "500,1000,1500,2000,2500,3000,3500,4000,5000,6000,7000,8000,10000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        // --cluster-folder runs another build of the cluster (one made elsewhere, to compare) against the same load.
        string program = Path.Combine(o.GetValueOrDefault("cluster-folder") ?? typeof(ClusterCapacityRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ClusterFolder").Value!, "Cluster.dll");
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"cluster benchmark: {program} is not built (dotnet build -c Release src/Cluster)");
            return 1;
        }
        int cores = Environment.ProcessorCount, fronts = Int(o, "cpus-front-ends", 4), stores = Int(o, "cpus-stores", 3);
        double share = double.Parse(o.GetValueOrDefault("silo-cpu-share", "0.25"), CultureInfo.InvariantCulture);
        if (share is <= 0 or > 1)
        {
            Console.Error.WriteLine("cluster benchmark: --silo-cpu-share is a fraction above 0 and at most 1");
            return 1;
        }
        var layout = new Layout(perSilo, fronts, stores, cores, share);
        if (layout.LoadFrom > cores - 2)
        {
            Console.Error.WriteLine($"cluster benchmark: {cores} CPUs are too few for 3 silos of {perSilo}, front ends on {fronts}, stores on {stores} and the load on 2 or more");
            return 1;
        }
        PinTree(Environment.ProcessId, layout.Load);
        string storeData = o.GetValueOrDefault("store-data", "memory") == "disk" ? Path.GetTempPath() : "/dev/shm";
        Console.WriteLine($"cluster benchmark: {runs} runs, steps {string.Join(',', steps)} players, {seconds} s each, a round per player every {paceMs} ms; server GC; "
            + $"CPUs: servers {perSilo} each from CPU 0 (silo i on {layout.Silo(0)}, {layout.Silo(1)}, {layout.Silo(2)}){(share < 1 ? $", each held to {share:P0} of that" : "")}, front ends {layout.FrontEnds}, PostgreSQL + Redis {layout.Stores}, load {layout.Load}; "
            + $"stores' data in {storeData}; {cores} CPUs, TCP congestion control {CongestionControl()}");
        Console.WriteLine("per step, CPU: each part's CPU time over the measured window, in % of one CPU (100 = one CPU busy)");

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
                List<Step> measured = await MeasureAsync(program, config, steps, seconds, paceMs, layout, storeData);
                int held = measured.Where(s => s.Held).Select(s => s.Players).DefaultIfEmpty(0).Max();
                capacity[config].Add(held);
                cpuPerRound[config].AddRange(measured.Where(s => s.Lost == 0 && !double.IsNaN(s.CpuMsPerRound)).Select(s => s.CpuMsPerRound));
                Console.WriteLine($"run {run}, {config}: holds {held} players (load average {LoadAverage()})");
                foreach (Step s in measured)
                {
                    Console.WriteLine($"  {s.Players,6} players  {s.RoundsPerSecond,8:F0} rounds/s  p50 {s.P50Ms,7:F1} ms  p99 {s.P99Ms,7:F1} ms  lost {s.Lost}  server CPU {s.CpuMsPerRound:F3} ms/round{(s.Held ? "" : "  (not held)")}");
                    Console.WriteLine($"         CPU: {s.CpuByPart}");
                    if (s.LossReasons.Length > 0) Console.WriteLine($"         lost: {s.LossReasons}");
                }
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

    /// <summary>
    /// Where each tier runs: silo i on its own <c>perSilo</c> CPUs from CPU 0 (three silos' worth kept for them in every
    /// configuration, so the other tiers sit on the same CPUs throughout), then the front ends, the stores, the load.
    /// </summary>
    private sealed record Layout(int PerSilo, int FrontEndCount, int StoreCount, int Cores, double SiloShare)
    {
        public string Silo(int i) => Range(i * PerSilo, PerSilo);

        public string FrontEnds => Range(3 * PerSilo, FrontEndCount);

        public string Stores => Range(3 * PerSilo + FrontEndCount, StoreCount);

        public int LoadFrom => 3 * PerSilo + FrontEndCount + StoreCount;

        public string Load => $"{LoadFrom}-{Cores - 1}";

        private static string Range(int from, int count) => count == 1 ? $"{from}" : $"{from}-{from + count - 1}";
    }

    private static async Task<List<Step>> MeasureAsync(string program, string config, int[] steps, int seconds, int paceMs, Layout layout, string storeData)
    {
        var result = new List<Step>();
        string data = Path.Combine(storeData, "bench-" + config.Replace(", ", "-", StringComparison.Ordinal).Replace(' ', '-') + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        // Disposed after the servers (declared before them), when its groups are empty.
        using var quota = new CpuQuota(layout.SiloShare * layout.PerSilo);
        try
        {
            if (config == "one process")
            {
                using var server = GameServerProcess.Start(0, layout.Silo(0), data, "--max-players", LoadCap, "--max-per-address", LoadCap);
                quota.Hold(server.Pid);
                await Ramp(result, steps, _ => server.TcpPort, 1, seconds, paceMs, () => [("one process", [server.Pid]), ("load", [Environment.ProcessId])]);
                return result;
            }
            int silos = config.Contains('3', StringComparison.Ordinal) ? 3 : 1;
            using var cluster = await UpAsync(program, silos, layout.PerSilo, data);
            foreach (int pid in cluster.Parts("silo")) quota.Hold(pid);
            foreach (int pid in cluster.Parts("front-end")) PinTree(pid, layout.FrontEnds);
            foreach (int pid in cluster.Parts("postgres").Concat(cluster.Parts("redis"))) PinTree(pid, layout.Stores);
            await Ramp(result, steps, f => cluster.FrontEndPorts[f], cluster.FrontEndPorts.Count, seconds, paceMs, () =>
            [
                .. cluster.Parts("silo").Order().Select((pid, i) => ($"silo {i}", new[] { pid })),
                ("front ends", cluster.Parts("front-end")),
                ("postgres", cluster.Parts("postgres").SelectMany(pid => Children(pid).Append(pid)).ToArray()),
                ("redis", cluster.Parts("redis")),
                ("load", [Environment.ProcessId]),
            ]);
            return result;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static async Task Ramp(List<Step> result, int[] steps, Func<int, int> port, int frontEnds, int seconds, int paceMs, Func<(string Name, int[] Pids)[]> parts)
    {
        foreach (int players in steps)
        {
            Step s = await StepAsync(players, port, frontEnds, seconds, paceMs, parts);
            result.Add(s);
            if (!s.Held) break;
        }
    }

    /// <summary>
    /// A CPU quota for each process given to <see cref="Hold"/>, a control group of its own (cgroup v1 or v2): at most
    /// <c>cpus</c> CPUs' worth of time per 10 ms, so a throttled server waits milliseconds, not a long period. Nothing
    /// when <c>cpus</c> is a whole CPU or more per set (taskset alone holds it then). The groups go at disposal.
    /// </summary>
    private sealed class CpuQuota(double cpus) : IDisposable
    {
        private const int PeriodUs = 10_000;
        private readonly List<string> groups = new();

        public void Hold(int pid)
        {
            if (cpus >= 1 && cpus == Math.Floor(cpus)) return;
            long quotaUs = Math.Max(1000, (long)(cpus * PeriodUs));
            string name = $"bench-cluster-{Environment.ProcessId}-{pid}";
            string group;
            if (File.Exists("/sys/fs/cgroup/cgroup.controllers"))
            {
                group = Path.Combine("/sys/fs/cgroup", name);
                Directory.CreateDirectory(group);
                groups.Add(group);
                File.WriteAllText(Path.Combine(group, "cpu.max"), $"{quotaUs} {PeriodUs}");
            }
            else
            {
                group = Path.Combine("/sys/fs/cgroup/cpu", name);
                Directory.CreateDirectory(group);
                groups.Add(group);
                File.WriteAllText(Path.Combine(group, "cpu.cfs_period_us"), PeriodUs.ToString(CultureInfo.InvariantCulture));
                File.WriteAllText(Path.Combine(group, "cpu.cfs_quota_us"), quotaUs.ToString(CultureInfo.InvariantCulture));
            }
            File.WriteAllText(Path.Combine(group, "cgroup.procs"), pid.ToString(CultureInfo.InvariantCulture));
        }

        // Run after the processes ended (a group with members cannot be removed): a few tries while they go.
        public void Dispose()
        {
            foreach (string group in groups)
            {
                for (int attempt = 0; attempt < 50 && Directory.Exists(group); attempt++)
                {
                    try
                    {
                        Directory.Delete(group);
                    }
                    catch (IOException)
                    {
                        Thread.Sleep(100);
                    }
                }
            }
        }
    }

    /// <summary>A local cluster run by the Cluster program's `up`, 2 front ends; disposing it stops it as Ctrl+C would.</summary>
    private sealed class UpProcess(Process process, List<int> ports) : IDisposable
    {
        public List<int> FrontEndPorts => ports;

        /// <summary>The processes `up` started of one kind: "silo", "front-end" (its children running that Cluster.dll command), "postgres" or "redis".</summary>
        public int[] Parts(string kind) => Children(process.Id).Where(pid =>
        {
            string line = CommandLine(pid);
            return kind is "silo" or "front-end" ? line.Contains("Cluster.dll\0" + kind + "\0", StringComparison.Ordinal) : Path.GetFileName(line.Split('\0')[0]).StartsWith(kind, StringComparison.Ordinal);
        }).ToArray();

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

    private static async Task<UpProcess> UpAsync(string program, int silos, int perSilo, string data)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { program, "up", "--silos", silos.ToString(CultureInfo.InvariantCulture), "--front-ends", "2", "--cpus-per-silo", perSilo.ToString(CultureInfo.InvariantCulture), "--max-per-address", LoadCap, "--data", data }) start.ArgumentList.Add(a);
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
    private static async Task<Step> StepAsync(int count, Func<int, int> port, int frontEnds, int seconds, int paceMs, Func<(string Name, int[] Pids)[]> parts)
    {
        var reasons = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        var slow = new System.Collections.Concurrent.ConcurrentBag<(long AtMs, int FrontEnd)>();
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
            string phase = "sign-in";
            try
            {
                await Task.Delay((int)((long)i * rampMs / count), stop.Token);
                await p.SignInAsync(stop.Token);
                phase = "play";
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
                        if (dealMs + callMs > P99TargetMs) slow.Add((start - measureFrom, p.FrontEnd));
                        if (reply.Status == HighLowStatus.Ok) Interlocked.Increment(ref rounds);
                    }
                    long wait = start + paceMs - clock.ElapsedMilliseconds;
                    if (wait > 0) await Task.Delay((int)wait, stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or OperationCanceledException or InvalidDataException)
            {
                Interlocked.Increment(ref lost);
                string message = e.Message.Length > 70 ? e.Message[..70] : e.Message;
                reasons.AddOrUpdate($"{phase}, {e.GetType().Name}: {message}", 1, (_, n) => n + 1);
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
            Dictionary<int, double> from = parts().SelectMany(p => p.Pids).Distinct().ToDictionary(pid => pid, pid => CpuSeconds([pid]));
            long fromMs = clock.ElapsedMilliseconds;
            TimeSpan pausedFrom = GC.GetTotalPauseDuration();
            double lag = 0;
            int gen2From = GC.CollectionCount(2);
            // The load's own hiccups: a 20 ms sleep that takes much longer means this process (its thread pool, its
            // collector, its CPUs) stalled, not the servers.
            while (clock.ElapsedMilliseconds < measureTo)
            {
                long t = Stopwatch.GetTimestamp();
                await Task.Delay(20);
                lag = Math.Max(lag, Stopwatch.GetElapsedTime(t).TotalMilliseconds - 20);
            }
            // A process that started within the window (a new PostgreSQL backend) counts from zero.
            var used = parts().Select(p => (p.Name, Seconds: p.Pids.Sum(pid => CpuSeconds([pid]) - from.GetValueOrDefault(pid)))).ToArray();
            return (used, Wall: (clock.ElapsedMilliseconds - fromMs) / 1000.0, LoadPaused: GC.GetTotalPauseDuration() - pausedFrom, LoadGen2: GC.CollectionCount(2) - gen2From, LoadLag: lag);
        });
        await Task.WhenAll(Enumerable.Range(0, count).Select(i => Task.Run(() => Play(i))));
        var (used, wall, loadPaused, loadGen2, loadLag) = await cpu;
        double cpuSeconds = used.Where(u => u.Name.StartsWith("silo", StringComparison.Ordinal) || u.Name == "one process").Sum(u => u.Seconds);
        string byPart = string.Join("  ", used.Select(u => $"{u.Name} {100 * u.Seconds / wall:F0}")) + $"; the load's collector paused it {loadPaused.TotalMilliseconds:F0} ms ({loadGen2} full), its timers ran up to {loadLag:F0} ms late";
        // Slow rounds by when they started (200 ms windows, the busiest first) and by front end: one stall of everyone
        // at once reads differently from a tier that is slow all along.
        string stalls = slow.IsEmpty ? "" : "slow rounds: " + string.Join(", ", slow.GroupBy(x => x.AtMs / 200).OrderByDescending(g => g.Count()).Take(4)
            .Select(g => $"{g.Count()} at {g.Key * 0.2:F1} s")) + "; by front end " + string.Join("/", Enumerable.Range(0, frontEnds).Select(f => slow.Count(x => x.FrontEnd == f)));
        string lossReasons = string.Join("; ", reasons.OrderByDescending(r => r.Value).Take(3).Select(r => $"{r.Value}x {r.Key}"));
        double[] all = latencies.Where(l => l is not null).SelectMany(l => l).Order().ToArray();
        double Pct(double q) => all.Length == 0 ? double.PositiveInfinity : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new Step(count, rounds / (double)seconds, Pct(0.50), Pct(0.99), lost, rounds > 0 ? cpuSeconds * 1000 / rounds : double.NaN, byPart + (stalls.Length > 0 ? "\n         " + stalls : ""), lossReasons);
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

    /// <summary>Holds <paramref name="pid"/> (every thread) and its children to <paramref name="cpus"/>; processes it starts later inherit the set.</summary>
    private static void PinTree(int pid, string cpus)
    {
        foreach (int one in Children(pid).Append(pid))
        {
            using var taskset = Process.Start(new ProcessStartInfo("taskset") { ArgumentList = { "-a", "-cp", cpus, one.ToString(CultureInfo.InvariantCulture) }, RedirectStandardOutput = true, UseShellExecute = false })!;
            taskset.WaitForExit(5000);
        }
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
