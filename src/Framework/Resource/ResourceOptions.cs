namespace Framework.Resource;

/// <summary>Settings of the resource service, with their defaults.</summary>
public sealed record ResourceOptions
{
    /// <summary>
    /// Built-in version-list public key (base64 SubjectPublicKeyInfo of an ECDSA P-256 key). Empty by
    /// default: with no key configured every version list is refused. Builds and the dev stack set it.
    /// </summary>
    public const string BuiltinVersionListPublicKey = "";

    public ResourceMode Mode { get; init; } = ResourceMode.Updatable;

    /// <summary>Read-only folder of resources shipped beside the app (package mode, and ready-made resources in updatable mode).</summary>
    public string? ReadOnlyPath { get; init; }

    /// <summary>Folder the service owns on the device: the stored version list, the resource files and their record.</summary>
    public string? ReadWritePath { get; init; }

    /// <summary>When set, assets load straight from this folder (asset name = relative path) and no list is used.</summary>
    public string? EditorAssetsPath { get; init; }

    /// <summary>
    /// The trusted signing keys, as the app's key file holds them: one key a line, "KEYID BASE64" (a bare base64 key is
    /// read too). Version lists and version records must be signed by one of them.
    /// </summary>
    public string VersionListPublicKey { get; init; } = BuiltinVersionListPublicKey;

    /// <summary>Retries of a failed download after its first attempt. Default 3.</summary>
    public int UpdateRetryCount { get; init; } = 3;

    /// <summary>Downloads running at once. Default 3.</summary>
    public int ParallelDownloads { get; init; } = 3;

    /// <summary>Verifications started per frame when the caller gives no number. Default 4.</summary>
    public int VerifyPerFrame { get; init; } = 4;

    /// <summary>Wait before a failed download is tried again (ms). Default 1000.</summary>
    public long RetryDelayMs { get; init; } = 1000;

    /// <summary>Milliseconds of a monotonic clock; retry delays are measured on it. Null: the engine's monotonic clock (the component: the world's real time).</summary>
    public Func<long>? NowMs { get; init; }

    /// <summary>Wall-clock time, against which a version record's expiry is checked. Null: the system's UTC time.</summary>
    public Func<DateTimeOffset>? UtcNow { get; init; }

    /// <summary>
    /// Second copy of the highest accepted resource version, outside the resource folder; the higher of it and the
    /// folder's own record counts. Null: none (the component: the settings service, when there is one).
    /// </summary>
    public IAcceptedVersionStore? AcceptedVersionCopy { get; init; }

    /// <summary>Fetches one file; default: a download service of the manager's own (the component uses the world's).</summary>
    public IResourceDownloader? Downloader { get; init; }

    /// <summary>Makes an asset object from its name and bytes, on a worker thread. Default: <see cref="ResourceAssets.Create"/>.</summary>
    public Func<string, byte[], object> CreateAsset { get; init; } = ResourceAssets.Create;

    /// <summary>Error log. Null: the engine log of the current world (the component: its world's log).</summary>
    public Action<string>? LogError { get; init; }

    /// <summary>Warning log (an older version refused, the chain goes on). Null: the engine log (the component: its world's log).</summary>
    public Action<string>? LogWarning { get; init; }
}
