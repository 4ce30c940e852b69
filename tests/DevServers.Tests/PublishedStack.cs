/*
 * Gives a test its own publisher output, device folder, signing key and servers, all below one
 * temporary root. StartAsync publishes, starts the resource server, publishes again and then
 * starts the version server; that order matters because the record needs the first server's port.
 * Client builds a resource manager over the device folder, so successive clients see what earlier
 * ones installed. Servers and clients write to one shared log, which tests read through LogLines.
 * DisposeAsync stops the servers and removes the root.
 */
using Framework.Resource;
using Publisher;
using ResourceFormats;

namespace DevServers.Tests;

/// <summary>
/// A temporary folder with assets, a signing key, a published version and both servers on
/// 127.0.0.1; tests republish, tamper with files and restart servers through it.
/// </summary>
internal sealed class PublishedStack : IAsyncDisposable
{
    public const string Platform = "Windows";

    public readonly string Root = Directory.CreateTempSubdirectory("gc-res-").FullName;
    /// <summary>
    /// Several threads may add lines, so access goes through AddLog and LogLines, which lock the
    /// list itself.
    /// </summary>
    public readonly List<string> Log = [];
    public string Assets => Path.Combine(Root, "assets");
    public string Out => Path.Combine(Root, "out");
    public string Device => Path.Combine(Root, "device");
    public string Package => Path.Combine(Root, "package");
    public string ServedFolder => Path.Combine(Out, "resources", Platform);
    public readonly string PrivateKeyPem;
    public readonly string PublicKey;
    /// <summary>
    /// Null while the server is stopped; Client and StartVersionsAsync choose their addresses by
    /// that.
    /// </summary>
    public HttpServer? Resources;
    public HttpServer? Versions;
    /// <summary>
    /// Read when the resource server starts, so a change takes effect at its next start.
    /// </summary>
    public long BytesPerSecond;
    /// <summary>
    /// Zero until the first start, which lets the system pick a free port. The port is then kept,
    /// so a restarted server answers where the published records point.
    /// </summary>
    private int resourcePort;

    /// <summary>
    /// Prepares keys and assets only; nothing is published or served until the caller asks for it.
    /// </summary>
    public PublishedStack()
    {
        (PrivateKeyPem, PublicKey) = SigningKeys.LoadOrCreate(Path.Combine(Root, "keys"));
        WriteAsset("Assets/Hotfix/Hall.Hotfix.dll.bytes", Random(3000, 1));
        WriteAsset("Assets/Hotfix/Game.Hotfix.dll.bytes", Random(2000, 2));
        // U+FEFF puts a byte order mark (EF BB BF) at the start of this file, unlike the other
        // texts.
        WriteAsset("Assets/Hall/welcome.txt", "\uFEFFWelcome to the hall"u8.ToArray());
        WriteAsset("Assets/Game/level.txt", "level 1"u8.ToArray());
        WriteAsset("Assets/Lang/en/hello.txt", "hello"u8.ToArray());
        WriteAsset("Assets/Lang/id/hello.txt", "halo"u8.ToArray());
    }

    /// <summary>
    /// Lang appears twice, told apart by its variant; Client selects "en".
    /// </summary>
    public static ResourceDescription Description() => new()
    {
        Resources =
        [
            new() { Name = "Hall/Hotfix", Groups = ["Hall"], Assets = ["Assets/Hotfix/"] },
            new() { Name = "Hall/Text", Groups = ["Hall"], Assets = ["Assets/Hall/welcome.txt"] },
            new() { Name = "Game/Data", Groups = ["Game"], Assets = ["Assets/Game/"] },
            new() { Name = "Lang", Variant = "en", Groups = ["Hall"], Assets = ["Assets/Lang/en/"] },
            new() { Name = "Lang", Variant = "id", Groups = ["Hall"], Assets = ["Assets/Lang/id/"] },
        ],
    };

