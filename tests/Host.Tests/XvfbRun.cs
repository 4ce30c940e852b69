namespace Host.Tests;

/// <summary>xvfb-run, which starts the Host in a window of a virtual X server; skips (fails when CI=true) without it.</summary>
internal static class XvfbRun
{
    public static string Require()
    {
        string? xvfbRun = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfbRun is not null) return xvfbRun;
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("xvfb-run is missing; CI=true requires the window run.");
        Assert.Skip("xvfb-run is not installed (apt-get install xvfb xauth).");
        return "";
    }

    /// <summary>A tool the window test needs on the PATH; skips without it (fails when CI=true).</summary>
    public static void RequireTool(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, name))) return;
        }
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(name + " is missing; CI=true requires the window run.");
        Assert.Skip(name + " is not installed (apt-get install " + name + ").");
    }
}
