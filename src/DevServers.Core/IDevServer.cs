namespace DevServers;

/// <summary>A running dev server, as the command line sees it: where it listens and how it stops.</summary>
public interface IDevServer : IAsyncDisposable
{
    /// <summary>Where clients reach it, e.g. "http://127.0.0.1:8081/".</summary>
    string Address { get; }

    /// <summary>Stops the server and frees its port; the one release point.</summary>
    Task StopAsync();
}
