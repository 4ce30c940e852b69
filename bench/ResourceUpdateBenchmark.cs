/*
 * Times the download of a whole resource group through ResourceManager against a bare HttpClient
 * fetching the same files. Setup writes random assets, starts the server, publishes the assets and
 * lets a first manager store the version list on the device folder, from which the plain
 * download's addresses are also taken. Before each iteration the matching setup method removes
 * what the previous one downloaded, outside the measured time, so that both sides start with
 * nothing but the list. The service only advances when Run calls Update, while the baseline runs
 * on the thread pool.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServers;
using Framework.Resource;
using Publisher;
using ResourceFormats;

namespace Bench;

/// <summary>
/// A group update of N resources through the resource service (download, length / CRC32 / SHA-256 checks,
/// inflate check, rename, device record) from the real resource server on 127.0.0.1, beside a plain
/// parallel <see cref="HttpClient"/> download of the same files to disk (the baseline), with the same
/// number of downloads at once. The service is driven by frames of about 1 ms. Allocations count every
/// thread, the in-process server's included, on both sides.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12)]
public class ResourceUpdateBenchmark
{
    private const string Platform = "Windows";
    private const string Group = "Bench";
    /// <summary>
    /// Used both for the manager's ParallelDownloads and for the baseline's degree of parallelism,
    /// so the two sides stay comparable when it changes.
    /// </summary>
    private const int Parallel = 3; // the service's default

    /// <summary>
    /// With 64 KiB per resource, one operation moves 1 MiB for 16 resources and 4 MiB for 64.
    /// </summary>
    [Params(16, 64)]
    public int Resources;

    /// <summary>Bytes of each resource's one asset; random, so compression does not shrink them.</summary>
    [Params(64 * 1024)]
    public int ResourceSize;

    private string root = "";
    private string device = "";
    private string plain = "";
    private string prefix = "";
    private string publicKey = "";
    private int version;
    private HttpServer server = null!;
    private HttpClient http = null!;
    private string[] uris = [];
    /// <summary>
    /// Replaced before each ServiceGroupUpdate iteration and disposed after it; null until the
    /// first one.
    /// </summary>
    private ResourceManager? manager;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("gc-bench-res-").FullName;
        this.device = Path.Combine(root, "device");
        this.plain = Path.Combine(root, "plain");
        string assets = Path.Combine(root, "assets");
        var description = new ResourceDescription();
        // A fixed seed, so every run publishes the same content.
        var random = new Random(1);
        for (int i = 0; i < Resources; i++)
        {
            string name = $"Assets/Bench/{i:D3}.bytes";
            string file = Path.Combine(assets, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var bytes = new byte[ResourceSize];
            random.NextBytes(bytes);
            File.WriteAllBytes(file, bytes);
            // One resource per asset, all in the one group that the benchmark updates, so the
            // number of files fetched follows Resources.
            description.Resources.Add(new() { Name = $"Bench/R{i:D3}", Groups = [Group], Assets = [name] });
        }
        var (privateKey, publicKey) = SigningKeys.LoadOrCreate(Path.Combine(root, "keys"));
        this.publicKey = publicKey;
        string served = Path.Combine(root, "out", "resources");
        Directory.CreateDirectory(served);
        // Started before publishing because the published records need the server's address as
        // their prefix. Port 0 lets the system choose a free port.
        this.server = ResourceServer.StartAsync(new ResourceServerOptions { RootFolder = served, Port = 0, Log = _ => { } }).GetAwaiter().GetResult();
        version = 1;
        var record = ResourcePublisher.Publish(new PublishOptions
        {
            AssetsFolder = assets, Description = description, OutputFolder = Path.Combine(root, "out"), Platforms = [Platform],
            InternalResourceVersion = version, PrivateKeyPem = privateKey, UpdatePrefixBase = this.server.Address,
        }).Records[Platform];
        prefix = record.UpdatePrefixUri;

        // The device takes the list once; every iteration then fetches the whole group again.
        using (var first = NewManager())
        {
            // Both locals are set by the callbacks; a failure also sets done, so the loop ends and
            // the error is thrown below instead of waiting on.
            string? error = null;
            bool done = false;
            if (first.CheckVersionList(version) == CheckVersionListResult.NeedUpdate)
            {
                first.UpdateVersionList(record.VersionListLength, record.VersionListHashCode, record.VersionListCompressedLength,
                    record.VersionListCompressedHashCode, new UpdateVersionListCallbacks((_, _) => done = true, (_, e) => { error = e; done = true; }));
                Run(first, () => done);
            }
            if (error is not null) throw new InvalidOperationException("Version list: " + error);
            var uris = new List<string>();
            // Built from the stored list, so the baseline requests the very files that the service
            // will fetch.
            foreach (var r in first.VersionList!.Resources) uris.Add(prefix + r.RemoteFileName);
            this.uris = uris.ToArray();
        }
        http = new HttpClient { BaseAddress = null };
    }

    /// <summary>
    /// Reads device, publicKey and prefix when called, so Setup must have filled all three first.
    /// Each manager works on the same device folder.
    /// </summary>
    private ResourceManager NewManager() => new(new ResourceOptions
    {
        Mode = ResourceMode.Updatable,
        ReadWritePath = this.device,
        VersionListPublicKey = this.publicKey,
        ParallelDownloads = Parallel,
        LogError = _ => { },
    })
    { UpdatePrefixUri = prefix };

    /// <summary>
    /// Stands in for a game loop: one Update, then a sleep of at least about 1 ms. The condition is
    /// tested before the first frame, and nothing else ends the loop, so done has to turn true on
    /// failure as well as on success.
    /// </summary>
    private static void Run(ResourceManager m, Func<bool> done)
    {
        while (!done())
        {
            m.Update();
            Thread.Sleep(1);
        }
    }

    [IterationSetup(Target = nameof(ServiceGroupUpdate))]
    public void ForgetDownloadedResources()
    {
        // Only the list stays: the resource files and their record go, so the whole group is missing again.
        foreach (var entry in Directory.EnumerateFileSystemEntries(this.device))
        {
            string name = Path.GetFileName(entry);
            // The stored list and its signature must survive; without them the check below would
            // not return Updated and the iteration would stop with an exception.
            if (name is ResourceLayout.LocalVersionListName or ResourceLayout.LocalSignatureName) continue;
            if (Directory.Exists(entry)) Directory.Delete(entry, true);
            else File.Delete(entry);
        }
        // A new manager, so that no knowledge of the last iteration's files remains in memory.
        // Creating it and checking the list here keeps both out of the measured time.
        manager = NewManager();
        if (manager.CheckVersionList(version) != CheckVersionListResult.Updated) throw new InvalidOperationException("The stored list was not taken.");
    }

    [IterationCleanup(Target = nameof(ServiceGroupUpdate))]
    public void DisposeManager() => manager?.Dispose();

    [IterationSetup(Target = nameof(PlainHttpClient))]
    public void ForgetPlainFiles()
    {
        // Removes the earlier copies so that each iteration creates its files anew, as the service
        // side has to.
        if (Directory.Exists(this.plain)) Directory.Delete(this.plain, true);
        Directory.CreateDirectory(this.plain);
    }

    [Benchmark(Baseline = true)]
    public async Task PlainHttpClient()
    {
        await System.Threading.Tasks.Parallel.ForEachAsync(Enumerable.Range(0, this.uris.Length),
            new ParallelOptions { MaxDegreeOfParallelism = Parallel }, async (i, token) =>
            {
                // Returns once the headers are in, so the body is streamed to the file rather than
                // first buffered in memory.
                using var response = await http.GetAsync(this.uris[i], HttpCompletionOption.ResponseHeadersRead, token);
                response.EnsureSuccessStatusCode();
                // Named by index, so parallel downloads never share a file.
                await using var file = File.Create(Path.Combine(this.plain, i + ".dat"));
                await response.Content.CopyToAsync(file, token);
            });
    }

    [Benchmark]
    public bool ServiceGroupUpdate()
    {
        var m = manager!;
        // Null means still running. The callback sets true or false, either of which ends the
        // loop, and a false then throws so that a failed update is not reported as a time.
        bool? result = null;
        m.UpdateResources(Group, (_, ok) => result = ok);
        Run(m, () => result is not null);
        if (result != true) throw new InvalidOperationException("The group update failed.");
        return true;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        http.Dispose();
        this.server.StopAsync().GetAwaiter().GetResult();
        // The folder is deleted after the server has stopped; an IOException, such as from a file
        // still in use, leaves it in the temp directory without failing the run.
        try { Directory.Delete(root, true); }
        catch (IOException) { }
    }
}
