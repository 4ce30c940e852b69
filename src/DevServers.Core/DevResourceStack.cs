using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Publisher;

namespace DevServers;

/// <summary>
/// Publishes a version and serves it in-process, for the Host and tests: the signing key pair lives in the
/// stack's work folder (made on first use, never in the repository), the resource server serves the
/// published folder, and the version server answers with records that point at it. The client's
/// version-list public key setting must be <see cref="PublicKey"/>. Owns both servers until disposed.
/// </summary>
public sealed class DevResourceStack : IAsyncDisposable
{
    private DevResourceStack(HttpServer versions, HttpServer resources, string publicKey, string branch, string publishedFolder)
    {
        Versions = versions;
        Resources = resources;
        PublicKey = publicKey;
        Branch = branch;
        PublishedFolder = publishedFolder;
    }

    public HttpServer Versions { get; }

    public HttpServer Resources { get; }

    /// <summary>Base64 public key of the stack's signing key: the value for the client's version-list public key setting.</summary>
    public string PublicKey { get; }

    public string Branch { get; }

    /// <summary>Publisher output: resources/ and versions/.</summary>
    public string PublishedFolder { get; }

    /// <summary>Version-check address template for the build record: "{branch}" and then "{0}" (the platform path) are filled by the client.</summary>
    public string CheckVersionUrl => Versions.Address + "{branch}/{0}/version.json";

    public static async Task<DevResourceStack> StartAsync(DevResourceStackOptions o)
    {
        string published = Path.Combine(o.WorkFolder, "published");
        Directory.CreateDirectory(Path.Combine(published, "resources"));
        Directory.CreateDirectory(Path.Combine(published, "versions"));
        // The key and the hash of the inputs are worked out while the servers start (a start is mostly the
        // runtime compiling the web stack, on one core). The version server reads the records per request,
        // so it may listen before they are written.
        var keysAndInputs = Task.Run(() =>
        {
            var (pem, key) = SigningKeys.LoadOrCreate(Path.Combine(o.WorkFolder, "keys"));
            int from = o.InternalResourceVersion;
            foreach (var platform in o.Platforms)
            {
                from = Math.Max(from, ResourcePublisher.LatestVersion(published, platform) ?? from);
            }
            return (pem, key, from, Inputs(o, key, from));
        });
        HttpServer? resources = null, versions = null;
        try
        {
            resources = await ResourceServer.StartAsync(new ResourceServerOptions
            {
                RootFolder = Path.Combine(published, "resources"), Port = o.ResourcePort, BytesPerSecond = o.BytesPerSecond, Log = o.Log,
            });
            versions = await VersionServer.StartAsync(new VersionServerOptions
            {
                RecordsFolder = Path.Combine(published, "versions"), Port = o.VersionPort, Branch = o.Branch, Log = o.Log,
            });
            var (privateKeyPem, publicKey, version, inputs) = await keysAndInputs;
            // A version is never published twice with other content: the stack goes on from the latest
            // one it published (`version`), and assets changed since then become the next version.
            PublishOptions Options(int v) => new()
            {
                AssetsFolder = o.AssetsFolder,
                Description = o.Description,
                OutputFolder = published,
                Platforms = o.Platforms,
                InternalResourceVersion = v,
                GameVersion = o.GameVersion,
                InternalGameVersion = o.InternalGameVersion,
                UpdatePrefixBase = resources.Address,
                PrivateKeyPem = privateKeyPem,
                PackageFolder = o.PackageFolder,
                Progress = o.Log,
            };
            // Packing and hashing every asset again only to find the same version costs about as much as the rest
            // of the start: with the same inputs as the last publish, only the records are pointed at this run's
            // resource server.
            string stampPath = Path.Combine(o.WorkFolder, InputsStampFile);
            if (File.Exists(stampPath) && File.ReadAllText(stampPath) == inputs && TryRepoint(published, o, resources.Address, privateKeyPem))
            {
                o.Log($"The assets are unchanged since resource version {version}: nothing to publish.");
            }
            else
            {
                File.Delete(stampPath);
                try
                {
                    ResourcePublisher.Publish(Options(version));
                }
                catch (VersionConflictException e)
                {
                    o.Log($"The assets changed since resource version {e.LatestVersion}: publishing them as version {e.LatestVersion + 1}.");
                    ResourcePublisher.Publish(Options(e.LatestVersion + 1));
                }
                int latest = o.Platforms.Max(p => ResourcePublisher.LatestVersion(published, p) ?? 0);
                File.WriteAllText(stampPath, Inputs(o, publicKey, latest));
            }
            // The records were just written with the resource server's address, so they are served as written.
            return new DevResourceStack(versions, resources, publicKey, o.Branch, published);
        }
        catch
        {
            if (resources is not null) await resources.StopAsync();
            if (versions is not null) await versions.StopAsync();
            try
            {
                await keysAndInputs;
            }
            catch (Exception)
            {
                // The first failure is the one reported.
            }
            throw;
        }
    }

