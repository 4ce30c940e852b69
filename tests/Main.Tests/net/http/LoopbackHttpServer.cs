/*
 * Serves canned answers over real sockets, so tests can see what a client sends and when it hangs
 * up. The constructor starts an accept loop that hands each connection to ServeAsync, which reads
 * and records the request, starts a watch for the client's hang-up and then runs the route's
 * handler. Routes are looked up when a request arrives, so map them before the client asks; a path
 * without one gets a 404. DisposeAsync ends the loop and releases held handlers.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Main.Tests.net.http;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for the fetch tests: one exchange per connection, answers
/// chosen per path by the test, every request recorded, and a client that hangs up noticed.
/// </summary>
internal sealed class LoopbackHttpServer : IAsyncDisposable
{
    internal sealed class Exchange
    {
        internal required string Target { get; init; }
        internal required Dictionary<string, string> Headers { get; init; }
        /// <summary>Completes when the client closes the connection before it got an answer.</summary>
        internal Task Aborted => aborted.Task;
        /// <summary>
        /// Continuations run asynchronously, so a waiting test does not resume inside the server's
        /// watch.
        /// </summary>
        internal readonly TaskCompletionSource aborted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Status and body; a handler that never returns keeps the client waiting.</summary>
    internal delegate Task<(int Status, string Body)> Handler(Exchange exchange);

    /// <summary>
    /// Port 0 lets the system pick a free port, known once the listener has started, so servers in
    /// parallel tests do not collide.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, Handler> routes = new();
    private readonly ConcurrentQueue<Exchange> received = new();
    private readonly CancellationTokenSource stop = new();
    private readonly TaskCompletionSource<Exchange> firstRequest = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Set on disposal to release held handlers whose own release never completes.
    /// </summary>
    private readonly TaskCompletionSource stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task acceptLoop;

    internal LoopbackHttpServer()
    {
        listener.Start();
        acceptLoop = AcceptAsync();
    }

    internal int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    internal string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    internal IReadOnlyCollection<Exchange> Received => received;

    internal Task<Exchange> FirstRequest => firstRequest.Task;

    internal void Map(string path, Handler handler) => routes[path] = handler;

    internal void Map(string path, string body) => Map(path, _ => Task.FromResult((200, body)));

    /// <summary>Answers only when <paramref name="release"/> completes.</summary>
    internal void MapHeld(string path, Task release, string body = "late")
    {
        Map(path, async _ =>
        {
            await Task.WhenAny(release, stopped.Task);
            return (200, body);
        });
    }

    /// <summary>
    /// Throws unless exactly one request for the path came in, so it also checks against repeats.
    /// </summary>
    internal Exchange Single(string path) => received.Single(e => e.Target.Split('?')[0] == path);

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                // Cancelling or stopping the listener ends the accept with an exception; returning
                // here lets DisposeAsync await the loop without a throw.
                return;
            }
            // Not awaited, so one held exchange does not block the next connection.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            NetworkStream stream = client.GetStream();
            Exchange? exchange = await ReadRequestAsync(stream);
            if (exchange is null)
            {
                return;
            }
            // Recorded before FirstRequest completes, so whoever awaited that finds the exchange
            // in Received. Later requests leave FirstRequest unchanged.
            received.Enqueue(exchange);
            firstRequest.TrySetResult(exchange);

            var answered = new CancellationTokenSource();
            _ = WatchHangUpAsync(stream, exchange, answered.Token);
            string path = exchange.Target.Split('?')[0];
            (int status, string body) = routes.TryGetValue(path, out Handler? handler)
                ? await handler(exchange)
                : (404, "no route");
            // Ends the watch before the answer goes out, or the client's normal close afterwards
            // would count as an abort.
            answered.Cancel();
            // Content-Length counts bytes, not characters: "hello 世界" has 8 characters but 6 + 2 *
            // 3 = 12 bytes.
            byte[] payload = Encoding.UTF8.GetBytes(body);
            string head = $"HTTP/1.1 {status} X\r\nContent-Type: text/plain; charset=utf-8\r\n" +
                          $"Content-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
            try
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(payload);
            }
            catch (IOException)
            {
                // The client is gone; nothing to answer.
            }
        }
    }

    // A GET carries at most an empty body here, so the request ends at the blank line.
    private static async Task<Exchange?> ReadRequestAsync(NetworkStream stream)
    {
        var text = new StringBuilder();
        var one = new byte[1];
        while (!text.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return null;
            }
            text.Append((char)one[0]);
        }
        string[] lines = text.ToString().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            // Only the first colon splits, so "Host: localhost:5000" keeps its port in the value.
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        return new Exchange { Target = lines[0].Split(' ')[1], Headers = headers };
    }

    private static async Task WatchHangUpAsync(NetworkStream stream, Exchange exchange, CancellationToken answered)
    {
        try
        {
            // The client sends nothing after its request, so this read ends only when it closes (0
            // bytes), the connection breaks, or the answer is due.
            int read = await stream.ReadAsync(new byte[1], answered);
            if (read == 0)
            {
                exchange.aborted.TrySetResult();
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
            if (!answered.IsCancellationRequested)
            {
                exchange.aborted.TrySetResult();
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The loop must be told to stop before it is awaited, or the await would not end.
        // Exchanges still being served are not waited for.
        stop.Cancel();
        stopped.TrySetResult();
        listener.Stop();
        await acceptLoop;
    }
}
