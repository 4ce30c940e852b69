using System.Collections.Concurrent;
using System.Net;

namespace Framework.WebRequest;

/// <summary>
/// HTTP requests by address with a user-data object. A GET, or a POST when a body is given; any status other than
/// 2xx, a network error or the time-out is a failure. Workers do the I/O; <see cref="Update"/> on the main thread
/// starts queued requests, enforces the time-out and raises the events, so handlers run there.
/// The manager owns its HTTP client until <see cref="Dispose"/>.
/// </summary>
public sealed class WebRequestManager : IDisposable
{
    private readonly WebRequestOptions m_Options;
    private readonly HttpClient m_Client;
    private readonly Queue<Request> m_Waiting = new();
    private readonly List<Request> m_Running = new();
    private readonly Engine.Threading.HandOverQueue<Request> m_Finished = new();
    private readonly List<Request> m_TimedOut = new();
    private int m_NextSerialId;
    private readonly Engine.Timing.ManualClock m_Clock = new();   // real time from Update
    private float m_TimeoutSeconds;
    private bool m_Disposed;

    public WebRequestManager(WebRequestOptions? options = null)
    {
        m_Options = options ?? new WebRequestOptions();
        m_Options.Validate();
        m_TimeoutSeconds = m_Options.TimeoutSeconds;
        // Redirects are followed by hand, within the hosts allowed.
        var handler = m_Options.Handler ?? new SocketsHttpHandler { UseProxy = false, AutomaticDecompression = DecompressionMethods.All, AllowAutoRedirect = false };
        m_Client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Raised whenever a request finishes (the world's main-thread signal: the next frame reports it early).</summary>
    public Engine.Threading.WakeSignal? HandOver
    {
        get => m_Finished.Signal;
        set => m_Finished.Signal = value;
    }

    public event Action<WebRequestReport>? WebRequestStart;

    public event Action<WebRequestReport>? WebRequestSuccess;

    public event Action<WebRequestReport>? WebRequestFailure;

    public WebRequestOptions Options => m_Options;

    /// <summary>
    /// The User-Agent every request carries, so the server's log names the client (null: none). Set on the main
    /// thread; a request takes the value when it starts.
    /// </summary>
    public string? UserAgent
    {
        get => Volatile.Read(ref m_UserAgent);
        set => Volatile.Write(ref m_UserAgent, value);
    }

    private string? m_UserAgent;

    /// <summary>Seconds a request may take, from <see cref="WebRequestOptions.TimeoutSeconds"/>; a change applies to running requests too.</summary>
    public float TimeoutSeconds
    {
        get => m_TimeoutSeconds;
        set => m_TimeoutSeconds = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public int WaitingTaskCount => m_Waiting.Count;

    public int WorkingAgentCount => m_Running.Count;

    /// <summary>
    /// Queues a request; returns its serial id. <paramref name="postData"/> null means GET. An address that is not
    /// http or https (addresses come from data) is not an exception: the request fails through the failure event.
    /// </summary>
    public int AddWebRequest(string webRequestUri, byte[]? postData = null, object? userData = null)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        ArgumentNullException.ThrowIfNull(webRequestUri);
        Uri? uri = Uri.TryCreate(webRequestUri, UriKind.Absolute, out var parsed) && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
            ? parsed : null;
        var request = new Request(++m_NextSerialId, webRequestUri, uri, postData, userData);
        m_Waiting.Enqueue(request);
        return request.SerialId;
    }

    /// <summary>Drops a waiting or running request without an event.</summary>
    public bool RemoveWebRequest(int serialId)
    {
        int count = m_Waiting.Count;
        bool found = false;
        for (int i = 0; i < count; i++)
        {
            var request = m_Waiting.Dequeue();
            if (request.SerialId == serialId) found = true;
            else m_Waiting.Enqueue(request);
        }
        if (found) return true;
        var running = m_Running.Find(r => r.SerialId == serialId);
        if (running is null) return false;
        running.Abandon();
        m_Running.Remove(running);
        return true;
    }

    public void RemoveAllWebRequests()
    {
        m_Waiting.Clear();
        foreach (var request in m_Running) request.Abandon();
        m_Running.Clear();
    }

    /// <summary>One frame: <paramref name="realElapseSeconds"/> of real time passed. Raises events on the calling thread.</summary>
    public void Update(float realElapseSeconds)
    {
        if (m_Disposed) return;
        m_Clock.AdvanceFrame(realElapseSeconds);
        double now = m_Clock.NowSeconds;
        float timeout = m_TimeoutSeconds;

        // Take every timed-out request out first: a failure handler may add or remove requests.
        m_TimedOut.Clear();
        foreach (var request in m_Running)
        {
            if (now - request.StartSeconds >= timeout) m_TimedOut.Add(request);
        }
        foreach (var request in m_TimedOut)
        {
            request.Abandon();
            m_Running.Remove(request);
        }
        foreach (var request in m_TimedOut) WebRequestFailure?.Invoke(request.Report(null, $"Request timed out after {timeout} s."));

        while (m_Finished.TryDequeue(out var finished))
        {
            if (!m_Running.Remove(finished)) continue;   // timed out or removed meanwhile
            if (finished.ErrorMessage is null) WebRequestSuccess?.Invoke(finished.Report(finished.Response, null));
            else WebRequestFailure?.Invoke(finished.Report(null, finished.ErrorMessage));
        }

        while (m_Running.Count < m_Options.AgentCount && m_Waiting.TryDequeue(out var next))
        {
            next.StartSeconds = now;
            m_Running.Add(next);
            WebRequestStart?.Invoke(next.Report(null, null));
            if (next.Uri is null)
            {
                next.ErrorMessage = $"'{next.WebRequestUri}' is not an http or https address.";
                m_Finished.Enqueue(next);
            }
            else
            {
                _ = Task.Run(() => RunAsync(next));
            }
        }
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        RemoveAllWebRequests();
        m_Client.Dispose();
    }

    private async Task RunAsync(Request request)
    {
        try
        {
            using var response = await Redirects.SendAsync(m_Client, request.Uri!, uri =>
            {
                var message = new HttpRequestMessage(request.PostData is null ? HttpMethod.Get : HttpMethod.Post, uri);
                if (UserAgent is { } agent) message.Headers.TryAddWithoutValidation("User-Agent", agent);
                if (request.PostData is not null) message.Content = new ByteArrayContent(request.PostData);
                return message;
            }, m_Options.RedirectHosts, m_Options.LogRedirect, request.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                request.ErrorMessage = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
            }
            else if (response.Content.Headers.ContentLength > m_Options.MaxResponseBytes)
            {
                request.ErrorMessage = $"The response is longer than {m_Options.MaxResponseBytes} bytes.";
            }
            else
            {
                request.Response = await ReadLimitedAsync(response.Content, request.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (request.Token.IsCancellationRequested)
        {
            return;   // timed out or removed: the main thread already decided
        }
        catch (Exception e)
        {
            // Every other failure of the worker becomes the request's failure event, so no request waits for ever.
            request.ErrorMessage = HttpFailure.Describe(e);
        }
        m_Finished.Enqueue(request);
    }

    private async Task<byte[]> ReadLimitedAsync(HttpContent content, CancellationToken token)
    {
        using var source = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await source.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > m_Options.MaxResponseBytes)
                throw new InvalidDataException($"The response is longer than {m_Options.MaxResponseBytes} bytes.");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>One request: the worker writes the outcome, the main thread reads it after dequeuing.</summary>
    private sealed class Request(int serialId, string webRequestUri, Uri? uri, byte[]? postData, object? userData)
    {
        private readonly CancellationTokenSource m_Cancel = new();

        public readonly int SerialId = serialId;
        public readonly string WebRequestUri = webRequestUri;
        public readonly Uri? Uri = uri;   // null: not an address this service can fetch
        public readonly byte[]? PostData = postData;
        public double StartSeconds;
        public byte[]? Response;
        public string? ErrorMessage;

        public CancellationToken Token => m_Cancel.Token;

        public void Abandon() => m_Cancel.Cancel();

        public WebRequestReport Report(byte[]? response, string? error) => new(SerialId, WebRequestUri, userData, response, error);
    }
}
