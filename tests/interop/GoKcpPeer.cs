using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Text;
using Xunit;

namespace Interop;

/// <summary>
/// The Go KCP echo peer (kcp-peer/main.go, on Debian's kcp-go) as a child process on 127.0.0.1.
/// Built once per source version into the temp folder and reused. Owns the process; <see cref="Dispose"/>
/// stops it. Skips the calling test when Go or the kcp-go sources are missing, failing instead when CI=true.
/// </summary>
public sealed class GoKcpPeer : IDisposable
{
    private const string KcpSource = GoProgram.KcpGoFolder + "/kcp.go";
    private const int StartTimeoutMs = 10_000;                                   // wait for "LISTENING" (ms)

    private static readonly object BuildLock = new();
    private static string? builtPath;

    private readonly Process process;
    private readonly StringBuilder stderr = new();

    private GoKcpPeer(Process process, int port)
    {
        this.process = process;
        EndPoint = new IPEndPoint(IPAddress.Loopback, port);
    }

    /// <summary>Where the peer listens.</summary>
    public IPEndPoint EndPoint { get; }

    /// <summary>What the peer wrote to its error output so far (for failure messages).</summary>
    public string ErrorOutput
    {
        get { lock (stderr) return stderr.ToString(); }
    }

    /// <summary>
    /// Builds if needed and starts the peer. <paramref name="port"/> 0 lets the system choose.
    /// <paramref name="window"/> sets both KCP windows (segments); <paramref name="intervalMs"/> its update interval.
    /// </summary>
    public static GoKcpPeer Start(int port = 0, int window = 128, int intervalMs = 10)
    {
        string exe = EnsureBuilt();
        var info = new ProcessStartInfo(exe)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "-listen", $"127.0.0.1:{port}", "-sndwnd", $"{window}", "-rcvwnd", $"{window}", "-interval", $"{intervalMs}" })
            info.ArgumentList.Add(arg);
        Process process = Process.Start(info) ?? throw new InvalidOperationException("kcp-peer did not start");
        var readLine = process.StandardOutput.ReadLineAsync();
        if (!readLine.Wait(StartTimeoutMs) || readLine.Result is not { } line || !line.StartsWith("LISTENING ", StringComparison.Ordinal))
        {
            string error = process.HasExited ? process.StandardError.ReadToEnd() : "";
            Kill(process);
            throw new InvalidOperationException("kcp-peer did not report its port: " + error);
        }
        var peer = new GoKcpPeer(process, int.Parse(line.AsSpan("LISTENING ".Length)));
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (peer.stderr) peer.stderr.AppendLine(e.Data);
        };
        process.BeginErrorReadLine();
        return peer;
    }

    /// <summary>Path of the built peer; skips (or fails under CI) when the toolchain is missing.</summary>
    public static string EnsureBuilt()
    {
        lock (BuildLock)
        {
            if (builtPath is not null && File.Exists(builtPath)) return builtPath;
            string? go = GoProgram.FindGo();
            if (go is null) Unavailable("the Go toolchain is not installed (Debian package golang-go)");
            if (!File.Exists(KcpSource)) Unavailable($"the kcp-go sources are not installed at {KcpSource} (Debian package golang-github-xtaci-kcp-dev)");
            string exe = GoProgram.Build(go!, FindSource(), "kcp-peer");
            return builtPath = exe;
        }
    }

    /// <summary>Finds tests/interop/kcp-peer/main.go above the test binaries (the repository checkout).</summary>
    private static string FindSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "interop", "kcp-peer", "main.go");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("tests/interop/kcp-peer/main.go not found above " + AppContext.BaseDirectory);
    }

    [DoesNotReturn]
    private static void Unavailable(string reason)
    {
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Assert.Fail(reason + " (required when CI=true)");
        Assert.Skip(reason);
        throw new InvalidOperationException(reason);
    }

    private static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Exited between the check and the kill.
        }
    }

    /// <summary>Closes the peer's input (it exits on that) and kills it if it lingers.</summary>
    public void Dispose()
    {
        try
        {
            process.StandardInput.Close();
        }
        catch (IOException)
        {
            // Already gone.
        }
        if (!process.WaitForExit(2000)) Kill(process);
        process.Dispose();
    }
}
