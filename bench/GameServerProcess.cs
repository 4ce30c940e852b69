using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// The game server in a process of its own (this program run with "game-server"), so a benchmark's allocation
/// figures count the client only. Owns the process; <see cref="Dispose"/> ends it.
/// </summary>
internal sealed partial class GameServerProcess : IDisposable
{
    private readonly Process process;
    private long lines;

    private GameServerProcess(Process process, int tcp, int kcp)
    {
        this.process = process;
        TcpPort = tcp;
        KcpPort = kcp;
    }

    public int TcpPort { get; }

    public int KcpPort { get; }

    /// <summary>Channel-port port, when the server was asked to report it (0 otherwise).</summary>
    public int ChannelPort { get; private init; }

    /// <summary>The server's process id, for its memory figures.</summary>
    public int Pid => process.Id;

    /// <summary>Lines the server has written to its standard output since it reported its ports.</summary>
    public long Lines => Interlocked.Read(ref lines);

    /// <summary>Resident memory of the server process (bytes), from /proc.</summary>
    public long ResidentBytes()
    {
        foreach (string line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
            }
        }
        return 0;
    }

    /// <summary>
    /// Starts the server with the idle time-out off, or with <paramref name="idleTimeoutMs"/>; held to the CPU list
    /// <paramref name="cpus"/> (taskset's form) and with its store in <paramref name="dataFolder"/> when given.
    /// </summary>
    public static GameServerProcess Start(int idleTimeoutMs = 0, string? cpus = null, string? dataFolder = null, params string[] more)
    {
        var start = new ProcessStartInfo(cpus is null ? "dotnet" : "taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (cpus is not null) foreach (string a in new[] { "-c", cpus, "dotnet" }) start.ArgumentList.Add(a);
        start.ArgumentList.Add(typeof(GameServerProcess).Assembly.Location);
        foreach (string a in new[] { "game-server", "--tcp-port", "0", "--kcp-port", "0", "--channel-port", "0", "--idle-timeout", idleTimeoutMs.ToString(System.Globalization.CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        if (dataFolder is not null) foreach (string a in new[] { "--data", dataFolder }) start.ArgumentList.Add(a);
        foreach (string a in more) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the game server");
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            string? line = process.StandardOutput.ReadLine();
            if (line is null) break;
            Match m = Ports().Match(line);
            if (m.Success)
            {
                // Keep draining its output so the server never blocks on a full pipe; its lines are counted.
                var server = new GameServerProcess(process, int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value)) { ChannelPort = int.Parse(m.Groups[3].Value) };
                _ = Task.Run(async () =>
                {
                    // BENCH_SERVER_LOG=1 passes them on to this process's error output (why a connection closed).
                    bool echo = Environment.GetEnvironmentVariable("BENCH_SERVER_LOG") == "1";
                    while (await process.StandardOutput.ReadLineAsync() is { } line)
                    {
                        Interlocked.Increment(ref server.lines);
                        if (echo) Console.Error.WriteLine("server: " + line);
                    }
                });
                _ = process.StandardError.ReadToEndAsync();
                return server;
            }
        }
        process.Kill();
        throw new InvalidOperationException("the game server did not report its ports: " + process.StandardError.ReadToEnd());
    }

    [GeneratedRegex(@"server listening on tcp 127\.0\.0\.1:(\d+), kcp 127\.0\.0\.1:(\d+), channel 127\.0\.0\.1:(\d+)")]
    private static partial Regex Ports();

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit(5000);
        process.Dispose();
    }
}
