using System.Diagnostics;
using System.IO.Compression;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// A new team's path, outside the repository: the packages, the tools and the template packed into a folder feed,
/// the tools and the template installed from it, a game made from the template, built, published with the installed
/// publisher, served by the installed dev servers and started in the installed Host. Restores see only the feed and the
/// machine's package caches (never a remote source), into a package folder of the run's own, so a cached older pack
/// of the same version cannot stand in for this one.
/// </summary>
public sealed class NewGameTests
{
    private const string GameName = "TestGame";

    private static readonly TimeSpan StepLimit = TimeSpan.FromMinutes(2);

    private static string Metadata(string key) => typeof(NewGameTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == key).Value!;

    private static string Platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "MacOS" : "Linux";

    [Fact]
    public async Task A_game_made_from_the_template_builds_publishes_serves_and_starts_with_the_packed_packages_and_tools()
    {
        using var folder = TempFolder.Create("e2e-newgame-");
        string work = folder.Path;
        var servers = new List<Process>();
        try
        {
            var run = new Runner(work);
            string feed = Path.Combine(work, "feed");

            // The one pack command, on what the suite has built.
            await run.Dotnet(Metadata("RepoRoot"), "pack", Path.Combine(Metadata("RepoRoot"), "GameClient.slnx"), "--no-build",
                "-c", Metadata("Configuration"), "-p:PackageOutputPath=" + feed + Path.DirectorySeparatorChar);
            string version = LibrariesCarryTheirReadmeDocsAndOneVersion(feed);

            string hive = Path.Combine(work, "templates");
            await run.Dotnet(work, "new", "install", "GameClient.Templates::" + version, "--add-source", feed, "--debug:custom-hive", hive);
            string game = Path.Combine(work, GameName);
            await run.Dotnet(work, "new", "gameclient-hotfix", "-n", GameName, "-o", game, "--feed", feed, "--debug:custom-hive", hive);
            // The game's own feed setting and tool manifest give it the three tools: nothing is copied into its folder.
            Assert.Contains(feed, File.ReadAllText(Path.Combine(game, "nuget.config")));
            await run.Dotnet(game, "tool", "restore");
            Assert.Contains("gameclient-publisher publish", await run.Dotnet(game, "gameclient-publisher", "--help"));

            await run.Dotnet(game, "build");
            Assert.True(File.Exists(Path.Combine(game, "assets", "Assets", "Hotfix", "Hall.Hotfix.dll.bytes")), "The build did not stage the hall assembly.");
            Assert.False(File.Exists(Path.Combine(game, "Hall.Hotfix", "bin", "Debug", "net10.0", "Main.dll")), "The game carries a copy of the client system.");

            await run.Dotnet(game, "gameclient-publisher", "publish", "--assets", "assets", "--description", "resources.json",
                "--out", "published", "--platform", Platform, "--resource-version", "1", "--key-dir", "keys");
            string resources = await run.Server(servers, game, Runner.DotnetHost, "gameclient-devservers", "resources", "--root", "published/resources", "--port", "0");
            string versions = await run.Server(servers, game, Runner.DotnetHost, "gameclient-devservers", "version", "--records", "published/versions", "--port", "0",
                "--prefix", resources, "--key-dir", "keys");

            // The template's build record, pointed at the version server of this run.
            string record = Path.Combine(game, "BuildInfo.local.json");
            File.WriteAllText(record, File.ReadAllText(Path.Combine(game, "BuildInfo.json")).Replace("http://127.0.0.1:8080/", versions, StringComparison.Ordinal));
            string script = Path.Combine(work, "welcome.script");
            // The title comes from the game's dictionary resource: the content arrived, not only the code.
            File.WriteAllText(script, $"wait-text Welcome/Title \"Welcome to {GameName}\" 30\nquit\n");
            string output = await run.Dotnet(game, "gameclient-host",
                "--headless", "--data", Path.Combine(work, "data"), "--build-info", record, "--public-key", Path.Combine(game, "keys", "trusted-keys.pub"),
                "--script", script);
            Assert.Contains(GameName + " started", output);
            Assert.Contains(GameName + " game module started", output);

            // The embedded run publishes and serves the same folder by itself.
            string embeddedOutput = await run.Dotnet(game, "gameclient-host",
                "--headless", "--exit-after-start", "--frames", "3000", "--data", Path.Combine(work, "data-embedded"), "--game", game);
            Assert.Contains(GameName + " started", embeddedOutput);
            Assert.DoesNotContain("Hall.Hotfix started", embeddedOutput);
        }
        finally
        {
            foreach (Process server in servers)
            {
                try { server.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                server.WaitForExit(10_000);
                server.Dispose();
            }
        }
    }

    /// <summary>Every library package has its README, its XML docs and the version of the tools and template; returns that version.</summary>
    private static string LibrariesCarryTheirReadmeDocsAndOneVersion(string feed)
    {
        string[] libraries = ["Engine", "Framework", "Kcp", "Main.Wire", "Main", "ResourceFormats"];
        var versions = new HashSet<string>();
        foreach (string file in Directory.GetFiles(feed, "GameClient.*.nupkg"))
        {
            Match m = Regex.Match(Path.GetFileName(file), @"^GameClient\.(.+?)\.(\d+\.\d+\.\d+(?:-[0-9A-Za-z.-]+)?)\.nupkg$");
            Assert.True(m.Success, file);
            versions.Add(m.Groups[2].Value);
            using ZipArchive zip = ZipFile.OpenRead(file);
            Assert.NotNull(zip.GetEntry("README.md"));
            string name = m.Groups[1].Value;
            if (libraries.Contains(name)) Assert.NotNull(zip.GetEntry($"lib/net10.0/{name}.xml"));
        }
        foreach (string name in libraries.Concat(["Publisher", "DevServers", "Host", "Templates"]))
            Assert.Single(Directory.GetFiles(feed, $"GameClient.{name}.*.nupkg"), f => Regex.IsMatch(Path.GetFileName(f), $@"^GameClient\.{Regex.Escape(name)}\.\d"));
        return Assert.Single(versions);
    }

    /// <summary>
    /// Runs the SDK and the installed tools with a NuGet setting of the run's own (the feed and the machine's caches,
    /// nothing remote) and no build processes left behind, each step bounded in time.
    /// </summary>
    private sealed class Runner
    {
        private readonly Dictionary<string, string?> environment = new();

        public Runner(string work)
        {
            string feed = Path.Combine(work, "feed");
            var sources = new StringBuilder();
            sources.Append("<add key=\"feed\" value=\"").Append(feed).Append("\" />");
            int n = 0;
            foreach (string cache in MachineCaches())
                sources.Append("<add key=\"cache").Append(n++).Append("\" value=\"").Append(cache).Append("\" />");
            File.WriteAllText(Path.Combine(work, "nuget.config"),
                $"<configuration><packageSources><clear />{sources}</packageSources></configuration>");
            environment["NUGET_PACKAGES"] = Path.Combine(work, "packages");
            // The SDK remembers where each local tool was restored (by id and version, below the CLI home); a home of
            // the run's own keeps a packed version from pointing at an earlier run's deleted package folder.
            environment["DOTNET_CLI_HOME"] = Path.Combine(work, "cli-home");
            environment["MSBUILDDISABLENODEREUSE"] = "1";
            environment["UseSharedCompilation"] = "false";
            environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
            environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
            environment["DOTNET_NOLOGO"] = "1";
            environment["DOTNET_SKIP_FIRST_TIME_EXPERIENCE"] = "1";
            // The test host's own build settings would steer the inner builds.
            foreach (string key in new[] { "MSBuildExtensionsPath", "MSBuildSDKsPath", "MSBUILD_EXE_PATH", "MSBuildLoadMicrosoftTargetsReadOnly" })
                environment[key] = null;
        }

        /// <summary>Packages the machine already holds: the user's package folder (or the one set for this user) and the shared one.</summary>
        private static IEnumerable<string> MachineCaches()
        {
            string? set = Environment.GetEnvironmentVariable("NUGET_PACKAGES");
            string user = string.IsNullOrEmpty(set) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages") : set;
            foreach (string folder in new[] { user, "/opt/nuget/packages" }.Distinct())
                if (Directory.Exists(folder)) yield return folder;
        }

        public static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";

        public Task<string> Dotnet(string folder, params string[] args) => Program(folder, DotnetHost, args);

        public async Task<string> Program(string folder, string program, params string[] args)
        {
            using Process process = Start(folder, program, args);
            var output = new StringBuilder();
            process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            using var guard = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
            guard.CancelAfter(StepLimit);
            string step = Path.GetFileName(program) + " " + string.Join(' ', args);
            try
            {
                await process.WaitForExitAsync(guard.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail($"'{step}' did not end within {StepLimit}.\n{output}");
            }
            Assert.True(process.ExitCode == 0, $"'{step}' failed with exit code {process.ExitCode}.\n{output}");
            return output.ToString();
        }

        /// <summary>Starts a dev server on a free port (kept in <paramref name="servers"/> to be stopped); returns the address it prints.</summary>
        public async Task<string> Server(List<Process> servers, string folder, string program, params string[] args)
        {
            Process process = Start(folder, program, args);
            servers.Add(process);
            var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            var output = new StringBuilder();
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) { listening.TrySetException(new InvalidOperationException("The server ended.")); return; }
                lock (output) output.AppendLine(e.Data);
                Match m = Regex.Match(e.Data, @"listening on (http://127\.0\.0\.1:\d+/)");
                if (m.Success) listening.TrySetResult(m.Groups[1].Value);
            };
            process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            try
            {
                return await listening.Task.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
            }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException)
            {
                throw new Xunit.Sdk.XunitException($"'{Path.GetFileName(program)} {string.Join(' ', args)}' did not start listening: {e.Message}\n{output}");
            }
        }

        private Process Start(string folder, string program, string[] args)
        {
            var start = new ProcessStartInfo(program)
            {
                WorkingDirectory = folder,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            foreach (string a in args) start.ArgumentList.Add(a);
            foreach (var (key, value) in environment)
            {
                if (value is null) start.Environment.Remove(key);
                else start.Environment[key] = value;
            }
            return Process.Start(start)!;
        }
    }
}
