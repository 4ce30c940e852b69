using System.Diagnostics;
using System.Text;

namespace NetLab;

/// <summary>A step of the lab that could not be done; the message says which and why.</summary>
internal sealed class LabException(string message) : Exception(message);

/// <summary>Runs the system's tools (ip, nft, curl) to their end, each bounded in time.</summary>
internal static class Shell
{
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(30);

    public static async Task<(int Exit, string Output, string Error)> Run(string file, IEnumerable<string> args, TimeSpan? limit = null, CancellationToken cancel = default)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new LabException(file + " did not start");
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
        var error = process.StandardError.ReadToEndAsync(CancellationToken.None);
        using var guard = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        guard.CancelAfter(limit ?? DefaultLimit);
        try
        {
            await process.WaitForExitAsync(guard.Token);
        }
        catch (OperationCanceledException)
        {
            Kill(process);
            if (cancel.IsCancellationRequested) throw;
            throw new LabException($"{Describe(file, args)} did not end within {(limit ?? DefaultLimit).TotalSeconds:0} s");
        }
        return (process.ExitCode, await output, await error);
    }

    /// <summary>Runs and returns the output; a non-zero exit is a <see cref="LabException"/> naming the command.</summary>
    public static async Task<string> Must(string file, params string[] args)
    {
        var (exit, output, error) = await Run(file, args);
        if (exit != 0) throw new LabException($"{Describe(file, args)} failed ({exit}): {error.Trim()}{output.Trim()}");
        return output;
    }

    public static string Describe(string file, IEnumerable<string> args) =>
        file + " " + string.Join(' ', args.Select(a => a.Contains(' ') ? "'" + a + "'" : a));

    /// <summary>Ends a process the lab started, and the children it started, by its recorded id.</summary>
    public static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended meanwhile.
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // It ended meanwhile.
        }
    }

    /// <summary>Whether a program is on PATH.</summary>
    public static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, name)));
}

/// <summary>
/// A long-running program of the lab (a server, the Host, a filter) with its output lines kept and copied to a
/// log file. Owns the process: disposing ends it by its id.
/// </summary>
internal sealed class LabProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly List<long> lineTimes = [];   // when each line came (Unix ms)
    private readonly StreamWriter log;
    private readonly TaskCompletionSource exited = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Stopwatch sinceStart;

    private LabProcess(Process process, StreamWriter log, Stopwatch sinceStart)
    {
        this.process = process;
        this.log = log;
        this.sinceStart = sinceStart;
    }

    public string Name { get; private init; } = "";

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    public static LabProcess Start(string name, string file, IEnumerable<string> args, string logFile)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        Directory.CreateDirectory(Path.GetDirectoryName(logFile)!);
        var log = new StreamWriter(logFile, append: true, Encoding.UTF8) { AutoFlush = true };
        log.WriteLine("$ " + Shell.Describe(file, args));
        var clock = Stopwatch.StartNew();
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var lab = new LabProcess(process, log, clock) { Name = name };
        process.OutputDataReceived += (_, e) => lab.Add(e.Data);
        process.ErrorDataReceived += (_, e) => lab.Add(e.Data);
        process.Exited += (_, _) => lab.exited.TrySetResult();
        if (!process.Start()) throw new LabException(name + " did not start");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return lab;
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (lines)
        {
            lines.Add(line);
            lineTimes.Add(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            Monitor.PulseAll(lines);
            log.WriteLine($"{sinceStart.ElapsedMilliseconds,8} {line}");
        }
    }

    public string[] Lines()
    {
        lock (lines) return lines.ToArray();
    }

    /// <summary>When the lines containing <paramref name="text"/> came (Unix ms), in order.</summary>
    public long[] TimesOf(string text)
    {
        lock (lines) return lines.Select((l, i) => (l, i)).Where(p => p.l.Contains(text, StringComparison.Ordinal)).Select(p => lineTimes[p.i]).ToArray();
    }

    /// <summary>Milliseconds from the start to the first line containing <paramref name="text"/>; a time-out or an exit is a <see cref="LabException"/>.</summary>
    public async Task<long> WaitForLine(string text, TimeSpan limit, CancellationToken cancel)
    {
        var deadline = Stopwatch.StartNew();
        int seen = 0;
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            lock (lines)
            {
                for (; seen < lines.Count; seen++)
                {
                    if (lines[seen].Contains(text, StringComparison.Ordinal)) return sinceStart.ElapsedMilliseconds;
                }
            }
            if (process.HasExited)
            {
                await Task.Delay(100, CancellationToken.None); // the last lines may still be on their way
                lock (lines)
                {
                    if (lines.Skip(seen).Any(l => l.Contains(text, StringComparison.Ordinal))) return sinceStart.ElapsedMilliseconds;
                }
                throw new LabException($"{Name} ended ({process.ExitCode}) before it printed '{text}'; last lines:\n  " + string.Join("\n  ", Lines().TakeLast(8)));
            }
            if (deadline.Elapsed > limit) throw new LabException($"{Name} did not print '{text}' within {limit.TotalSeconds:0} s");
            await Task.Delay(20, cancel);
        }
    }

    /// <summary>Waits for the end; past <paramref name="limit"/> the process is ended and that is a <see cref="LabException"/>.</summary>
    public async Task<int> WaitForExit(TimeSpan limit, CancellationToken cancel)
    {
        using var guard = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        guard.CancelAfter(limit);
        try
        {
            await exited.Task.WaitAsync(guard.Token);
            process.WaitForExit(); // the output is read to its end
        }
        catch (OperationCanceledException)
        {
            Shell.Kill(process);
            if (cancel.IsCancellationRequested) throw;
            throw new LabException($"{Name} did not end within {limit.TotalSeconds:0} s; last lines:\n  " + string.Join("\n  ", Lines().TakeLast(8)));
        }
        return process.ExitCode;
    }

    public void Dispose()
    {
        Shell.Kill(process);
        try
        {
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Never started.
        }
        process.Dispose();
        lock (lines) log.Dispose();
    }
}
