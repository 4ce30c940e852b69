using System.Diagnostics;
using System.Globalization;

namespace HostRuns;

/// <summary>
/// A child keeps the signals its parent ignores: a test run started from a background job of a non-interactive shell
/// ignores SIGINT, and so would the program it starts, which then cannot be stopped with Ctrl+C at all. A test that
/// sends SIGINT starts its program through <c>env --default-signal=INT</c> then, so it tests the program, not the runner.
/// </summary>
internal static class SignalDefaults
{
    /// <summary>Whether this process ignores SIGINT (Linux: the ignored-signal mask of /proc/self/status).</summary>
    public static bool SigintIgnored()
    {
        if (!OperatingSystem.IsLinux()) return false;
        string? mask = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal))?["SigIgn:".Length..].Trim();
        return mask is not null && (ulong.Parse(mask, NumberStyles.HexNumber, CultureInfo.InvariantCulture) & (1UL << (2 - 1))) != 0;
    }

    /// <summary>
    /// Start information for <paramref name="program"/> with <paramref name="args"/> whose process has SIGINT at its default
    /// action; the process keeps its id (env replaces itself with the program). Fails the test, saying why, when SIGINT is
    /// ignored here and env cannot reset it.
    /// </summary>
    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (SigintIgnored())
        {
            const string env = "/usr/bin/env";
            if (!File.Exists(env) || !Resets(env))
                Assert.Fail("SIGINT is ignored in this test process (a background job of a non-interactive shell?) and env --default-signal is not available: the program it starts could not see Ctrl+C.");
            info = new ProcessStartInfo(env) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("--default-signal=INT");
            info.ArgumentList.Add(program);
        }
        foreach (string a in args) info.ArgumentList.Add(a);
        return info;
    }

    private static bool Resets(string env)
    {
        using Process? check = Process.Start(new ProcessStartInfo(env, ["--default-signal=INT", "true"]) { UseShellExecute = false, RedirectStandardError = true });
        return check is not null && check.WaitForExit(10_000) && check.ExitCode == 0;
    }
}
