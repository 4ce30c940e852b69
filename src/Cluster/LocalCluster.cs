using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Cluster;

/// <summary>What a local cluster runs and where.</summary>
public sealed class LocalClusterOptions
{
    public int Silos { get; init; } = 3;

    public int FrontEnds { get; init; } = 2;

    /// <summary>The cluster's data folder (PostgreSQL's files, Redis' settings); null: a new temporary one, removed at the end.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The folder holding the built Cluster.dll; default the folder this assembly was loaded from.</summary>
    public string ProgramFolder { get; init; } = Path.GetDirectoryName(typeof(LocalCluster).Assembly.Location)!;

    /// <summary>CPU list (taskset's form, "0-3") for silo i, or null for any CPU.</summary>
    public Func<int, string?> SiloCpus { get; init; } = _ => null;

    /// <summary>Players each front end holds from one IP address; null: the game server's default.</summary>
    public int? MaxPlayersPerAddress { get; init; }

    /// <summary>How long everything may live: a watchdog removes what is left when the starting process dies or this passes.</summary>
    public TimeSpan Lifetime { get; init; } = TimeSpan.FromHours(24);

    public Action<string> Log { get; init; } = Console.WriteLine;
}

/// <summary>
/// A whole cluster on 127.0.0.1 for development and tests: PostgreSQL in a data folder on its own port, Redis for
/// membership, N silos and M front ends, each a process of its own. Stopped together by <see cref="DisposeAsync"/>;
/// a watchdog process stops them and removes a temporary folder if the starting process dies first. Passwords of
/// PostgreSQL and Redis are made fresh per folder and reach the parts through their environment.
/// </summary>
public sealed class LocalCluster : IAsyncDisposable
{
    private static readonly TimeSpan ReadyLimit = TimeSpan.FromSeconds(60);

    private readonly LocalClusterOptions o;
    private readonly string folder;
    private readonly bool temporary;
    private readonly List<ClusterPart> silos = new();
    private readonly List<ClusterPart> frontEnds = new();
    private ClusterPart? postgres;
    private ClusterPart? redis;
    private ClusterPart? watchdog;
    private string redisConnection = "";
    private int siloCount;

    private LocalCluster(LocalClusterOptions options)
    {
        o = options;
        temporary = options.DataFolder is null;
        folder = Path.GetFullPath(options.DataFolder ?? Path.Combine(Path.GetTempPath(), "highlow-cluster-" + Guid.NewGuid().ToString("N")[..12]));
    }

    /// <summary>The PostgreSQL connection string of the money store (with its password).</summary>
    public string PostgresConnection { get; private set; } = "";

    public IReadOnlyList<ClusterPart> Silos => silos;

    public IReadOnlyList<ClusterPart> FrontEnds => frontEnds;

    public string DataFolder => folder;

    /// <summary>Why a local cluster cannot run on this machine (PostgreSQL or Redis missing), or null when it can.</summary>
    public static string? Unavailable()
    {
        if (PostgresBin() is null) return "PostgreSQL's server programs (initdb, postgres) are not installed (apt-get install postgresql)";
        if (Which("redis-server") is null) return "redis-server is not installed (apt-get install redis-server)";
        if (Native.IsRoot && (Which("setpriv") is null || !UserExists("postgres"))) return "running as root needs the postgres user and setpriv to start PostgreSQL";
        return null;
    }

