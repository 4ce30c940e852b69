/*
 * Runs the built Host as a child process and judges it from outside, by its exit code, its console
 * text and the files it leaves. The tests get the program's path from HostProgram and mostly start
 * it through RunHost, which hands over to HostProcess.Run with a two-minute limit. They cover a
 * plain headless run, the default run with embedded servers, refused build records, servers
 * started by the test, and a start-up that cannot finish. Each test works in a temporary folder of
 * its own, so runs share data only where a test passes the same data folder twice. The Host must
 * be built beforehand, as nothing here builds it.
 */
namespace EndToEnd.Tests;

/// <summary>The desktop app as a user starts it: the built program, in a process of its own.</summary>
public sealed class HostRunTests
{
    /// <summary>
    /// Checks for the file first, so that a missing build fails with the path looked for instead of
    /// an error from starting the process.
    /// </summary>
    private static string HostProgram()
    {
        string program = HostProcess.Program(HostProcess.Folder());
        Assert.True(File.Exists(program), $"The Host program is not built at {program}.");
        return program;
    }

    [Fact]
    public async Task A_headless_run_builds_its_first_scene_runs_its_frames_and_exits_cleanly()
    {
        using var dataFolder = TempFolder.Create("e2e-host-");
        string data = dataFolder.Path;
        // The limit guards against a hung run, not a wait: a healthy run ends in well under a second of frames.
        var (exit, output, errors) = await HostProcess.Run(HostProgram(), ["--headless", "--frames", "30", "--data", data],
            TimeSpan.FromMinutes(2), "The headless run did not end after its 30 frames.");
        Assert.True(exit == 0, $"Exit code {exit}.\n{output}\n{errors}");
        // Looks at the error stream alone, which is why this test calls HostProcess.Run directly:
        // RunHost joins the two streams.
        Assert.DoesNotContain("Unhandled exception", errors);
    }

    /// <summary>The built Host with <paramref name="args"/>, to its end: exit code and everything it wrote.</summary>
    internal static async Task<(int Exit, string Output)> RunHost(params string[] args)
    {
        var (exit, output, error) = await HostProcess.Run(HostProgram(), args, TimeSpan.FromMinutes(2), "The run did not end.");
        // The error text follows the whole of the standard output, so a search finds a line from
        // either stream, but positions in the result do not show which stream wrote first.
        return (exit, output + error);
    }

    [Fact]
    public async Task The_default_run_publishes_serves_and_starts_the_hot_update_code_then_stops_its_servers()
    {
        using var dataFolder = TempFolder.Create("e2e-host-");
        string data = dataFolder.Path;
        var (exit, output) = await RunHost("--headless", "--exit-after-start", "--frames", "3000", "--data", data);
        Assert.True(exit == 0, output);
        Assert.Contains("Hall.Hotfix started", output);
        Assert.Matches("resources: GET /Linux/Hall/Hotfix\\.[0-9a-f]+\\.dat 200", output); // the real download
        Assert.True(File.Exists(Path.Combine(data, "embedded", "keys", "version-list-signing.key")));
        var address = System.Text.RegularExpressions.Regex.Match(output, "Embedded servers: versions (http://127\\.0\\.0\\.1:[0-9]+/)").Groups[1].Value;
        using var http = new HttpClient();
        // The Host has exited by now, so the connection itself must fail. A server still running
        // would answer, even with 404, and GetAsync would return without throwing.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(address + "dev/Linux/version.json", TestContext.Current.CancellationToken));

        // Again on the same data: the same content is the same resource version, already on the device.
        var (again, second) = await RunHost("--headless", "--exit-after-start", "--frames", "3000", "--data", data);
        Assert.True(again == 0, second);
        Assert.Contains("(resource version 1,", second);
        // Holds only because both runs share the data folder: the first run's download is still
        // there, so no second GET is logged.
        Assert.DoesNotContain("resources: GET /Linux/Hall/Hotfix", second);
    }

