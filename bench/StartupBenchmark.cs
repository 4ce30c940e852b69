using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServers;
using Engine;
using Engine.Runners;
using Framework;
using Framework.Procedure;
using Framework.Resource;
using Main;
using Publisher;

namespace Bench;

/// <summary>
/// Start-up with a 20 MB "Hall" group (the two hot-update assemblies and ten incompressible 2 MB resources) on the
/// dev servers on 127.0.0.1, from a fresh data folder to the return of <c>HotfixEntry.Start</c>: the built Host as
/// a process (process start included, frames paced at 60 a second as in the window), and the same chain in-process
/// with frames of about 1 ms. Baseline: downloading the same files (list, signature, resources) with a plain
/// <see cref="HttpClient"/>, three at once like the resource service.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class StartupBenchmark
{
    private const int FillerResources = 10;
    private const int FillerBytes = 2 * 1024 * 1024;
    private const string Platform = "Linux";

    /// <summary>Where the built Host lies.</summary>
    internal static string HostFolderPath => HostFolder;

    private static readonly string HostFolder = typeof(StartupBenchmark).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "HostFolder").Value!;

    private string root = "";
    private string buildFile = "";
    private string keyFile = "";
    private string buildText = "";
    private DevResourceStack stack = null!;
    private HttpClient http = null!;
    private string[] uris = [];
    private string data = "";
    private Process? host;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("gc-bench-start-").FullName;
        string assets = Path.Combine(root, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Assets", "Hotfix"));
        foreach (string dll in new[] { "Hall.Hotfix.dll", "Game.Hotfix.dll" })
            File.Copy(Path.Combine(HostFolder, dll), Path.Combine(assets, "Assets", "Hotfix", dll + ".bytes"));
        var description = new ResourceDescription { Resources = [new() { Name = "Hall/Hotfix", Groups = ["Hall"], Assets = ["Assets/Hotfix/"] }] };
        var random = new Random(7);
        for (int i = 0; i < FillerResources; i++)
        {
            string name = $"Assets/Hall/Filler{i:D2}.bytes";
            var bytes = new byte[FillerBytes];
            random.NextBytes(bytes);
            Directory.CreateDirectory(Path.Combine(assets, "Assets", "Hall"));
            File.WriteAllBytes(Path.Combine(assets, name), bytes);
            description.Resources.Add(new() { Name = $"Hall/Filler{i:D2}", Groups = ["Hall"], Assets = [name] });
        }
        this.stack = DevResourceStack.StartAsync(new DevResourceStackOptions
        {
            AssetsFolder = assets, Description = description, WorkFolder = Path.Combine(root, "stack"), Platforms = [Platform], Log = _ => { },
        }).GetAwaiter().GetResult();
        buildText = "{\"prod\":{\"GameVersion\":\"1.0.0\",\"InternalGameVersion\":1,\"CheckVersionUrl\":\"" + this.stack.CheckVersionUrl +
                     "\"},\"environment\":{\"env\":\"dev\",\"branch\":\"dev\"}}";
        buildFile = Path.Combine(root, "build.json");
        File.WriteAllText(buildFile, buildText);
        keyFile = Path.Combine(root, "key.pub");
        File.WriteAllText(keyFile, this.stack.PublicKey);

        string served = Path.Combine(this.stack.PublishedFolder, "resources", Platform);
        uris = Directory.GetFiles(served, "*", SearchOption.AllDirectories)
            .Select(f => this.stack.Resources.Address + Platform + "/" + Path.GetRelativePath(served, f).Replace('\\', '/'))
            .ToArray();
        http = new HttpClient();
        long total = Directory.GetFiles(served, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Console.WriteLine($"// Hall group and list: {uris.Length} files, {total} bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        http.Dispose();
        this.stack.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(root, true);
    }

    [IterationSetup]
    public void FreshDevice()
    {
        this.data = Path.Combine(root, "device-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(this.data);
    }

    [IterationCleanup]
    public void ForgetDevice()
    {
        if (host is not null)
        {
            if (!host.WaitForExit(30_000)) host.Kill(entireProcessTree: true);
            host.Dispose();
            host = null;
        }
        Directory.Delete(this.data, true);
    }

    [Benchmark(Baseline = true)]
    public async Task PlainHttpClient()
    {
        await Parallel.ForEachAsync(uris, new ParallelOptions { MaxDegreeOfParallelism = 3 }, async (uri, token) =>
        {
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token);
            response.EnsureSuccessStatusCode();
            await using var file = File.Create(Path.Combine(this.data, Guid.NewGuid().ToString("N")));
            await response.Content.CopyToAsync(file, token);
        });
    }

    /// <summary>The Host process from its start to the line it prints when <c>Start</c> has returned.</summary>
    [Benchmark]
    public void HostProcessToHotfixStart()
    {
        var start = new ProcessStartInfo(Path.Combine(HostFolder, OperatingSystem.IsWindows() ? "Host.exe" : "Host"))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (string a in new[] { "--headless", "--exit-after-start", "--frames", "100000", "--build-info", buildFile, "--public-key", keyFile, "--data", this.data })
            start.ArgumentList.Add(a);
        host = Process.Start(start)!;
        host.ErrorDataReceived += (_, _) => { };
        host.BeginErrorReadLine();
        string? line;
        while ((line = host.StandardOutput.ReadLine()) is not null)
        {
            if (line.StartsWith("Hot-update code started", StringComparison.Ordinal)) return;
        }
        throw new InvalidOperationException("The Host ended without starting the hot-update code.");
    }

    /// <summary>
    /// When set, told at the first frame of each procedure of the in-process chain: its name, the time since the
    /// chain began (ms) and the frame number. The report's breakdown uses it.
    /// </summary>
    internal Action<string, double, int>? ProcedureEntered { get; set; }

    /// <summary>When set, handed the in-process world once the lobby is up, before it goes (the report times its frames).</summary>
    internal Action<HeadlessRunner>? Started { get; set; }

    /// <summary>The same chain in this process: a headless world with frames of about 1 ms.</summary>
    [Benchmark]
    public void InProcessChainToHotfixStart()
    {
        using var runner = new HeadlessRunner(new WorldOptions
        {
            AssetsFolder = Path.Combine(HostFolder, "assets"), DataFolder = this.data, EmulatedPlatform = Engine.Platform.PlatformId.LinuxPlayer,
            ConsoleOut = null, ConsoleError = null,
        });
        StartupScene.Build(runner.World, new StartupSceneOptions
        {
            BuildInfoText = buildText, LogFile = false,
            Resource = new ResourceOptions { VersionListPublicKey = this.stack.PublicKey },
        });
        var procedures = FrameworkRegistry.For(runner.World).GetComponent<ProcedureComponent>()!;
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        string? current = null;
        while (procedures.GetProcedure<ProcedureCodeInit>()?.HotfixStarted != true)
        {
            if (clock.Elapsed.TotalSeconds > 60) throw new InvalidOperationException("The chain did not start the hot-update code.");
            double now = clock.Elapsed.TotalSeconds;
            runner.Step(now - last); // the frame clock follows real time
            last = now;
            frames++;
            if (ProcedureEntered is not null && procedures.CurrentProcedure?.GetType().Name is { } name && name != current)
            {
                current = name;
                ProcedureEntered(name, clock.Elapsed.TotalMilliseconds, frames);
            }
            Thread.Sleep(1);
        }
        ProcedureEntered?.Invoke("HotfixEntry.Start returned", clock.Elapsed.TotalMilliseconds, frames);
        Started?.Invoke(runner);
    }
}
