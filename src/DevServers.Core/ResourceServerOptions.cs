namespace DevServers;

/// <summary>Settings of the resource server.</summary>
public sealed class ResourceServerOptions
{
    /// <summary>The IPv4 address to listen on (a lab's namespace address, say). Default 127.0.0.1.</summary>
    public System.Net.IPAddress ListenAddress { get; init; } = System.Net.IPAddress.Loopback;

    /// <summary>TCP port on <see cref="ListenAddress"/>; 0 picks a free one. Default 8081.</summary>
    public int Port { get; init; } = 8081;

    /// <summary>Folder served as plain files (the publisher's OUT/resources).</summary>
    public required string RootFolder { get; init; }

    /// <summary>Caps each response at this many bytes per second to show progress on a fast loopback; 0 = no cap.</summary>
    public long BytesPerSecond { get; init; }

    /// <summary>Receives one line per request. Default: standard output.</summary>
    public Action<string> Log { get; init; } = Console.WriteLine;
}
