using System.Net.Http;

namespace Main;

/// <summary>
/// The one HTTP client of the fetch helpers, shared for the life of the process: direct
/// connections (no proxy), no credentials of any kind, 200 connections per server so racing
/// mirrors on one host are not queued. Time-outs are set per request by the callers.
/// </summary>
internal static class HttpTransport
{
    /// <summary>Concurrent connections allowed per server.</summary>
    internal const int ConnectionsPerServer = 200;

    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseProxy = false,
        // A mirror must never receive the user's credentials, so none are attached.
        Credentials = null,
        MaxConnectionsPerServer = ConnectionsPerServer,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>A GET of <paramref name="url"/> that names the client (the current world's User-Agent); make it on the main thread.</summary>
    internal static HttpRequestMessage Get(string url)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        string agent = WorldState.Current.UserAgent;
        request.Headers.TryAddWithoutValidation("User-Agent", agent.Length > 0 ? agent : ClientUserAgent.Unversioned);
        return request;
    }
}