    /// <summary>
    /// The first record is not JSON at all. The second parses, but its address contains {branch}
    /// while its environment gives only env, so the reason must name the missing branch.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "Build record refused: ")]
    [InlineData("{\"prod\":{\"CheckVersionUrl\":\"http://127.0.0.1:1/{branch}/{0}\"},\"environment\":{\"env\":\"prod\"}}", "no \"branch\"")]
    public async Task A_refused_build_record_is_shown_on_screen_and_fails_a_run_that_waits_for_the_start(string text, string reason)
    {
        string work = Directory.CreateTempSubdirectory("e2e-host-bad-build-").FullName;
        try
        {
            string record = Path.Combine(work, "build.json");
            File.WriteAllText(record, text);
            // --exit-after-start makes the run depend on the start succeeding, and --dump-texts
            // puts the screen's texts into the output, where the dialog is looked for below.
            var (exit, output) = await RunHost("--headless", "--exit-after-start", "--dump-texts", "--build-info", record, "--data", Path.Combine(work, "data"));
            Assert.True(exit != 0, output);
            Assert.Contains(reason, output);
            Assert.Contains("text: This build's settings could not be read: ", output);   // the dialog, in the last frame
            Assert.Contains("The start-up cannot go on: ", output);
            Assert.DoesNotContain("   at ", output);   // a message, not a stack trace
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    [Fact]
    public async Task A_build_record_of_its_own_runs_against_servers_started_by_hand()
    {
        using var workFolder = TempFolder.Create("e2e-host-ext-");
        string work = workFolder.Path;
        string assets = Path.Combine(work, "assets", "Assets", "Hotfix");
        Directory.CreateDirectory(assets);
        string hostFolder = Path.GetDirectoryName(HostProgram())!;
        // The assemblies come from the Host's own folder and are staged as, for example,
        // Hall.Hotfix.dll.bytes under Assets/Hotfix/, the path the resource description below
        // lists relative to AssetsFolder.
        foreach (string dll in new[] { "Hall.Hotfix.dll", "Game.Hotfix.dll" }) File.Copy(Path.Combine(hostFolder, dll), Path.Combine(assets, dll + ".bytes"));
        // Declared after workFolder, so it is disposed first: the servers stay up for both runs
        // and stop before the folder they work in is released.
        await using var stack = await DevServers.DevResourceStack.StartAsync(new DevServers.DevResourceStackOptions
        {
            AssetsFolder = Path.Combine(work, "assets"),
            Description = new Publisher.ResourceDescription { Resources = [new() { Name = "Hall/Hotfix", Groups = ["Hall"], Assets = ["Assets/Hotfix/"] }] },
            WorkFolder = Path.Combine(work, "stack"), Platforms = ["Linux"], Log = _ => { },
        });
        string record = Path.Combine(work, "build.json");
        File.WriteAllText(record, "{\"prod\":{\"GameVersion\":\"1.0.0\",\"InternalGameVersion\":1,\"CheckVersionUrl\":\"" + stack.CheckVersionUrl + "\"},\"environment\":{\"env\":\"dev\",\"branch\":\"dev\"}}");
        // Lies under the stack's WorkFolder, so it belongs to the key pair of these servers; the
        // first run needs it to accept their version list.
        string key = Path.Combine(work, "stack", "keys", "version-list-signing.pub");

        var (exit, output) = await RunHost("--headless", "--exit-after-start", "--frames", "3000", "--data", Path.Combine(work, "data"), "--build-info", record, "--public-key", key);
        Assert.True(exit == 0, output);
        Assert.Contains("Hall.Hotfix started", output);
        // Shows that the code came from the servers above: embedded servers could also have led to
        // a successful start.
        Assert.DoesNotContain("Embedded servers", output);

        // Without the key every list is refused and the code never starts: the outcome says so, the run ends at once.
        var (refused, why) = await RunHost("--headless", "--exit-after-start", "--frames", "300", "--data", Path.Combine(work, "data2"), "--build-info", record);
        // The separate data2 folder matters here: with the first run's folder, content already
        // downloaded could affect the result.
        Assert.Equal(1, refused);
        Assert.Contains("VersionListPublicKey", why);
        Assert.Contains("The start-up cannot go on: The app has no public key", why);
    }

    [Fact]
    public async Task A_run_waiting_for_the_start_ends_on_its_own_at_a_dialog_nothing_will_answer_or_at_its_bound()
    {
        using var workFolder = TempFolder.Create("e2e-host-stuck-");
        // Nothing listens on port 1: the version request fails and the retry dialog comes up.
        string record = Path.Combine(workFolder.Path, "build.json");
        File.WriteAllText(record, "{\"prod\":{\"GameVersion\":\"1.0.0\",\"InternalGameVersion\":1,\"CheckVersionUrl\":\"http://127.0.0.1:1/{branch}/{0}/version.json\"},\"environment\":{\"env\":\"dev\",\"branch\":\"dev\"}}");
        // No --frames is passed, so the run has to end by its own decision; otherwise the limit in
        // RunHost fails the test.
        var (exit, output) = await RunHost("--headless", "--exit-after-start", "--data", Path.Combine(workFolder.Path, "data"), "--build-info", record);
        Assert.True(exit == 1, output);
        Assert.Contains("The start-up cannot go on: the chain waits at a dialog that nothing will answer: The game version could not be checked.", output);

        // A script could answer the dialog, so the run waits, but only as long as its bound.
        string script = Path.Combine(workFolder.Path, "script.txt");
        // The script only logs and waits and never answers the dialog, so the start cannot
        // succeed. What ends the run is --start-timeout 2, which the expected message repeats as
        // "within 2 s" along with the dialog's text.
        File.WriteAllText(script, "log waiting for the start\nwait 60\n");
        var (bounded, why) = await RunHost("--headless", "--exit-after-start", "--start-timeout", "2", "--script", script,
            "--data", Path.Combine(workFolder.Path, "data2"), "--build-info", record);
        Assert.True(bounded == 1, why);
        Assert.Contains("The start-up cannot go on: the hot-update code did not start within 2 s; the dialog says: The game version could not be checked.", why);
    }
}