    /// <summary>The inputs of the last publish, in the work folder: assets, description and settings as one hash.</summary>
    public const string InputsStampFile = "published.inputs";

    // Everything a publish reads, as one SHA-256: the version it would go on from, the settings, the
    // description and every asset file's relative path and bytes.
    private static string Inputs(DevResourceStackOptions o, string publicKey, int version)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string text)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(text));
            hash.AppendData([0]);
        }
        Add(version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Add(string.Join("|", o.Platforms));
        Add(o.GameVersion);
        Add(o.InternalGameVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Add(o.PackageFolder ?? "");
        Add(publicKey);
        Add(JsonSerializer.Serialize(o.Description));
        if (Directory.Exists(o.AssetsFolder))
        {
            string[] files = Directory.GetFiles(o.AssetsFolder, "*", SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (string file in files)
            {
                Add(Path.GetRelativePath(o.AssetsFolder, file).Replace('\\', '/'));
                hash.AppendData(File.ReadAllBytes(file));
            }
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    private static bool TryRepoint(string published, DevResourceStackOptions o, string resourceAddress, string privateKeyPem)
    {
        try
        {
            return Repoint(published, o, resourceAddress, privateKeyPem);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            return false;   // published again in full, which writes every record afresh
        }
    }

    // Points each platform's record at this run's resource server and signs it again (with a fresh expiry, as a
    // publish would); false when a record or the package is missing.
    private static bool Repoint(string published, DevResourceStackOptions o, string resourceAddress, string privateKeyPem)
    {
        var records = new List<(string Path, Main.VersionInfo Record)>();
        foreach (string platform in o.Platforms)
        {
            string path = Path.Combine(published, "versions", platform, "version.json");
            if (!File.Exists(path) || (o.PackageFolder is not null && !Directory.Exists(Path.Combine(o.PackageFolder, platform))))
            {
                return false;
            }
            if (JsonSerializer.Deserialize<Main.VersionInfo>(File.ReadAllText(path)) is not { } record || record.Platform != platform)
            {
                return false;
            }
            records.Add((path, record));
        }
        using var key = ResourcePublisher.LoadKey(privateKeyPem);
        foreach (var (path, record) in records)
        {
            record.UpdatePrefixUri = ResourcePublisher.PrefixFor(resourceAddress, record.Platform);
            ResourceFormats.VersionRecordSignature.Sign(record, key, DateTimeOffset.UtcNow + ResourceFormats.VersionRecordSignature.DefaultLifetime);
            File.WriteAllText(path + ".tmp", record.ToJson());
            File.Move(path + ".tmp", path, overwrite: true);
        }
        return true;
    }

    public async ValueTask DisposeAsync() => await Task.WhenAll(Versions.StopAsync(), Resources.StopAsync());
}
