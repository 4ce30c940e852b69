namespace Publisher;

/// <summary>What one publish run reads and writes.</summary>
public sealed class PublishOptions
{
    /// <summary>Folder the asset names are relative to (asset "Assets/Hotfix/x.bytes" is the file Assets/Hotfix/x.bytes below it).</summary>
    public required string AssetsFolder { get; init; }

    public required ResourceDescription Description { get; init; }

    /// <summary>Published output: resources/&lt;platform&gt;/ for the resource server, versions/&lt;platform&gt;/version.json for the version server.</summary>
    public required string OutputFolder { get; init; }

    /// <summary>Platform paths to publish for, such as "Windows" or "Android".</summary>
    public required IReadOnlyList<string> Platforms { get; init; }

    public required int InternalResourceVersion { get; init; }

    /// <summary>Game version the version record expects; default "1.0.0".</summary>
    public string GameVersion { get; init; } = "1.0.0";

    /// <summary>Internal game version the version record expects; default 1.</summary>
    public int InternalGameVersion { get; init; } = 1;

    /// <summary>Resource server base address; the record's prefix is this plus the platform path. Default http://127.0.0.1:8081/.</summary>
    public string UpdatePrefixBase { get; init; } = "http://127.0.0.1:8081/";

    /// <summary>PKCS#8 PEM of the ECDSA P-256 signing key.</summary>
    public required string PrivateKeyPem { get; init; }

    /// <summary>Called once every input has been checked and the version accepted, before anything is written.</summary>
    public Action? Accepted { get; init; }

    /// <summary>How long the signed version records are good for; default 30 days (renew with `resign`).</summary>
    public TimeSpan RecordLifetime { get; init; } = ResourceFormats.VersionRecordSignature.DefaultLifetime;

    /// <summary>The time the records' lifetime counts from; default the system's UTC time.</summary>
    public Func<DateTimeOffset> Now { get; init; } = () => DateTimeOffset.UtcNow;

    /// <summary>When set, also writes a package-mode folder per platform below it.</summary>
    public string? PackageFolder { get; init; }

    /// <summary>
    /// Publishes even a version lower than the latest, or the same version with other content. Off by
    /// default: a device already on that version would never fetch the new content.
    /// </summary>
    public bool Force { get; init; }

    /// <summary>
    /// Patches per resource: one from each of the last this many other contents the resource folder published,
    /// listed in a signed patch index beside the version list; 0 writes none. Default 3.
    /// </summary>
    public int PatchHistory { get; init; } = 3;

    /// <summary>Receives one line per step; the command line prints them.</summary>
    public Action<string> Progress { get; init; } = _ => { };
}
