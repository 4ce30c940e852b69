using System.Net.Http;

namespace Main;

/// <summary>
/// A GET sent at construction on the shared client and polled by its owner each frame, the way
/// an engine web request is. The owner aborts it with <see cref="Dispose"/>.
/// </summary>
internal sealed class PolledWebRequest : IDisposable
{
    private readonly CancellationTokenSource abort = new();
    private readonly Task<string> download;

    internal PolledWebRequest(string url)
    {
        this.url = url;
        download = DownloadAsync(HttpTransport.Get(url));
    }

    /// <summary>The address requested, cache-buster included.</summary>
    internal string url { get; }

    /// <summary>Finished in any way: answered, failed or aborted.</summary>
    internal bool isDone => download.IsCompleted;

    /// <summary>Finished with a success status and a body read to its end.</summary>
    internal bool succeeded => download.IsCompletedSuccessfully;

    /// <summary>The body text; only once <see cref="succeeded"/>.</summary>
    internal string text => succeeded ? download.Result : throw new InvalidOperationException("The request has not succeeded.");

    public void Dispose()
    {
        abort.Cancel();
    }

    private async Task<string> DownloadAsync(HttpRequestMessage request)
    {
        using var sent = request;
        using HttpResponseMessage response = await HttpTransport.Client.SendAsync(request, abort.Token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync(abort.Token).ConfigureAwait(false);
    }
}
