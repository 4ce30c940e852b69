using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Framework.Tests.Support;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 whose answers the test writes byte by byte, so it can drop a connection
/// mid-body, stall, ignore Range, or answer with any status. One request per connection.
/// </summary>
internal sealed class LoopbackHttpServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<HttpRequestLine, Stream, CancellationToken, Task> handler;
    private readonly Task acceptLoop;
    private int requestCount;

    public LoopbackHttpServer(Func<HttpRequestLine, Stream, CancellationToken, Task> handler)
    {
        this.handler = handler;
        this.listener.Start();
        acceptLoop = AcceptAsync();
    }

    public int Port => ((IPEndPoint)this.listener.LocalEndpoint).Port;

    public int RequestCount => Volatile.Read(ref requestCount);

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Writes a response head; <paramref name="contentLength"/> null leaves the length out.</summary>
    public static async Task WriteHeadAsync(Stream stream, int status, string reason, long? contentLength, params string[] headers)
    {
        var head = new StringBuilder().Append("HTTP/1.1 ").Append(status).Append(' ').Append(reason).Append("\r\n");
        if (contentLength is { } length) head.Append("Content-Length: ").Append(length).Append("\r\n");
        foreach (var header in headers) head.Append(header).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
    }

    /// <summary>The strong entity tag a static server would give <paramref name="body"/>.</summary>
    public static string ETagOf(byte[] body) => $"\"{body.Length:x}-{System.IO.Hashing.Crc32.HashToUInt32(body):x8}\"";

    /// <summary>
    /// Serves <paramref name="body"/> whole, or from the Range start when the request asks for one, as a static
    /// server does: with its entity tag (<paramref name="etag"/> false: none), and a Range under an If-Range that
    /// names another tag gets the whole file.
    /// </summary>
    public static async Task ServeBytesAsync(HttpRequestLine request, Stream stream, byte[] body, int? stopAfter = null, bool etag = true)
    {
        string tag = ETagOf(body);
        string[] tagHeader = etag ? [$"ETag: {tag}"] : [];
        long? rangeFrom = request.RangeFrom;
        if (rangeFrom is not null && request.Headers.TryGetValue("If-Range", out var ifRange) && (!etag || ifRange != tag)) rangeFrom = null;
        long from = rangeFrom ?? 0;
        if (from >= body.Length && body.Length > 0)
        {
            await WriteHeadAsync(stream, 416, "Range Not Satisfiable", 0, $"Content-Range: bytes */{body.Length}");
            return;
        }
        long length = body.Length - from;
        if (rangeFrom is not null)
            await WriteHeadAsync(stream, 206, "Partial Content", length, [$"Content-Range: bytes {from}-{body.Length - 1}/{body.Length}", .. tagHeader]);
        else
            await WriteHeadAsync(stream, 200, "OK", length, tagHeader);
        int count = (int)Math.Min(length, stopAfter ?? length);
        await stream.WriteAsync(body.AsMemory((int)from, count));
        await stream.FlushAsync();
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        this.listener.Stop();
        try { await acceptLoop; } catch { /* the listener was stopped */ }
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await this.listener.AcceptTcpClientAsync(stop.Token); }
            catch { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream);
                if (request is null) return;
                Interlocked.Increment(ref requestCount);
                await this.handler(request, stream, stop.Token);
            }
            catch (IOException) { }
            catch (OperationCanceledException) { }
        }
    }

    private static async Task<HttpRequestLine?> ReadRequestAsync(Stream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one) == 0) return null;
            bytes.Add(one[0]);
            int n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(bytes.ToArray()).Split("\r\n");
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        byte[] body = [];
        if (headers.TryGetValue("Content-Length", out var lengthText) && int.TryParse(lengthText, out var bodyLength) && bodyLength > 0)
        {
            body = new byte[bodyLength];
            await stream.ReadExactlyAsync(body);
        }
        return new HttpRequestLine(parts[0], parts[1], headers, body);
    }
}

/// <summary>A parsed request: method, path, headers and body.</summary>
internal sealed record HttpRequestLine(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>The start of a "bytes=N-" Range header, or null.</summary>
    public long? RangeFrom
        => Headers.TryGetValue("Range", out var range) && range.StartsWith("bytes=", StringComparison.Ordinal)
           && long.TryParse(range[6..].TrimEnd('-'), out var from) ? from : null;
}
