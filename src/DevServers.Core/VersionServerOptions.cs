namespace DevServers;

/// <summary>Settings of the version server.</summary>
public sealed class VersionServerOptions
{
    /// <summary>The IPv4 address to listen on (a lab's namespace address, say). Default 127.0.0.1.</summary>
    public System.Net.IPAddress ListenAddress { get; init; } = System.Net.IPAddress.Loopback;

    /// <summary>TCP port on <see cref="ListenAddress"/>; 0 picks a free one. Default 8080.</summary>
    public int Port { get; init; } = 8080;

    /// <summary>Folder holding PLATFORM/version.json, as the publisher writes under OUT/versions.</summary>
    public required string RecordsFolder { get; init; }

    /// <summary>Branch answered in the path /BRANCH/PLATFORM/version.json. Default "dev".</summary>
    public string Branch { get; init; } = "dev";

    /// <summary>
    /// When set, the record's UpdatePrefixUri is replaced by this base + PLATFORM + "/" (for servers on picked ports) and
    /// the record is signed again with <see cref="SigningKeyPem"/>, which it then needs.
    /// </summary>
    public string? UpdatePrefixBase { get; init; }

    /// <summary>The publisher's signing key (PKCS#8 PEM), to sign a record whose address was replaced; its expiry stays.</summary>
    public string? SigningKeyPem { get; init; }

    /// <summary>Receives one line per request. Default: standard output.</summary>
    public Action<string> Log { get; init; } = Console.WriteLine;
}
