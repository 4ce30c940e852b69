using System.Diagnostics;
using System.Reflection;

namespace EndToEnd.Tests;

/// <summary>The desktop app as a user starts it: the built program, in a process of its own.</summary>
public sealed class HostRunTests
{
    private static string HostProgram()
    {
        string folder = typeof(HostRunTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "HostFolder").Value!;
        string program = Path.Combine(folder, OperatingSystem.IsWindows() ? "Host.exe" : "Host");
        Assert.True(File.Exists(program), $"The Host program is not built at {program}.");
        return program;
    }

    [Fact]
    public async Task A_headless_run_builds_its_first_scene_runs_its_frames_and_exits_cleanly()
    {
        string data = Directory.CreateTempSubdirectory("e2e-host-").FullName;
        try
        {
            var start = new ProcessStartInfo(HostProgram())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in new[] { "--headless", "--frames", "30", "--data", data }) start.ArgumentList.Add(a);
            using var host = Process.Start(start)!;
            var output = host.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
            var error = host.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);

            // A guard against a hung run, not a wait: a healthy run ends in well under a second of frames.
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
            limit.CancelAfter(TimeSpan.FromMinutes(2));
            try
            {
                await host.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                host.Kill(entireProcessTree: true);
                Assert.Fail("The headless run did not end after its 30 frames.\n" + await error);
            }

            string errors = await error;
            Assert.True(host.ExitCode == 0, $"Exit code {host.ExitCode}.\n{await output}\n{errors}");
            Assert.DoesNotContain("Unhandled exception", errors);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
