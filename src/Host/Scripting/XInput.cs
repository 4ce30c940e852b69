using System.Diagnostics;

namespace Host.Scripting;

/// <summary>Real X input for a script: runs xdotool (arguments as a list, no shell) against the display the window is on.</summary>
internal static class XInput
{
    /// <summary>Runs xdotool with <paramref name="args"/> to its end and returns what it printed; throws with its error text when it fails, is missing or hangs.</summary>
    public static string Run(IReadOnlyList<string> args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("xdotool cannot be run (apt-get install xdotool): " + e.Message, e);
        }
        using (p)
        {
            Task<string> error = p.StandardError.ReadToEndAsync();
            Task<string> output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(8)))
            {
                p.Kill();
                throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not end");
            }
            if (p.ExitCode != 0) throw new InvalidOperationException("xdotool " + string.Join(' ', args) + " failed (" + p.ExitCode + "): " + error.Result.Trim());
            return output.Result;
        }
    }
}
