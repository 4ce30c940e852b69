using Publisher;

namespace DevServers;

/// <summary>What the embedded dev stack publishes and where it keeps its files.</summary>
public sealed class DevResourceStackOptions
{
    /// <summary>Folder the asset names are relative to.</summary>
    public required string AssetsFolder { get; init; }

    public required ResourceDescription Description { get; init; }

    /// <summary>The stack's own folder: the signing key pair (made on first use) under keys/, the published version under published/.</summary>
    public required string WorkFolder { get; init; }

    /// <summary>Platform paths to publish for. Default "Windows".</summary>
    public IReadOnlyList<string> Platforms { get; init; } = ["Windows"];

    public int InternalResourceVersion { get; init; } = 1;

    public string GameVersion { get; init; } = "1.0.0";

    public int InternalGameVersion { get; init; } = 1;

    /// <summary>Branch the version server answers for. Default "dev".</summary>
    public string Branch { get; init; } = "dev";

    /// <summary>Ports on 127.0.0.1; 0 (default) picks free ones.</summary>
    public int VersionPort { get; init; }

    public int ResourcePort { get; init; }

    /// <summary>Also write the read-only folder that package mode reads (one sub-folder per platform); null writes none.</summary>
    public string? PackageFolder { get; init; }

    /// <summary>Caps each resource response's bytes per second (0 = no cap), to watch the progress form.</summary>
    public long BytesPerSecond { get; init; }

    /// <summary>Request log and publish progress. Default: standard output.</summary>
    public Action<string> Log { get; init; } = Console.WriteLine;
}