    public static async Task<LocalCluster> StartAsync(LocalClusterOptions options, CancellationToken cancel = default)
    {
        if (Unavailable() is { } why) throw new InvalidOperationException("A local cluster cannot run here: " + why);
        var cluster = new LocalCluster(options);
        try
        {
            await cluster.StartStoresAsync(cancel).ConfigureAwait(false);
            await Task.WhenAll(Enumerable.Range(0, options.Silos).Select(_ => cluster.AddSiloAsync())).ConfigureAwait(false);
            await Task.WhenAll(Enumerable.Range(0, options.FrontEnds).Select(_ => cluster.AddFrontEndAsync())).ConfigureAwait(false);
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Starts one more silo and waits until it serves.</summary>
    public async Task<ClusterPart> AddSiloAsync()
    {
        int index = Interlocked.Increment(ref siloCount) - 1;
        // A free port found here can be taken by another program before the silo binds it: a silo that ends before
        // it is ready is tried again on another pair of ports (twice at most, so a real fault still shows).
        for (int attempt = 1; ; attempt++)
        {
            int siloPort = FreeTcpPort(), gatewayPort = FreeTcpPort();
            var start = Program(["silo", "--silo-port", Text(siloPort), "--gateway-port", Text(gatewayPort), "--exit-with-stdin"], o.SiloCpus(index));
            start.Environment[ClusterSettings.PostgresVariable] = PostgresConnection;
            start.Environment[ClusterSettings.RedisVariable] = redisConnection;
            ClusterPart silo = ClusterPart.Start($"silo {index}", start, "silo ready");
            lock (silos) silos.Add(silo);
            WritePids();
            try
            {
                await silo.ReadyAsync(ReadyLimit).ConfigureAwait(false);
            }
            catch (InvalidOperationException) when (attempt < 3 && silo.HasExited)
            {
                lock (silos) silos.Remove(silo);
                silo.Dispose();
                continue;
            }
            o.Log($"cluster: silo {index} ready (silo port {siloPort}, gateway {gatewayPort}, pid {silo.Pid})");
            return silo;
        }
    }

    /// <summary>Starts one more front end on free ports and waits until it listens.</summary>
    public async Task<ClusterPart> AddFrontEndAsync()
    {
        int index;
        lock (frontEnds) index = frontEnds.Count;
        string[] args = o.MaxPlayersPerAddress is { } cap ? ["front-end", "--exit-with-stdin", "--max-per-address", Text(cap)] : ["front-end", "--exit-with-stdin"];
        var start = Program(args, null);
        start.Environment[ClusterSettings.RedisVariable] = redisConnection;
        ClusterPart front = ClusterPart.Start($"front end {index}", start, "front-end ready");
        lock (frontEnds) frontEnds.Add(front);
        WritePids();
        string ports = await front.ReadyAsync(ReadyLimit).ConfigureAwait(false);
        foreach (string pair in ports.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = pair.Split('=');
            int port = int.Parse(kv[1], CultureInfo.InvariantCulture);
            switch (kv[0])
            {
                case "tcp": front.TcpPort = port; break;
                case "kcp": front.KcpPort = port; break;
                case "channel": front.ChannelPort = port; break;
            }
        }
        o.Log($"cluster: front end {index} ready (tcp 127.0.0.1:{front.TcpPort}, kcp 127.0.0.1:{front.KcpPort}, channel 127.0.0.1:{front.ChannelPort}, pid {front.Pid})");
        return front;
    }

    public async ValueTask DisposeAsync()
    {
        var parts = new List<ClusterPart>();
        lock (frontEnds) parts.AddRange(frontEnds);
        await Task.WhenAll(parts.Select(p => p.StopAsync(TimeSpan.FromSeconds(5)))).ConfigureAwait(false);
        lock (silos) parts = [.. silos];
        await Task.WhenAll(parts.Select(p => p.StopAsync(TimeSpan.FromSeconds(10)))).ConfigureAwait(false);
        if (redis is not null) await redis.StopAsync(TimeSpan.FromSeconds(5), Native.SigTerm).ConfigureAwait(false);
        // SIGINT is PostgreSQL's fast shutdown: sessions end, shared memory is released.
        if (postgres is not null) await postgres.StopAsync(TimeSpan.FromSeconds(15), Native.SigInt).ConfigureAwait(false);
        lock (frontEnds) parts = [.. frontEnds];
        lock (silos) parts.AddRange(silos);
        foreach (ClusterPart part in parts.Concat(new[] { redis, postgres }.OfType<ClusterPart>())) part.Dispose();
        watchdog?.Dispose();
        if (temporary && Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private async Task StartStoresAsync(CancellationToken cancel)
    {
        Directory.CreateDirectory(folder);
        // PostgreSQL runs as its own user when we are root: it must pass through this folder to its own.
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(folder, (UnixFileMode)0b111_001_001);
        StartWatchdog();
        string pgData = Path.Combine(folder, "postgres");
        string secrets = Path.Combine(folder, "secrets");
        Directory.CreateDirectory(secrets);
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(secrets, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string pgPassword = Secret(Path.Combine(secrets, "postgres-password"));
        string redisPassword = Secret(Path.Combine(secrets, "redis-password"));
        int pgPort = FreeTcpPort(), redisPort = FreeTcpPort();
        string bin = PostgresBin()!;

        if (!File.Exists(Path.Combine(pgData, "PG_VERSION")))
        {
            Directory.CreateDirectory(pgData);
            string pwFile = Path.Combine(pgData, "..", "pwfile." + Guid.NewGuid().ToString("N"));
            await File.WriteAllTextAsync(pwFile, pgPassword, cancel).ConfigureAwait(false);
            try
            {
                Owned(pgData, pwFile);
                var init = AsPostgres(Path.Combine(bin, "initdb"), ["-D", pgData, "-U", "highlow", "--pwfile", pwFile, "--auth-local=trust", "--auth-host=scram-sha-256", "-E", "UTF8", "--no-instructions", "--no-sync"]);
                using ClusterPart initdb = ClusterPart.Start("initdb", init, null);
                await initdb.StopAsync(TimeSpan.FromSeconds(60), signal: null).ConfigureAwait(false);
                if (!File.Exists(Path.Combine(pgData, "PG_VERSION"))) throw new InvalidOperationException("initdb failed:\n" + initdb.Output);
            }
            finally
            {
                File.Delete(pwFile);
            }
        }
        // A new WAL segment is written full of zeros (16 MB) and synced while every commit waits: on a disk shared with
        // other work that stalled all players for half a second every few seconds at 4,000 rounds/s. Unzeroed segments
        // are made in a moment; commits stay synchronous (a credited coin is on disk before the player hears of it).
        pgPort = await OnFreePortAsync(pgPort, port =>
        {
            postgres = ClusterPart.Start("postgres", AsPostgres(Path.Combine(bin, "postgres"),
                ["-D", pgData, "-p", Text(port), "-c", "listen_addresses=127.0.0.1", "-c", "unix_socket_directories=" + pgData, "-c", "max_connections=300",
                 "-c", "wal_init_zero=off"]),
                "database system is ready to accept connections");
            return Task.FromResult(postgres);
        }).ConfigureAwait(false);
        PostgresConnection = new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1", Port = pgPort, Username = "highlow", Password = pgPassword, Database = "postgres", MaxPoolSize = 50,
        }.ConnectionString;

        string redisConf = Path.Combine(secrets, "redis.conf");
        redisPort = await OnFreePortAsync(redisPort, async port =>
        {
            await File.WriteAllTextAsync(redisConf, $"""
                bind 127.0.0.1
                port {port}
                protected-mode yes
                save ""
                appendonly no
                dir {secrets}
                requirepass {redisPassword}
                """, cancel).ConfigureAwait(false);
            redis = ClusterPart.Start("redis", new ProcessStartInfo("redis-server") { ArgumentList = { redisConf } }, "Ready to accept connections");
            return redis;
        }).ConfigureAwait(false);
        redisConnection = $"127.0.0.1:{redisPort},password={redisPassword},abortConnect=false";
        await WaitForPostgresAsync(cancel).ConfigureAwait(false);
        await using (var store = new PostgresStore(PostgresConnection)) await store.CreateSchemaAsync(cancel).ConfigureAwait(false);
        o.Log($"cluster: PostgreSQL on 127.0.0.1:{pgPort}, Redis on 127.0.0.1:{redisPort}, data in {folder}");
    }

    /// <summary>
    /// Starts a server on <paramref name="port"/> and waits until it says it is ready (not until the port answers, which
    /// another program's server on a taken port would). A free port found here can be taken by another program before
    /// the server binds it: a server that ends before it is ready is started again on another port, twice at most.
    /// </summary>
    private async Task<int> OnFreePortAsync(int port, Func<int, Task<ClusterPart>> start)
    {
        for (int attempt = 1; ; attempt++)
        {
            ClusterPart part = await start(port).ConfigureAwait(false);
            WritePids();
            try
            {
                await part.ReadyAsync(ReadyLimit).ConfigureAwait(false);
                return port;
            }
            catch (InvalidOperationException) when (attempt < 3 && part.HasExited)
            {
                part.Dispose();
                port = FreeTcpPort();
            }
        }
    }

    private async Task WaitForPostgresAsync(CancellationToken cancel)
    {
        var until = Stopwatch.StartNew();
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                await using var c = new NpgsqlConnection(PostgresConnection);
                await c.OpenAsync(cancel).ConfigureAwait(false);
                return;
            }
            catch (Exception e) when (e is NpgsqlException or SocketException && until.Elapsed < TimeSpan.FromSeconds(30) && attempt < 600)
            {
                if (postgres!.HasExited) throw new InvalidOperationException("PostgreSQL ended:\n" + postgres.Output, e);
                await Task.Delay(50, cancel).ConfigureAwait(false);
            }
        }
    }

    // The watchdog outlives a starting process that died (a test run killed, a terminal closed): it then stops
    // every process named in the pid file and removes a temporary folder. Bounded by the cluster's lifetime.
    private void StartWatchdog()
    {
        string pids = Path.Combine(folder, "pids");
        File.WriteAllText(pids, "");
        int seconds = (int)Math.Max(1, o.Lifetime.TotalSeconds);
        string script = $$"""
            i=0
            while [ $i -lt {{seconds}} ] && kill -0 {{Environment.ProcessId}} 2>/dev/null; do sleep 1; i=$((i+1)); done
            for p in $(cat '{{pids}}' 2>/dev/null); do kill -9 $p 2>/dev/null; done
            {{(temporary ? $"sleep 1; rm -rf '{folder}'" : "")}}
            """;
        var start = new ProcessStartInfo("sh") { ArgumentList = { "-c", script } };
        watchdog = ClusterPart.Start("watchdog", start, null);
    }

    private void WritePids()
    {
        var all = new List<int>();
        lock (silos) all.AddRange(silos.Select(p => p.Pid));
        lock (frontEnds) all.AddRange(frontEnds.Select(p => p.Pid));
        foreach (ClusterPart? p in new[] { redis, postgres }) if (p is not null) all.Add(p.Pid);
        lock (o) File.WriteAllText(Path.Combine(folder, "pids"), string.Join('\n', all));
    }

    private ProcessStartInfo Program(string[] args, string? cpus)
    {
        string dll = Path.Combine(o.ProgramFolder, "Cluster.dll");
        var start = cpus is null ? new ProcessStartInfo("dotnet") : new ProcessStartInfo("taskset") { ArgumentList = { "-c", cpus, "dotnet" } };
        start.ArgumentList.Add(dll);
        foreach (string a in args) start.ArgumentList.Add(a);
        return start;
    }

    private static ProcessStartInfo AsPostgres(string program, string[] args)
    {
        ProcessStartInfo start;
        if (Native.IsRoot)
        {
            // setpriv changes user and runs the program in its place, so the process we hold is PostgreSQL itself.
            start = new ProcessStartInfo("setpriv") { ArgumentList = { "--reuid=postgres", "--regid=postgres", "--init-groups", "--", program } };
        }
        else
        {
            start = new ProcessStartInfo(program);
        }
        foreach (string a in args) start.ArgumentList.Add(a);
        return start;
    }

    private static void Owned(string pgData, string pwFile)
    {
        if (!Native.IsRoot) return;
        using var chown = Process.Start(new ProcessStartInfo("chown") { ArgumentList = { "-R", "postgres:postgres", pgData, pwFile }, UseShellExecute = false })!;
        chown.WaitForExit(10_000);
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(pgData, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>The password kept in <paramref name="path"/>, made when missing (24 random bytes, hex).</summary>
    private static string Secret(string path)
    {
        if (File.Exists(path)) return File.ReadAllText(path).Trim();
        string secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        File.WriteAllText(path, secret);
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return secret;
    }

    internal static int FreeTcpPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string? PostgresBin()
    {
        if (Environment.GetEnvironmentVariable("HIGHLOW_POSTGRES_BIN") is { Length: > 0 } given) return File.Exists(Path.Combine(given, "postgres")) ? given : null;
        if (Directory.Exists("/usr/lib/postgresql"))
        {
            foreach (string dir in Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => int.TryParse(Path.GetFileName(d), out int v) ? v : 0))
            {
                string bin = Path.Combine(dir, "bin");
                if (File.Exists(Path.Combine(bin, "postgres")) && File.Exists(Path.Combine(bin, "initdb"))) return bin;
            }
        }
        return Which("postgres") is { } onPath && Which("initdb") is not null ? Path.GetDirectoryName(onPath) : null;
    }

    private static string? Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    private static bool UserExists(string user) =>
        File.Exists("/etc/passwd") && File.ReadLines("/etc/passwd").Any(l => l.StartsWith(user + ":", StringComparison.Ordinal));
}
