/*
 * Runs a local cluster, a single silo or a single front end, chosen by the first argument, until
 * it is asked to stop. Main parses the remaining arguments, then ties SIGINT, SIGTERM and, on
 * request, the end of standard input to one cancellation source whose token reaches everything it
 * starts. Each mode starts its part, prints a line once that part is up, and parks in WaitAsync;
 * when the token fires, the wait returns normally and shutdown runs as the scopes close. The exit
 * code is 0 for a requested stop, 1 for a reported failure and 2 for a wrong command line.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Hosting;

namespace Cluster;

/// <summary>
/// The cluster's command line. `up` runs a whole local cluster until Ctrl+C; `silo` and `front-end` run one part, as
/// on a real machine (docs/cluster.md). Connection strings come from HIGHLOW_POSTGRES and HIGHLOW_REDIS.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: Cluster up [--silos N] [--front-ends M] [--data FOLDER] [--cpus-per-silo C] [--max-per-address N]
               Cluster silo --silo-port P --gateway-port G [--address A]         (HIGHLOW_POSTGRES, HIGHLOW_REDIS)
               Cluster front-end [--tcp-port P] [--kcp-port P] [--channel-port P] [--address A] [--max-per-address N]   (HIGHLOW_REDIS)
        """;

    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            // Running with no arguments is a usage error and gives 2, while help that was asked
            // for gives 0.
            return args.Length == 0 ? 2 : 0;
        }
        Dictionary<string, string> options;
        HashSet<string> flags;
        try
        {
            (options, flags) = Parse(args.AsSpan(1));
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        using var stop = new CancellationTokenSource();
        // Setting Cancel suppresses the default termination, so the process lives long enough to
        // stop its parts in order. The registrations stay in scope for the whole run because
        // disposing them unhooks the handlers.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        // Lets a parent process stop this one by closing the pipe or exiting: ReadLine then
        // returns null and the loop ends. Being a background thread, the watcher doesn't hold the
        // process open.
        if (flags.Contains("exit-with-stdin"))
        {
            // A thread of its own: a pool thread held by this blocking read was one fewer for the game, and on a silo
            // held to one CPU the pool then grew only when starved, stalling every call for half a second at a time.
            new Thread(() => { while (Console.In.ReadLine() is not null) { } stop.Cancel(); }) { IsBackground = true, Name = "stdin watch" }.Start();
        }
        // Only silo and front-end use this address; up ignores it.
        IPAddress address = IPAddress.Parse(options.GetValueOrDefault("address", "127.0.0.1"));
        try
        {
            switch (args[0])
            {
                case "up":
                    // An absent --max-per-address is passed as null rather than as a number, so
                    // "not given" stays distinct from a given 0.
                    return await Up(Int(options, "silos", 3), Int(options, "front-ends", 2), options.GetValueOrDefault("data"), Int(options, "cpus-per-silo", 0),
                        options.ContainsKey("max-per-address") ? Int(options, "max-per-address", 0) : null, stop.Token);
                case "silo":
                    // The tables are made by the first silo that finds them missing (the others wait on its lock).
                    await using (var store = new PostgresStore(ClusterSettings.Required(ClusterSettings.PostgresVariable))) await store.CreateSchemaAsync(stop.Token);
                    using (IHost silo = SiloHost.Build(address, Int(options, "silo-port", 11111), Int(options, "gateway-port", 30000),
                        ClusterSettings.Required(ClusterSettings.PostgresVariable), ClusterSettings.Required(ClusterSettings.RedisVariable)))
                    {
                        await silo.StartAsync(stop.Token);
                        // Printed only after StartAsync has returned, so whoever reads standard
                        // output can take it as the sign to go on.
                        Console.WriteLine("silo ready");
                        await WaitAsync(stop.Token);
                        // The stop token is already cancelled here and would cut a graceful stop
                        // short, so shutdown gets a fresh token that allows it ten seconds.
                        using var quick = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                        await silo.StopAsync(quick.Token);
                    }
                    return 0;
                case "front-end":
                    await using (FrontEndHost front = await FrontEndHost.StartAsync(address, Int(options, "tcp-port", 0), Int(options, "kcp-port", 0), Int(options, "channel-port", 0),
                        options.ContainsKey("max-per-address") ? Int(options, "max-per-address", 0) : null,
                        ClusterSettings.Required(ClusterSettings.RedisVariable), line => { }, stop.Token))
                    {
                        // The ports are read back from the running server, since the options
                        // default to 0 and wouldn't tell a client where to connect.
                        Console.WriteLine($"front-end ready tcp={front.Server.TcpPort} kcp={front.Server.KcpPort} channel={front.Server.ChannelPort}");
                        await WaitAsync(stop.Token);
                    }
                    return 0;
                default:
                    // Reached only after the options have parsed, so "foo bar" complains about
                    // 'bar' and never gets as far as 'foo'.
                    Console.Error.WriteLine($"unknown command '{args[0]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // A stop request that arrives during startup surfaces as a cancellation and counts as
            // a normal end; the filter keeps cancellations with any other cause out of this
            // branch.
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or TimeoutException or Npgsql.NpgsqlException)
        {
            // These kinds, which include a malformed number from Int, are reported as one line
            // without a stack trace.
            Console.Error.WriteLine($"{args[0]}: {e.Message}");
            return 1;
        }
    }

    // With cpusPerSilo > 0, silo i is held to CPUs i*C .. i*C+C-1, as if each had a machine of its own.
    private static async Task<int> Up(int silos, int frontEnds, string? data, int cpusPerSilo, int? maxPerAddress, CancellationToken stop)
    {
        // With cpusPerSilo 2, silos 0, 1 and 2 get "0-1", "2-3" and "4-5"; with 0 each gets null
        // and no CPU range.
        await using LocalCluster cluster = await LocalCluster.StartAsync(new LocalClusterOptions
        {
            Silos = silos, FrontEnds = frontEnds, DataFolder = data, MaxPlayersPerAddress = maxPerAddress,
            SiloCpus = i => cpusPerSilo > 0 ? $"{i * cpusPerSilo}-{(i + 1) * cpusPerSilo - 1}" : null,
        }, stop);
        Console.WriteLine($"cluster up: {silos} silos, {frontEnds} front ends; players connect to any front end:");
        foreach (ClusterPart front in cluster.FrontEnds) Console.WriteLine($"  tcp 127.0.0.1:{front.TcpPort}  kcp 127.0.0.1:{front.KcpPort}  channel 127.0.0.1:{front.ChannelPort}");
        Console.WriteLine("Ctrl+C stops every part" + (data is null ? " and removes the data." : "; the data stays in " + cluster.DataFolder + "."));
        await WaitAsync(stop);
        // The parts are still running at this point; they stop when the cluster is disposed on
        // return.
        Console.WriteLine("cluster: stopping");
        return 0;
    }

    /// <summary>
    /// Swallows the cancellation so that callers continue with their own shutdown steps instead of
    /// unwinding to the catch in Main. Returns at once if the token is already cancelled.
    /// </summary>
    private static async Task WaitAsync(CancellationToken stop)
    {
        try
        {
            await Task.Delay(Timeout.Infinite, stop);
        }
        catch (OperationCanceledException)
        {
            // Asked to stop.
        }
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so "-1", "+3" and " 3" throw a FormatException, which
    /// Main turns into exit code 1.
    /// </summary>
    private static int Int(Dictionary<string, string> options, string name, int fallback) =>
        options.TryGetValue(name, out string? text) ? int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture) : fallback;

    /// <summary>
    /// Splits "--silos 3 --exit-with-stdin" into the option silos = "3" and one flag. A repeated
    /// option keeps its last value, and names aren't checked against a list here.
    /// </summary>
    private static (Dictionary<string, string>, HashSet<string>) Parse(ReadOnlySpan<string> args)
    {
        var options = new Dictionary<string, string>();
        var flags = new HashSet<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unexpected '{args[i]}'");
            string name = args[i][2..];
            // The flag is tested first because it takes no value; otherwise it would swallow the
            // argument after it. For other names ++i consumes the value, even one that itself
            // starts with "--".
            if (name == "exit-with-stdin") flags.Add(name);
            else if (i + 1 < args.Length) options[name] = args[++i];
            else throw new ArgumentException($"--{name} needs a value");
        }
        return (options, flags);
    }
}
