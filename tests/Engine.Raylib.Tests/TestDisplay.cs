using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Tests;

/// <summary>
/// A display for window tests: the one in DISPLAY, or a private Xvfb server started here (and stopped on dispose).
/// When neither is possible the test is skipped, or fails when CI=true. The window library holds one window per
/// process and reads DISPLAY from the process environment, so window tests take turns: each holds the display from
/// <see cref="Require"/> to <see cref="Dispose"/>, whatever the runner's parallelism.
/// </summary>
internal sealed partial class TestDisplay : IDisposable
{
    private static readonly SemaphoreSlim Turn = new(1, 1);
    private static readonly TimeSpan TurnWait = TimeSpan.FromSeconds(60); // longer than any window test runs

    private readonly Process? server;

    private TestDisplay(Process? server) => this.server = server;

    public static TestDisplay Require()
    {
        if (!Turn.Wait(TurnWait)) Assert.Fail($"Another window test kept the display for {TurnWait.TotalSeconds:0} s.");
        try
        {
            return Start();
        }
        catch
        {
            Turn.Release();
            throw;
        }
    }

    private static TestDisplay Start()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new TestDisplay(null);
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null) Unavailable("Xvfb is not installed (apt-get install xvfb) and no DISPLAY is set.");
        var start = new ProcessStartInfo(xvfb!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd: the server picks a free display number and writes it to our pipe once it accepts clients.
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "800x600x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        Process server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        Task<string?> line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
        {
            server.Kill();
            server.Dispose();
            Unavailable("Xvfb did not start.");
        }
        string display = ":" + line.Result!.Trim();
        SetEnv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
        return new TestDisplay(server);
    }

    public void Dispose()
    {
        try
        {
            if (this.server is null) return;
            if (!this.server.HasExited) this.server.Kill();
            this.server.WaitForExit(5000);
            this.server.Dispose();
            UnsetEnv("DISPLAY");
            Environment.SetEnvironmentVariable("DISPLAY", null);
        }
        finally
        {
            Turn.Release();
        }
    }

    /// <summary>The path of a tool the test needs; skips without it (fails when CI=true).</summary>
    public static string RequireTool(string name)
    {
        string? path = FindOnPath(name);
        if (path is null) Unavailable(name + " is not installed (apt-get install " + name + ").");
        return path!;
    }

    /// <summary>Runs a tool to its end (at most 10 s) and returns what it printed; throws when it fails.</summary>
    public static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            p.Kill();
            throw new TimeoutException(program + " " + string.Join(' ', args) + " did not end");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException(program + " " + string.Join(' ', args) + " failed: " + error.Result);
        return output.Result;
    }

    private static void Unavailable(string reason)
    {
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Assert.Fail(reason + " CI=true requires the window test to run.");
        Assert.Skip(reason);
    }

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    // The window library reads the native environment, which Environment.SetEnvironmentVariable does not change;
    // the .NET copy is set too for the back end's own display check.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