    /// <summary>
    /// Overwrites an existing asset, but the server offers the new bytes only after the next
    /// Publish.
    /// </summary>
    public void WriteAsset(string name, byte[] bytes)
    {
        string path = Path.Combine(Assets, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// A fixed seed repeats the same bytes, so a test can rebuild a file's earlier content instead
    /// of keeping it.
    /// </summary>
    public static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The update prefix takes the port known at the time of the call, so a record published before
    /// the resource server's first start names port 0.
    /// </summary>
    public PublishResult Publish(int resourceVersion, ResourceDescription? description = null, bool package = false, int patchHistory = 3) =>
        ResourcePublisher.Publish(new PublishOptions
        {
            AssetsFolder = Assets,
            Description = description ?? Description(),
            OutputFolder = Out,
            Platforms = [Platform],
            InternalResourceVersion = resourceVersion,
            PrivateKeyPem = PrivateKeyPem,
            UpdatePrefixBase = $"http://127.0.0.1:{resourcePort}/",
            PackageFolder = package ? Package : null,
            PatchHistory = patchHistory,
        });

    /// <summary>Publishes version 1 and starts both servers; <paramref name="prepare"/> may change assets first.</summary>
    public static async Task<PublishedStack> StartAsync(long bytesPerSecond = 0, Action<PublishedStack>? prepare = null)
    {
        var stack = new PublishedStack { BytesPerSecond = bytesPerSecond };
        // Runs before the first publish, so its changes belong to version 1.
        prepare?.Invoke(stack);
        stack.Publish(1);
        await stack.StartResourcesAsync();
        // Again, now that the record can name the resource server's port.
        stack.Publish(1);
        await stack.StartVersionsAsync();
        return stack;
    }

    public async Task StartResourcesAsync()
    {
        Resources = await ResourceServer.StartAsync(new ResourceServerOptions
        {
            RootFolder = Path.Combine(Out, "resources"), Port = resourcePort, BytesPerSecond = BytesPerSecond, Log = AddLog,
        });
        resourcePort = Resources.Port;
    }

    public async Task StartVersionsAsync()
    {
        // The prefix and the signing key are passed together, or both left null when no resource
        // server runs. Port 0 lets each start choose a new port, unlike the resource server.
        Versions = await VersionServer.StartAsync(new VersionServerOptions
        {
            RecordsFolder = Path.Combine(Out, "versions"), Port = 0, Log = AddLog,
            UpdatePrefixBase = Resources?.BaseAddress.ToString(),
            SigningKeyPem = Resources is null ? null : PrivateKeyPem,
        });
    }

    public async Task StopResourcesAsync()
    {
        if (Resources is not null) await Resources.StopAsync();
        // Makes a second stop harmless and sends clients built from now on to an address without
        // this server.
        Resources = null;
    }

    private void AddLog(string line)
    {
        lock (Log) Log.Add(line);
    }

    public string[] LogLines()
    {
        // Returns a copy, so a test can go through the lines while servers keep logging.
        lock (Log) return Log.ToArray();
    }

    /// <summary>
    /// Package mode reads the package folder and has no device folder, so it needs an earlier
    /// Publish with package set to true. A publicKey argument replaces the stack's own key, for
    /// builds that trust other keys.
    /// </summary>
    public ResourceManager Client(Func<long>? clock = null, ResourceMode mode = ResourceMode.Updatable, string? publicKey = null, long retryDelayMs = 0,
        int parallelDownloads = 3) =>
        new(new ResourceOptions
        {
            ParallelDownloads = parallelDownloads,
            Mode = mode,
            ReadWritePath = mode == ResourceMode.Package ? null : Device,
            ReadOnlyPath = mode == ResourceMode.Package ? Path.Combine(Package, Platform) : null,
            VersionListPublicKey = publicKey ?? PublicKey,
            RetryDelayMs = retryDelayMs,
            NowMs = clock,
            LogError = AddLog,
        })
        {
            // Without a resource server the prefix points to loopback port 1, where a download is
            // expected to fail; otherwise it is the server's base address followed by "Windows/".
            CurrentVariant = "en",
            UpdatePrefixUri = Resources is null ? "http://127.0.0.1:1/" : new Uri(Resources.BaseAddress, Platform + "/").ToString(),
        };

    /// <summary>The published file of a resource on the server.</summary>
    public string ServedFile(ResourceEntry entry) => Path.Combine(ServedFolder, entry.RemoteFileName);

    public async ValueTask DisposeAsync()
    {
        // The servers stop before their folder is deleted. An IOException from the deletion is
        // swallowed, so a file still in use leaves a temporary folder behind without failing the
        // test.
        await StopResourcesAsync();
        if (Versions is not null) await Versions.StopAsync();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
