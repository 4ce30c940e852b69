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

    private GameServerProcess(Process process, int tcp, int kcp)
    {
        this.process = process;
        TcpPort = tcp;
        KcpPort = kcp;
    }

    public int TcpPort { get; }

    public int KcpPort { get; }

    public static GameServerProcess Start()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(GameServerProcess).Assembly.Location);
        foreach (string a in new[] { "game-server", "--tcp-port", "0", "--kcp-port", "0", "--channel-port", "0", "--idle-timeout", "0" }) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the game server");
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            string? line = process.StandardOutput.ReadLine();
            if (line is null) break;
            Match m = Ports().Match(line);
            if (m.Success)
            {
                // Keep draining its output so the server never blocks on a full pipe.
                _ = process.StandardOutput.ReadToEndAsync();
                _ = process.StandardError.ReadToEndAsync();
                return new GameServerProcess(process, int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
            }
        }
        process.Kill();
        throw new InvalidOperationException("the game server did not report its ports: " + process.StandardError.ReadToEnd());
    }

    [GeneratedRegex(@"server listening on tcp 127\.0\.0\.1:(\d+), kcp 127\.0\.0\.1:(\d+)")]
    private static partial Regex Ports();

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit(5000);
        process.Dispose();
    }
}
