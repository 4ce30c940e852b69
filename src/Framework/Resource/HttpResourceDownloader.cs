/*
 * Streams one address into one file per call, with no retry loop of its own: a broken attempt
 * throws, and the bytes left on disk serve the next call for the same path. DownloadAsync moves
 * the work to the thread pool, where DownloadCoreAsync picks resume or restart, sends the request
 * and copies the body. The tags that make resuming possible are shared by calls on one instance
 * and live only in memory.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;

namespace Framework.Resource;

/// <summary>
/// Plain HTTP GET into a file. A retry after a broken transfer asks for the rest with Range and
/// If-Range (the ETag seen before), so a changed file on the server restarts from byte 0.
/// </summary>
public sealed class HttpResourceDownloader(HttpClient client, TimeSpan idleTimeout) : IResourceDownloader
{
    private readonly ConcurrentDictionary<string, EntityTagHeaderValue> _etags = new(StringComparer.Ordinal);

    /// <summary>
    /// HttpClient's own 100 s default would also limit the wait for headers; switched off, it
    /// leaves the idle timer in charge.
    /// </summary>
    public HttpResourceDownloader() : this(new HttpClient { Timeout = Timeout.InfiniteTimeSpan }, TimeSpan.FromSeconds(30)) { }

    // On the thread pool, so no await comes back through the caller's (main-thread) context.
    public Task DownloadAsync(string uri, string path, long maxLength, Action<long> progress, CancellationToken cancellationToken) =>
        Task.Run(() => DownloadCoreAsync(uri, path, maxLength, progress, cancellationToken), cancellationToken);

    private async Task DownloadCoreAsync(string uri, string path, long maxLength, Action<long> progress, CancellationToken cancellationToken)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        idle.CancelAfter(idleTimeout);
        long have = File.Exists(path) ? new FileInfo(path).Length : 0;
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        // A file already at maxLength or beyond is fetched again from byte 0, as is one without a
        // remembered tag.
        if (have > 0 && have < maxLength && _etags.TryGetValue(path, out var etag))
        {
            request.Headers.Range = new RangeHeaderValue(have, null);
            request.Headers.IfRange = new RangeConditionHeaderValue(etag);
        }
        else
        {
            have = 0;
        }
        try
        {
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token);
            // Any status but 206 carries no remainder to append, so a 200 truncates the file
            // below.
            if (response.StatusCode != HttpStatusCode.PartialContent) have = 0;
            if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
            if (response.Headers.ETag is { } newTag) _etags[path] = newTag;
            else _etags.TryRemove(path, out _);

            await using var body = await response.Content.ReadAsStreamAsync(idle.Token);
            await using var file = new FileStream(path, have > 0 ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None);
            progress(have);
            var buffer = new byte[81920];
            int n;
            while ((n = await body.ReadAsync(buffer, idle.Token)) > 0)
            {
                // Each block restarts the countdown, so only silence ends a transfer, not its
                // total duration.
                idle.CancelAfter(idleTimeout);
                have += n;
                // Checked before writing: with a limit of 1000, 900 held and 200 read, 1100 throws
                // and those 200 are never written.
                if (have > maxLength) throw new InvalidDataException($"The server sent more than the {maxLength} bytes listed.");
                await file.WriteAsync(buffer.AsMemory(0, n), idle.Token);
                progress(have);
            }
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            throw new TimeoutException($"No data for {idleTimeout.TotalSeconds:0} s.");
        }
    }
}
