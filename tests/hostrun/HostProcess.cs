using System.Diagnostics;
using System.Reflection;

namespace HostRuns;

/// <summary>The built Host program run as a user starts it, in a process of its own.</summary>
internal static class HostProcess
{
    /// <summary>
    /// The folder the Host is built into: the test project's "HostFolder" assembly metadata, or the test's own folder
    /// when the project references the Host and so has it beside its tests.
    /// </summary>
    public static string Folder() => typeof(HostProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .SingleOrDefault(a => a.Key == "HostFolder")?.Value ?? AppContext.BaseDirectory;

    public static string Program(string folder) => Path.Combine(folder, OperatingSystem.IsWindows() ? "Host.exe" : "Host");

    /// <summary>
    /// Runs <paramref name="program"/> (the Host, or a launcher such as xvfb-run that starts it) with <paramref name="args"/> to its end. <paramref name="limit"/> guards against a
    /// hung run (the run is killed and the test fails with <paramref name="hung"/> and what it wrote); it is not a wait.
    /// </summary>
    /// <param name="program">the program file</param>
    /// <param name="args">its arguments</param>
    /// <param name="limit">how long a run may take before it counts as hung</param>
    /// <param name="hung">the failure text of a hung run</param>
    /// <param name="environment">variables set for this process only (SSL_CERT_FILE, ...)</param>
    public static async Task<(int Exit, string Output, string Error)> Run(string program, IEnumerable<string> args, TimeSpan limit, string hung,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var host = Process.Start(start)!;
        var output = host.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var error = host.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        using var guard = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        guard.CancelAfter(limit);
        try
        {
            await host.WaitForExitAsync(guard.Token);
        }
        catch (OperationCanceledException)
        {
            host.Kill(entireProcessTree: true);
            Assert.Fail(hung + "\n" + await output + "\n" + await error);
        }
        string stdout = await output, stderr = await error;
        AssertNoExceptions(stdout, stderr);
        return (host.ExitCode, stdout, stderr);
    }

    /// <summary>An exception on the log is a fault even when the run ends well: it fails the test with the lines around it.</summary>
    public static void AssertNoExceptions(string output, string error = "")
    {
        foreach (string text in new[] { output, error })
        {
            string[] lines = text.Split('\n');
            int at = Array.FindIndex(lines, l => l.StartsWith("[Exception]", StringComparison.Ordinal));
            if (at >= 0) Assert.Fail("The run logged an exception:\n" + string.Join('\n', lines.Skip(at).Take(12)));
        }
    }
}
