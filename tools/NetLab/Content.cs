using System.Text.Json.Nodes;
using Publisher;

namespace NetLab;

/// <summary>
/// What the lab's servers serve: the embedded run's hot-update content (lobby and table code, dictionaries,
/// sounds, cards) plus padding resources in the "Hall" group that bring it to the asked size, published once
/// for the Linux client with the resource prefix at the servers' namespace address; and the client's build
/// record and public key pointing there.
/// </summary>
internal sealed class Content
{
    public const string Platform = "Linux";
    public const int PaddingFiles = 4;
    public const int VersionPort = 8080, ResourcePort = 8081;
    public const int GamePort = 9000, GameKcpPort = 9010, GameChannelPort = 9001;

    private Content(string folder) => Folder = folder;

    public string Folder { get; }

    public string Published => Path.Combine(Folder, "published");

    public string Records => Path.Combine(Published, "versions");

    public string Resources => Path.Combine(Published, "resources");

    public string BuildInfo => Path.Combine(Folder, "BuildInfo.json");

    public string PublicKey => Path.Combine(Folder, "keys", SigningKeys.PublicKeyFileName);

    /// <summary>Bytes of every file a fresh device downloads at start-up (the "Hall" group).</summary>
    public long GroupBytes { get; private set; }

    /// <summary>The URLs a fresh device fetches, in the order it needs them: the version record, the version list, the resources.</summary>
    public (string Record, string[] List, string[] Files) Urls { get; private set; } = ("", [], []);

    /// <summary>The published files a fresh device fetches (local paths), the version lists and patches left out.</summary>
    public string[] DeviceFiles { get; private set; } = [];

    /// <summary>The URL of the largest resource file (what a background download fetches).</summary>
    public string LargestFileUrl { get; private set; } = "";

    // What a later version is published from: version 1's staged assets, each change made on its own over them.
    private string staging = "", privateKey = "";
    private ResourceDescription description = new();
    private readonly Dictionary<string, byte[]> changed = [];

    public static Content Publish(string hostFolder, string folder, long groupBytes, Action<string> log)
    {
        var c = new Content(folder);
        string staging = Path.Combine(folder, "assets");
        ResourceDescription description = Host.DevStack.EmbeddedContent.Stage(hostFolder, staging);
        long staged = Directory.GetFiles(staging, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        long padding = Math.Max(0, groupBytes - staged);
        string padFolder = Path.Combine(staging, "Assets", "Lab");
        Directory.CreateDirectory(padFolder);
        var random = new Random(27); // the same bytes every run: incompressible, like pictures and sounds
        for (int i = 0; i < PaddingFiles; i++)
        {
            var bytes = new byte[padding / PaddingFiles];
            random.NextBytes(bytes);
            string name = $"Assets/Lab/Padding{i}.bytes";
            File.WriteAllBytes(Path.Combine(staging, name), bytes);
            description.Resources.Add(new ResourceDescription.Item { Name = $"Hall/Padding{i}", Groups = ["Hall"], Assets = [name] });
        }
        (c.privateKey, _) = SigningKeys.LoadOrCreate(Path.Combine(folder, "keys"));
        (c.staging, c.description) = (staging, description);
        c.PublishVersion(1, log);

        // The built-in record of the app, pointed at the servers' namespace.
        JsonNode build = JsonNode.Parse(File.ReadAllText(Path.Combine(hostFolder, "assets", "BuildInfo.json")))!;
        foreach (string name in new[] { "prod", "beta" })
            if (build[name] is JsonObject record) record["CheckVersionUrl"] = $"http://{Link.ServersAddress}:{VersionPort}/{{branch}}/{{0}}/version.json";
        var environment = build["environment"] as JsonObject ?? [];
        build["environment"] = environment;
        environment["gameServer"] = $"{Link.ServersAddress}:{GamePort}";
        environment["gameServerKcp"] = $"{Link.ServersAddress}:{GameKcpPort}";
        File.WriteAllText(c.BuildInfo, build.ToJsonString());

        string served = Path.Combine(c.Resources, Platform);
        string[] lists = Directory.GetFiles(served, "versionlist.*").Order(StringComparer.Ordinal).ToArray();
        // A fresh device fetches no patches (it holds no older file), so they are not part of its start-up.
        string[] patches = Directory.GetFiles(served, "patches.*");
        string[] files = Directory.GetFiles(served, "*", SearchOption.AllDirectories).Except(lists).Except(patches).Order(StringComparer.Ordinal).ToArray();
        string Url(string file) => $"http://{Link.ServersAddress}:{ResourcePort}/{Platform}/" + Path.GetRelativePath(served, file).Replace('\\', '/');
        c.Urls = ($"http://{Link.ServersAddress}:{VersionPort}/dev/{Platform}/version.json", lists.Select(Url).ToArray(), files.Select(Url).ToArray());
        c.GroupBytes = files.Sum(f => new FileInfo(f).Length);
        c.DeviceFiles = files;
        c.LargestFileUrl = Url(files.MaxBy(f => new FileInfo(f).Length)!);
        return c;
    }

    /// <summary>
    /// Publishes the next version into the served folder (the servers serve it from disk as it lands): version 1's
    /// assets with <paramref name="asset"/> (a path under the staging folder, "Assets/Hotfix/Hall.Hotfix.dll.bytes")
    /// changed by <paramref name="change"/> (given the version), every earlier change undone (none given: version 1's content again). Returns the served files it added (the changed
    /// resources' new files, whole) and the patch index files.
    /// </summary>
    public (string[] Files, string[] PatchIndex) PublishChange(string? asset, Func<byte[], int, byte[]>? change)
    {
        foreach (var (name, original) in changed) File.WriteAllBytes(Path.Combine(staging, name), original);
        if (asset is not null && change is not null)
        {
            string path = Path.Combine(staging, asset);
            byte[] before = File.ReadAllBytes(path);
            changed.TryAdd(asset, before);
            File.WriteAllBytes(path, change(before, Version + 1));
        }
        string served = Path.Combine(Resources, Platform);
        var existing = Directory.GetFiles(served, "*", SearchOption.AllDirectories).ToHashSet();
        PublishVersion(Version + 1, _ => { });
        string[] added = Directory.GetFiles(served, "*", SearchOption.AllDirectories).Where(f => !existing.Contains(f)).Order(StringComparer.Ordinal).ToArray();
        bool IsList(string f) => Path.GetFileName(f).StartsWith("versionlist.", StringComparison.Ordinal);
        bool IsIndex(string f) => Path.GetFileName(f).StartsWith("patches.", StringComparison.Ordinal);
        return (added.Where(f => !IsList(f) && !IsIndex(f) && !f.EndsWith(".patch", StringComparison.Ordinal)).ToArray(), added.Where(IsIndex).ToArray());
    }

    /// <summary>The latest version published.</summary>
    public int Version { get; private set; }

    private void PublishVersion(int version, Action<string> log)
    {
        ResourcePublisher.Publish(new PublishOptions
        {
        AssetsFolder = staging,
        Description = description,
        OutputFolder = Published,
        Platforms = [Platform],
        InternalResourceVersion = version,
        UpdatePrefixBase = $"http://{Link.ServersAddress}:{ResourcePort}/",
        PrivateKeyPem = privateKey,
        Progress = log,
        });
        Version = version;
    }
}
