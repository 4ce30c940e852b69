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
    /// <paramref name="cpus"/> (taskset's form) and with its store in <paramref name="dataFolder"/> when given, and
    /// any further options <paramref name="more"/> of its command.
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
                // GAME_SERVER_LOG names a file that gets the server's lines too (to see why it closed what it closed).
                string? copy = Environment.GetEnvironmentVariable("GAME_SERVER_LOG");
                // A thread of its own: a benchmark that fills the thread pool with blocking clients must not stall the
                // server's log (its lines would be dropped and counted, and their count would be wrong here).
                new Thread(() =>
                {
                    using StreamWriter? log = string.IsNullOrEmpty(copy) ? null : new StreamWriter(copy, append: true);
                    while (process.StandardOutput.ReadLine() is { } text)
                    {
                        Interlocked.Increment(ref server.lines);
                        log?.WriteLine(text);
                    }
                }) { IsBackground = true, Name = "game server output" }.Start();
                _ = Task.Run(async () =>
                {
                    string error = await process.StandardError.ReadToEndAsync();
                    if (!string.IsNullOrEmpty(copy) && error.Length > 0) File.AppendAllText(copy, "stderr: " + error);
                });
                return server;
            }
        }
        process.Kill();
        throw new InvalidOperationException("the game server did not report its ports: " + process.StandardError.ReadToEnd());
    }

    [GeneratedRegex(@"server listening on tcp 127\.0\.0\.1:(\d+), kcp 127\.0\.0\.1:(\d+), channel 127\.0\.0\.1:(\d+)")]
    private static partial Regex Ports();

    /// <summary>CPU time the server has used so far, user and system (clock ticks of 10 ms), from /proc.</summary>
    public long CpuTicks()
    {
        string stat = File.ReadAllText($"/proc/{process.Id}/stat");
        string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(f[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(f[12], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Ends the server as a crash would (SIGKILL), and waits for it.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit(5000);
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit(5000);
        process.Dispose();
    }
}
