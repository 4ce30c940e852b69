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
        var (privateKeyPem, publicKey) = SigningKeys.LoadOrCreate(Path.Combine(o.WorkFolder, "keys"));
        string published = Path.Combine(o.WorkFolder, "published");
        Directory.CreateDirectory(Path.Combine(published, "resources"));
        var resources = await ResourceServer.StartAsync(new ResourceServerOptions
        {
            RootFolder = Path.Combine(published, "resources"), Port = o.ResourcePort, BytesPerSecond = o.BytesPerSecond, Log = o.Log,
        });
        try
        {
            // A version is never published twice with other content: the stack goes on from the latest
            // one it published, and assets changed since then become the next version.
            int version = o.InternalResourceVersion;
            foreach (var platform in o.Platforms)
            {
                version = Math.Max(version, ResourcePublisher.LatestVersion(published, platform) ?? version);
            }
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
            try
            {
                ResourcePublisher.Publish(Options(version));
            }
            catch (VersionConflictException e)
            {
                o.Log($"The assets changed since resource version {e.LatestVersion}: publishing them as version {e.LatestVersion + 1}.");
                ResourcePublisher.Publish(Options(e.LatestVersion + 1));
            }
            // The records were just published with the resource server's address, so they are served as written.
            var versions = await VersionServer.StartAsync(new VersionServerOptions
            {
                RecordsFolder = Path.Combine(published, "versions"), Port = o.VersionPort, Branch = o.Branch, Log = o.Log,
            });
            return new DevResourceStack(versions, resources, publicKey, o.Branch, published);
        }
        catch
        {
            await resources.StopAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Versions.StopAsync();
        await Resources.StopAsync();
    }
}
