namespace DevServers;

/// <summary>Settings of the resource server.</summary>
public sealed class ResourceServerOptions
{
    /// <summary>TCP port on 127.0.0.1; 0 picks a free one. Default 8081.</summary>
    public int Port { get; init; } = 8081;

    /// <summary>Folder served as plain files (the publisher's OUT/resources).</summary>
    public required string RootFolder { get; init; }

    /// <summary>Caps each response at this many bytes per second to show progress on a fast loopback; 0 = no cap.</summary>
    public long BytesPerSecond { get; init; }

    /// <summary>Receives one line per request. Default: standard output.</summary>
    public Action<string> Log { get; init; } = Console.WriteLine;
}
