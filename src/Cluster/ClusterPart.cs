using System.Diagnostics;

namespace Cluster;

/// <summary>
/// One process of a local cluster: a silo, a front end, PostgreSQL or Redis. Its output lines are kept (the last
/// few hundred) for a failure message; a silo or front end ends when its standard input closes, so it never outlives
/// the cluster that started it.
/// </summary>
public sealed class ClusterPart : IDisposable
{
    private const int KeptLines = 300;

    private readonly Process process;
    private readonly Queue<string> lines = new();
    private readonly TaskCompletionSource<string> ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string? readyPrefix;

    private ClusterPart(string name, Process process, string? readyPrefix)
    {
        Name = name;
        this.process = process;
        this.readyPrefix = readyPrefix;
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.Exited += (_, _) =>
        {
            process.WaitForExit(); // its last lines, read to the end of its output
            ready.TrySetException(new InvalidOperationException($"{Name} ended (exit {SafeExitCode()}) before it was ready:\n{Output}"));
        };
    }

    public string Name { get; }

    public int Pid => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>Ports a front end listens on (0 for other parts).</summary>
    public int TcpPort { get; internal set; }

    public int KcpPort { get; internal set; }

    public int ChannelPort { get; internal set; }

    /// <summary>The last lines the process wrote.</summary>
    public string Output
    {
        get
        {
            lock (lines) return string.Join('\n', lines);
        }
    }

    internal static ClusterPart Start(string name, ProcessStartInfo start, string? readyPrefix)
    {
        start.RedirectStandardOutput = start.RedirectStandardError = true;
        start.RedirectStandardInput = true;
        start.UseShellExecute = false;
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var part = new ClusterPart(name, process, readyPrefix);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (readyPrefix is null) part.ready.TrySetResult("");
        return part;
    }

    /// <summary>The rest of the readiness line (after the text that marks it), or a failure with the part's output when it ends first or takes longer than <paramref name="limit"/>.</summary>
    internal async Task<string> ReadyAsync(TimeSpan limit)
    {
        try
        {
            return await ready.Task.WaitAsync(limit).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"{Name} was not ready within {limit.TotalSeconds:0} s:\n{Output}");
        }
    }

    /// <summary>kill -9: the process ends at once, as a machine losing power would end it.</summary>
    public void Kill()
    {
        try
        {
            if (!process.HasExited) process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    /// <summary>Asks the process to end (closes its standard input, or sends <paramref name="signal"/>), waits up to <paramref name="limit"/>, then kills it.</summary>
    internal async Task StopAsync(TimeSpan limit, int? signal = null)
    {
        if (process.HasExited) return;
        try
        {
            if (signal is { } s) Native.Signal(process.Id, s);
            else process.StandardInput.Close();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            // Its input is gone already; the wait below decides.
        }
        using var wait = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(wait.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Kill();
            await process.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
        }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    private void Line(string? line)
    {
        if (line is null) return;
        lock (lines)
        {
            lines.Enqueue(line);
            if (lines.Count > KeptLines) lines.Dequeue();
        }
        int at = readyPrefix is null ? -1 : line.IndexOf(readyPrefix, StringComparison.Ordinal);
        if (at >= 0) ready.TrySetResult(line[(at + readyPrefix!.Length)..].Trim());
    }

    private string SafeExitCode()
    {
        try
        {
            return process.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }
}
