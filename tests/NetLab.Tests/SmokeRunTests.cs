using System.Diagnostics;
using System.Reflection;

namespace NetLab.Tests;

/// <summary>
/// The built lab as a person runs it, as root: one profile with a short play, and a run stopped by Ctrl+C (SIGINT).
/// Both must leave no namespace, process or folder of theirs behind. Skipped where this machine cannot make network
/// namespaces (not root, vde2 or nftables missing), except under CI=true, where that fails.
/// </summary>
public sealed class SmokeRunTests
{
    private static string LabProgram => Path.Combine(typeof(SmokeRunTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "NetLabFolder").Value!, "NetLab");

    private static int probes; // probes made by this process, so tests running side by side never share a name

    private static async Task RequireLab()
    {
        string? why = Link.Unavailable();
        if (why is null)
        {
            // Root in a container may still be refused namespaces: try one.
            string probe = "nlprobe" + Environment.ProcessId + "-" + Interlocked.Increment(ref probes);
            var (exit, _, error) = await Shell.Run("ip", ["netns", "add", probe]);
            if (exit == 0) await Shell.Run("ip", ["netns", "del", probe]);
            else why = "network namespaces cannot be made here: " + error.Trim();
        }
        if (why is null) return;
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("The network lab cannot run, and CI=true requires it: " + why);
        Assert.Skip(why);
    }

    private static Process StartLab(params string[] args)
    {
        // Stopped with SIGINT, so it starts with SIGINT at its default even where this run ignores it.
        return Process.Start(HostRuns.SignalDefaults.StartInfo(LabProgram, args))!;
    }

    private static async Task<(int Exit, string Output)> Finish(Process lab, TimeSpan limit)
    {
        var output = lab.StandardOutput.ReadToEndAsync(CancellationToken.None);
        var error = lab.StandardError.ReadToEndAsync(CancellationToken.None);
        using var guard = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        guard.CancelAfter(limit);
        try
        {
            await lab.WaitForExitAsync(guard.Token);
        }
        catch (OperationCanceledException)
        {
            Process.Start("kill", ["-INT", lab.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            lab.WaitForExit(30_000);
            Assert.Fail($"The lab did not end within {limit.TotalSeconds:0} s:\n{await output}\n{await error}");
        }
        return (lab.ExitCode, await output + await error);
    }

    private static async Task AssertNothingLeft(int pid)
    {
        // The run's namespaces are nlPID + a letter per profile + "-device" and so on.
        var ours = new System.Text.RegularExpressions.Regex($@"\bnl{pid}[a-z]-");
        string namespaces = (await Shell.Run("ip", ["netns", "list"])).Output;
        Assert.DoesNotMatch(ours, namespaces);
        Assert.False(Directory.Exists(Path.Combine(Path.GetTempPath(), "netlab-" + pid)), "the working folder is left");
        // Every program the lab started (hub, filter, servers, Hosts, curl) names the run's folder or namespaces in its
        // command line; none may remain, whoever became its parent.
        string[] left = (await Shell.Run("ps", ["-eo", "pid=,args="])).Output.Split('\n')
            .Where(l => l.Contains("netlab-" + pid + "/", StringComparison.Ordinal) || ours.IsMatch(l)).ToArray();
        Assert.True(left.Length == 0, "left running:\n" + string.Join("\n", left));
    }

    [Fact]
    public async Task One_profile_with_a_short_play_gives_every_figure_and_leaves_nothing_behind()
    {
        await RequireLab();
        string folder = Directory.CreateTempSubdirectory("netlab-smoke-").FullName;
        try
        {
            string results = Path.Combine(folder, "NETLAB.md");
            // One sample of each figure under one congestion control keeps it short; the full run takes three of each under two.
            using Process lab = StartLab("wifi", "--requests", "40", "--group-mb", "2", "--samples", "1", "--cc", "cubic", "--results", results);
            var (exit, output) = await Finish(lab, TimeSpan.FromMinutes(4));
            Assert.True(exit == 0, output);
            string md = File.ReadAllText(results);
            foreach (string row in new[] { "| TCP (1 × 40) |", "| KCP (1 × 40) |", "start-up ≤ 1.1 × curl", "back in play ≤ 2 s after a partition (TCP)",
                         "back in play ≤ 2 s after a partition (KCP)", "address change on KCP", "address change on TCP: playing again", "cut download resumed, right bytes",
                         "`cubic`, pinned", "during the first echo round: device cubic, servers cubic." })
                Assert.Contains(row, md);
            Assert.DoesNotContain("not measured", md);
            Assert.DoesNotContain("**Failed:**", md);
            Assert.True(File.Exists(Path.Combine(folder, "netlab-rtt-wifi.png")));
            await AssertNothingLeft(lab.Id);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task An_update_run_fetches_patches_and_writes_only_its_section()
    {
        await RequireLab();
        string folder = Directory.CreateTempSubdirectory("netlab-update-").FullName;
        try
        {
            string results = Path.Combine(folder, "NETLAB.md");
            File.WriteAllText(results, "# Network lab\n\nearlier figures\n");
            using Process lab = StartLab("wifi", "--update", "--cc", "cubic", "--samples", "1", "--group-mb", "2", "--results", results);
            var (exit, output) = await Finish(lab, TimeSpan.FromMinutes(3));
            Assert.True(exit == 0, output);
            string md = File.ReadAllText(results);
            foreach (string row in new[] { "earlier figures", "| `wifi` `cubic` | code change |", "| `wifi` `cubic` | changed asset |" })
                Assert.Contains(row, md);
            foreach (string wrong in new[] { "**Failed", "**Patches not used**", "not measured" })
                Assert.DoesNotContain(wrong, md);
            await AssertNothingLeft(lab.Id);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_run_stopped_by_ctrl_c_removes_what_it_made()
    {
        await RequireLab();
        string folder = Directory.CreateTempSubdirectory("netlab-stop-").FullName;
        try
        {
            using Process lab = StartLab("4g", "--requests", "20", "--group-mb", "1", "--cc", "cubic", "--results", Path.Combine(folder, "NETLAB.md"));
            // Stopped once the link and the servers are up and the Host is starting.
            var deadline = Stopwatch.StartNew();
            string? line;
            while ((line = await lab.StandardOutput.ReadLineAsync(TestContext.Current.CancellationToken)) is not null && !line.Contains("fresh start", StringComparison.Ordinal))
                Assert.True(deadline.Elapsed < TimeSpan.FromMinutes(2), "the lab did not reach its first start-up");
            Assert.NotNull(line);
            await Task.Delay(500, TestContext.Current.CancellationToken);
            Process.Start("kill", ["-INT", lab.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            var (exit, output) = await Finish(lab, TimeSpan.FromMinutes(1));
            Assert.True(exit == 130, output);
            Assert.False(File.Exists(Path.Combine(folder, "NETLAB.md")));
            await AssertNothingLeft(lab.Id);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
