using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Framework.Download;

/// <summary>
/// Downloads files over HTTP with several agents. Each download writes to a temporary file beside its destination
/// and resumes it with a Range request after a dropped connection or a time-out, under If-Range with the file's
/// validator (strong ETag or Last-Modified) so that only the rest of that same file is appended; a partial file
/// without a validator starts over. The destination appears (replaced whole) only when every byte has arrived. Workers do the I/O; <see cref="Update"/>, called on the main thread,
/// starts queued downloads, enforces time-outs and raises every event, so handlers run on the main thread.
/// The manager owns its HTTP client and running downloads until <see cref="Dispose"/>.
/// </summary>
public sealed class DownloadManager : IDisposable
{
    private readonly DownloadOptions m_Options;
    private readonly HttpClient m_Client;
    private readonly LinkedList<DownloadTask> m_Waiting = new();
    private readonly List<DownloadTask> m_Running = new();
    private readonly ConcurrentQueue<DownloadTask> m_Finished = new();
    private int m_NextSerialId;
    private readonly Engine.Timing.ManualClock m_Clock = new();   // real time from Update; the workers' clock too
    private long m_SpeedBytes;            // bytes received since the speed window opened
    private long m_HeardMs;               // when a running download last received a byte, or the stall clock last restarted
    private float m_SpeedWindowSeconds;
    private bool m_Disposed;
    // The pace the workers hold to while play is live (bytes a second; infinity: none), and its token bucket on real time.
    private readonly object m_Bucket = new();
    private double m_PaceRate = double.PositiveInfinity;
    private double m_Tokens;
    private long m_BucketStamp;
    // The download connections this manager made and has not closed, so a pace can narrow their receive windows.
    private readonly ConcurrentDictionary<Socket, byte> m_Sockets = new();
    private int m_Window;                 // the receive window each connection is held to now (bytes; 0: none)
    private long m_WindowSetMs;

    public DownloadManager(DownloadOptions? options = null)
    {
        m_Options = options ?? new DownloadOptions();
        m_Options.Validate();
        var handler = m_Options.Handler ?? new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,   // Range offsets count the bytes on the wire
            MaxConnectionsPerServer = m_Options.AgentCount,
            UseProxy = false,
            AllowAutoRedirect = false,   // followed by hand, within the hosts allowed
            ConnectCallback = ConnectAsync,
            ConnectTimeout = TimeSpan.FromSeconds(m_Options.TimeoutSeconds),
            // A connection idle for long is made anew: one kept from an unpaced download has offered the sender a window
            // of megabytes, which it may fill at once (the window offered cannot be taken back), while a paced one is
            // made with the small window of the pace.
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(5),
        };
        m_Client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Raised when a download's first attempt begins.</summary>
    public event Action<DownloadReport>? DownloadStart;

    /// <summary>Raised at most once a frame per download while bytes arrive.</summary>
    public event Action<DownloadReport>? DownloadUpdate;

    /// <summary>Raised once the destination file holds the whole download.</summary>
    public event Action<DownloadReport>? DownloadSuccess;

    /// <summary>Raised when the last attempt failed; the partial temporary file stays for a later resume.</summary>
    public event Action<DownloadReport>? DownloadFailure;

    public DownloadOptions Options => m_Options;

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

    public int TotalAgentCount => m_Options.AgentCount;

    public int WorkingAgentCount => m_Running.Count;

    public int FreeAgentCount => m_Options.AgentCount - m_Running.Count;

    public int WaitingTaskCount => m_Waiting.Count;

    /// <summary>Bytes per second received over the last whole second of real time.</summary>
    public float CurrentSpeed { get; private set; }

    /// <summary>Holds the downloads below the link's bottleneck while play reports its round trips.</summary>
    public PlayPacer Pacer { get; } = new();

    /// <summary>
    /// A round trip that the game measured on its connection (ms), on the main thread: while they come, downloads keep to
    /// a pace that leaves the link's queue to play, and slow down when the round trips grow (see <see cref="PlayPacer"/>).
    /// <paramref name="play"/> false: only a measurement of the link (a heartbeat), which steers the pace but does not keep it on.
    /// </summary>
    public void ReportPlayRoundTrip(double milliseconds, bool play = true)
    {
        Pacer.Sample(m_Clock.NowMilliseconds, milliseconds, CurrentSpeed, play);
        SetPace(Pacer.Rate);
    }

    /// <summary>
    /// Queues a download of <paramref name="downloadUri"/> to <paramref name="downloadPath"/>; returns its serial id.
    /// <paramref name="retryCount"/>: further attempts of this download, instead of <see cref="DownloadOptions.RetryCount"/>.
    /// </summary>
    public int AddDownload(string downloadPath, string downloadUri, object? userData = null, int? retryCount = null)
    {
        if (retryCount < 0) throw new ArgumentOutOfRangeException(nameof(retryCount), "The retry count cannot be negative.");
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        ArgumentException.ThrowIfNullOrEmpty(downloadPath);
        ArgumentException.ThrowIfNullOrEmpty(downloadUri);
        if (!Uri.TryCreate(downloadUri, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"'{downloadUri}' is not an http or https address.", nameof(downloadUri));
        string fullPath = Path.GetFullPath(downloadPath);
        if (Find(t => string.Equals(t.DownloadPath, fullPath, StringComparison.Ordinal)) is not null)
            throw new InvalidOperationException($"'{fullPath}' is already being downloaded.");
        var task = new DownloadTask(++m_NextSerialId, fullPath, downloadUri, uri, userData, retryCount ?? m_Options.RetryCount);
        m_Waiting.AddLast(task);
        return task.SerialId;
    }

    /// <summary>Whether the serial id is waiting or running.</summary>
    public bool HasDownload(int serialId) => Find(t => t.SerialId == serialId) is not null;

    /// <summary>Cancels a waiting or running download without an event; its temporary file stays.</summary>
    public bool RemoveDownload(int serialId)
    {
        for (var node = m_Waiting.First; node is not null; node = node.Next)
        {
            if (node.Value.SerialId != serialId) continue;
            m_Waiting.Remove(node);
            return true;
        }
        var running = m_Running.Find(t => t.SerialId == serialId);
        if (running is null) return false;
        running.Cancel();
        m_Running.Remove(running);
        return true;
    }

    /// <summary>
    /// As <see cref="RemoveDownload"/>; the task completes once the download's worker has stopped writing its files
    /// (at once when it was not running), so the caller may delete them without racing a last write.
    /// </summary>
    public Task RemoveDownloadAsync(int serialId)
    {
        var running = m_Running.Find(t => t.SerialId == serialId);
        return RemoveDownload(serialId) && running is not null ? running.Worker : Task.CompletedTask;
    }

    public void RemoveAllDownloads()
    {
        m_Waiting.Clear();
        foreach (var task in m_Running) task.Cancel();
        m_Running.Clear();
    }

    /// <summary>One frame: <paramref name="realElapseSeconds"/> of real time passed. Raises events on the calling thread.</summary>
    public void Update(float realElapseSeconds)
    {
        if (m_Disposed) return;
        m_Clock.AdvanceFrame(realElapseSeconds);
        long now = m_Clock.NowMilliseconds;
        Pacer.Update(now);
        SetPace(Pacer.Rate);

        foreach (var task in m_Running)
        {
            // Judged on the attempt read first: a retry the worker begins meanwhile is not timed out for its predecessor.
            int attempt = Volatile.Read(ref task.Attempts);
            if (now - Volatile.Read(ref task.LastActivityMs) > (long)(m_Options.TimeoutSeconds * 1000f)) task.TimeOut($"No data for {m_Options.TimeoutSeconds} s.", attempt);
            else if (m_Options.MinBytesPerSecond > 0) CheckRate(task, now, attempt);
        }
        if (m_Options.StallSeconds > 0f && m_Running.Count > 0 && now - Interlocked.Read(ref m_HeardMs) > (long)(m_Options.StallSeconds * 1000f))
        {
            // Nothing came on any connection: the path is dead or was. New connections find the new one at once.
            foreach (var task in m_Running) task.Stall(now - Volatile.Read(ref task.ProgressMs) > (long)(m_Options.TimeoutSeconds * 1000f));
            Interlocked.Exchange(ref m_HeardMs, now);
        }

        while (m_Finished.TryDequeue(out var finished))
        {
            if (!m_Running.Remove(finished)) continue;   // removed by the caller meanwhile
            RaiseProgress(finished);
            var report = finished.Report(finished.ErrorMessage);
            if (finished.ErrorMessage is null) DownloadSuccess?.Invoke(report);
            else DownloadFailure?.Invoke(report);
        }

        for (int i = 0; i < m_Running.Count; i++) RaiseProgress(m_Running[i]);

        while (m_Running.Count < m_Options.AgentCount && m_Waiting.First is { Value: var next })
        {
            m_Waiting.RemoveFirst();
            if (m_Running.Count == 0) Interlocked.Exchange(ref m_HeardMs, now);   // the stall clock runs only while something downloads
            m_Running.Add(next);
            next.LastActivityMs = now;
            next.ProgressMs = now;
            next.Attempts = 1;
            DownloadStart?.Invoke(next.Report(null));
            next.Worker = Task.Run(() => RunAsync(next));
        }

        m_SpeedWindowSeconds += Math.Max(0f, realElapseSeconds);
        if (m_SpeedWindowSeconds >= 1f)
        {
            CurrentSpeed = Interlocked.Exchange(ref m_SpeedBytes, 0) / m_SpeedWindowSeconds;
            m_SpeedWindowSeconds = 0f;
        }
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        RemoveAllDownloads();
        m_Client.Dispose();
    }

    // A tumbling window per attempt: less than the floor in a whole window is a stall, however often bytes trickle in.
    private void CheckRate(DownloadTask task, long now, int attempt)
    {
        long length = Interlocked.Read(ref task.CurrentLength);
        // A new attempt, or one that started the file over: measure from here.
        if (task.WindowAttempt != attempt || length < task.WindowStartLength)
        {
            (task.WindowAttempt, task.WindowStartMs, task.WindowStartLength) = (attempt, now, length);
            return;
        }
        long windowMs = (long)(m_Options.RateWindowSeconds * 1000f);
        if (now - task.WindowStartMs < windowMs) return;
        if (length - task.WindowStartLength < (long)(m_Options.MinBytesPerSecond * (double)m_Options.RateWindowSeconds))
        {
            task.TimeOut($"Less than {m_Options.MinBytesPerSecond} bytes/s for {m_Options.RateWindowSeconds} s.", attempt);
            return;
        }
        (task.WindowStartMs, task.WindowStartLength) = (now, length);
    }

    private void RaiseProgress(DownloadTask task)
    {
        long length = Interlocked.Read(ref task.CurrentLength);
        if (length == task.ReportedLength) return;
        task.ReportedLength = length;
        DownloadUpdate?.Invoke(task.Report(null));
    }

    private DownloadTask? Find(Predicate<DownloadTask> match)
    {
        foreach (var task in m_Waiting) if (match(task)) return task;
        return m_Running.Find(match);
    }

    private async Task RunAsync(DownloadTask task)
    {
        while (true)
        {
            using var attempt = task.BeginAttempt(m_Clock.NowMilliseconds);
            try
            {
                await DownloadOnceAsync(task, attempt.Token).ConfigureAwait(false);
                File.Move(task.TemporaryPath(m_Options), task.DownloadPath, overwrite: true);
                DeleteValidator(task.TemporaryPath(m_Options));
                task.ErrorMessage = null;
                break;
            }
            catch (Exception e) when (!task.IsCancelled && e is HttpRequestException or IOException or OperationCanceledException or UnauthorizedAccessException)
            {
                string message = task.TimedOut ? task.TimeOutReason ?? e.Message : WebRequest.HttpFailure.Describe(e);
                var storage = task.TimedOut ? StorageProblem.None : StorageFailure.Of(e);
                // A full or unwritable device stays so for the next attempt: the caller (and the player) must act first.
                bool retryable = e is not DownloadRefusedException and not WebRequest.RedirectRefusedException && storage == StorageProblem.None;
                // A restart after a stall of the whole link is free while this download had a byte lately.
                bool counts = !(task.TimedOut && task.StallOnly);
                if (!retryable || counts && ++task.Failures > task.RetryCount)
                {
                    task.ErrorMessage = message;
                    task.Storage = storage;
                    break;
                }
                task.NextAttempt();
            }
            catch (Exception) when (task.IsCancelled)
            {
                return;
            }
            catch (Exception e)
            {
                // Anything else would leave the download running for ever: report it as a failure that is not retried.
                task.ErrorMessage = e.Message;
                break;
            }
        }
        if (!task.IsCancelled) m_Finished.Enqueue(task);
    }

    private async Task DownloadOnceAsync(DownloadTask task, CancellationToken token)
    {
        string temporary = task.TemporaryPath(m_Options);
        Directory.CreateDirectory(Path.GetDirectoryName(temporary)!);
        long existing = File.Exists(temporary) ? new FileInfo(temporary).Length : 0;
        // A partial file is resumed only under If-Range with the validator of the answer it came from, so
        // the server sends the rest only of that very file; without one it starts over.
        RangeConditionHeaderValue? validator = existing > 0 ? ReadValidator(temporary) : null;
        if (existing > 0 && validator is null)
        {
            File.Delete(temporary);
            existing = 0;
        }

        using var response = await WebRequest.Redirects.SendAsync(m_Client, task.Uri, uri =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (UserAgent is { } agent) request.Headers.TryAddWithoutValidation("User-Agent", agent);
            if (existing > 0)
            {
                request.Headers.Range = new RangeHeaderValue(existing, null);
                request.Headers.IfRange = validator;
            }
            return request;
        }, m_Options.RedirectHosts, m_Options.LogRedirect, token).ConfigureAwait(false);
        task.Touch(m_Clock.NowMilliseconds);

        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && existing > 0)
        {
            // The partial file is not a prefix of what the server has now: start over on the next attempt.
            StartOver(task, temporary);
            throw new IOException("The server refused to resume; the download starts over.");
        }
        if (!response.IsSuccessStatusCode)
        {
            string text = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
            if ((int)response.StatusCode >= 500 || response.StatusCode == HttpStatusCode.RequestTimeout) throw new IOException(text);
            throw new DownloadRefusedException(text);
        }

        bool resumed = false;
        if (response.StatusCode == HttpStatusCode.PartialContent)
        {
            // Only a part that runs from where the file stops (or from 0) to the end can be written; any other part
            // would leave a file that is wrong in the middle or short at the end.
            var range = response.Content.Headers.ContentRange;
            bool toTheEnd = range is { To: { } to, Length: { } total } ? to == total - 1 : range is not null;
            if (range?.From is not { } from || !toTheEnd || (from != existing && from != 0))
            {
                StartOver(task, temporary);
                throw new IOException($"The server answered with another part of the file ({range}); the download starts over.");
            }
            // A server that ignored If-Range shows it by a validator other than the one asked for.
            if (validator?.EntityTag is { } asked && response.Headers.ETag is { } got && !got.Equals(asked))
            {
                StartOver(task, temporary);
                throw new IOException("The server sent part of another file than the partial one; the download starts over.");
            }
            resumed = from == existing && existing > 0;
        }
        if (!resumed)
        {
            existing = 0;   // the server sent the whole file
            WriteValidator(temporary, response);
        }
        long? expected = response.Content.Headers.ContentLength;

        using var source = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var target = new FileStream(temporary, resumed ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(m_Options.ChunkSize);
        long received = 0;
        Interlocked.Exchange(ref task.CurrentLength, existing);
        try
        {
            while (true)
            {
                int read = await source.ReadAsync(buffer.AsMemory(0, ReadSize()), token).ConfigureAwait(false);
                if (read == 0) break;
                await PaceAsync(read, token).ConfigureAwait(false);
                await target.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                received += read;
                Interlocked.Add(ref m_SpeedBytes, read);
                Interlocked.Exchange(ref task.CurrentLength, existing + received);
                long now = m_Clock.NowMilliseconds;
                task.Touch(now);
                Volatile.Write(ref task.ProgressMs, now);
                Interlocked.Exchange(ref m_HeardMs, now);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        if (expected is { } length && received < length)
            throw new IOException($"The connection closed after {received} of {length} bytes.");
        await target.FlushAsync(token).ConfigureAwait(false);
    }

    private void SetPace(double rate)
    {
        lock (m_Bucket)
        {
            if (double.IsPositiveInfinity(m_PaceRate) && !double.IsPositiveInfinity(rate)) (m_Tokens, m_BucketStamp) = (0, System.Diagnostics.Stopwatch.GetTimestamp());
            m_PaceRate = rate;
        }
        int window = PacedWindow(rate, Pacer.BaseRoundTrip, m_Running.Count);
        long now = m_Clock.NowMilliseconds;
        // A change of a fifth or more is passed on at once (the pace moves a little every step), and a held window is
        // set again every quarter second, for connections made meanwhile.
        bool changed = window != m_Window && !(window > 0 && m_Window > 0 && Math.Abs(window - m_Window) < m_Window / 5);
        if (!changed && (window == 0 || now - m_WindowSetMs < 250)) return;
        if (changed) Volatile.Write(ref m_Window, window);
        m_WindowSetMs = now;
        foreach (var socket in m_Sockets.Keys) ReceiveWindow.Set(socket, m_Window);
    }

    /// <summary>The receive window each download connection is held to now (bytes), while paced; 0 while not.</summary>
    public int ReceiveWindowBytes => Volatile.Read(ref m_Window);

    /// <summary>
    /// The receive window each of <paramref name="connections"/> running downloads is held to at <paramref name="rate"/>
    /// (0: none): two round trips of the link at the pace, shared (the system offers about half of a window set so, as it
    /// grows the window it offers only as fast as segments arrive: measured, a window of one round trip let half the
    /// pace through). Reads at the pace alone would leave the system's
    /// receive buffer (megabytes) open to the sender, whose bytes would wait in the link's queue in front of play's, and
    /// each read would open the window by a burst. Held so, the window is what holds the sender
    /// back: each segment that arrives lets one more go, evenly, and when a queue grows the round trip grows with it and
    /// the window lets less through by itself. The reads keep to a little more than the pace, so they never close it.
    /// </summary>
    public static int PacedWindow(double rate, double baseRoundTripMs, int connections)
    {
        if (double.IsPositiveInfinity(rate) || double.IsNaN(rate)) return 0;
        double roundTrip = double.IsInfinity(baseRoundTripMs) || !(baseRoundTripMs > 0) ? 100 : Math.Max(baseRoundTripMs, 20);
        double total = 2 * rate * roundTrip / 1000;
        return (int)Math.Clamp(total / Math.Max(1, connections), ReceiveWindow.Smallest, 1 << 20);
    }

    // A connect into a dead path waits for the system's resends of its request, whose gaps double (1, 2, 4 s...), so it
    // can stay silent for seconds after the path is back. A new attempt goes out every half second beside the ones still
    // waiting (at most four at once, the oldest dropped), and the first to answer is used: a connect after a radio gap
    // gets through within half a second of the path's return. A refusal is an answer and ends it.
    private const int ConnectStaggerMs = 500;
    private const int ConnectsAtOnce = 4;

    private async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var pending = new List<(Socket Socket, Task Connect)>();
        try
        {
            while (true)
            {
                if (pending.Count == ConnectsAtOnce)
                {
                    Drop(pending[0]);
                    pending.RemoveAt(0);
                }
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                // A connection made while paced starts with a small window, so the answer's first bytes cannot fill the queue.
                int window = Volatile.Read(ref m_Window);
                if (window > 0) ReceiveWindow.Set(socket, window);
                pending.Add((socket, socket.ConnectAsync(context.DnsEndPoint, token).AsTask()));
                var stagger = Task.Delay(ConnectStaggerMs, token);
                while (pending.Count > 0)
                {
                    var done = await Task.WhenAny(pending.Select(p => p.Connect).Append(stagger)).ConfigureAwait(false);
                    if (done == stagger) break;
                    int i = pending.FindIndex(p => p.Connect == done);
                    var (connected, connect) = pending[i];
                    pending.RemoveAt(i);
                    if (connect.IsCompletedSuccessfully)
                    {
                        m_Sockets.TryAdd(connected, 0);
                        if (Volatile.Read(ref m_Window) is var now && now != window) ReceiveWindow.Set(connected, now);
                        return new DownloadStream(connected, this);
                    }
                    connected.Dispose();
                    token.ThrowIfCancellationRequested();
                    if (connect.Exception?.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused } refused) throw refused;
                }
                await stagger.ConfigureAwait(false);   // every attempt failed at once (no route): again after the stagger
            }
        }
        finally
        {
            foreach (var attempt in pending) Drop(attempt);
        }

        static void Drop((Socket Socket, Task Connect) attempt)
        {
            attempt.Socket.Dispose();
            _ = attempt.Connect.ContinueWith(t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }
    }

    /// <summary>A download connection's stream; closing it forgets the socket.</summary>
    private sealed class DownloadStream(Socket connected, DownloadManager owner) : NetworkStream(connected, ownsSocket: true)
    {
        protected override void Dispose(bool disposing)
        {
            owner.m_Sockets.TryRemove(Socket, out _);
            base.Dispose(disposing);
        }
    }

    // Paced reads are small, so the bytes leave the socket (and its window opens) evenly, not in bursts of a whole chunk.
    private int ReadSize()
    {
        double rate;
        lock (m_Bucket) rate = m_PaceRate;
        return double.IsPositiveInfinity(rate) ? m_Options.ChunkSize : (int)Math.Clamp(rate / 50, 1024, m_Options.ChunkSize);
    }

    // Every worker draws from one bucket of real time, so all downloads together keep to the pace; a burst of 50 ms at most.
    private Task PaceAsync(int bytes, CancellationToken token)
    {
        double wait;
        lock (m_Bucket)
        {
            // Where the window holds the sender back, the reads only keep a bound a little above it.
            double rate = m_PaceRate * (ReceiveWindow.Supported ? 1.25 : 1);
            if (double.IsPositiveInfinity(rate)) return Task.CompletedTask;
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            double elapsed = (now - m_BucketStamp) / (double)System.Diagnostics.Stopwatch.Frequency;
            m_BucketStamp = now;
            m_Tokens = Math.Min(rate * 0.05, m_Tokens + elapsed * rate) - bytes;
            wait = m_Tokens < 0 ? -m_Tokens / rate : 0;
        }
        return wait > 0 ? Task.Delay(TimeSpan.FromSeconds(wait), token) : Task.CompletedTask;
    }

    // The validator of a partial download lives beside it, so a later attempt, a later download of the same
    // file or the next start can resume it with If-Range.
    private const string ValidatorSuffix = ".validator";

    private static RangeConditionHeaderValue? ReadValidator(string temporary)
    {
        try
        {
            string path = temporary + ValidatorSuffix;
            return File.Exists(path) && RangeConditionHeaderValue.TryParse(File.ReadAllText(path).Trim(), out var value) ? value : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // A strong entity tag, else the last-modified date; a weak tag cannot prove two files the same.
    private static void WriteValidator(string temporary, HttpResponseMessage response)
    {
        string? text = response.Headers.ETag is { IsWeak: false } tag ? tag.ToString()
            : response.Content.Headers.LastModified is { } modified ? modified.ToString("R", System.Globalization.CultureInfo.InvariantCulture)
            : null;
        if (text is null)
        {
            DeleteValidator(temporary);
            return;
        }
        try
        {
            File.WriteAllText(temporary + ValidatorSuffix, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk leaves the file empty (or short): no validator at all is the truth.
            DeleteValidator(temporary);
            throw;
        }
    }

    /// <summary>
    /// Deletes what a stopped download of <paramref name="downloadPath"/> left to resume from: its temporary file
    /// and the validator beside it (call it once the download is removed and its worker has stopped).
    /// </summary>
    public void DeletePartial(string downloadPath)
    {
        string temporary = downloadPath + m_Options.TemporaryFileSuffix;
        try { File.Delete(temporary); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Whatever stays is refused again by the length and hash checks.
        }
        DeleteValidator(temporary);
    }

    private static void DeleteValidator(string temporary)
    {
        try { File.Delete(temporary + ValidatorSuffix); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale validator only makes the server send the whole file.
        }
    }

    private static void StartOver(DownloadTask task, string temporary)
    {
        File.Delete(temporary);
        DeleteValidator(temporary);
        Interlocked.Exchange(ref task.CurrentLength, 0);
    }

    /// <summary>An answer that another attempt would not change (a 4xx status).</summary>
    private sealed class DownloadRefusedException(string message) : IOException(message);

    /// <summary>One download: shared between the main thread (state, events) and its worker (bytes).</summary>
    private sealed class DownloadTask(int serialId, string downloadPath, string downloadUri, Uri uri, object? userData, int retryCount)
    {
        public readonly int RetryCount = retryCount;
        private readonly CancellationTokenSource m_Removed = new();
        private CancellationTokenSource? m_Attempt;
        private readonly object m_Gate = new();   // an attempt's start and its time-out, so one never hits the next
        private volatile bool m_TimedOut;
        private volatile bool m_StallOnly;
        private volatile string? m_TimeOutReason;

        public readonly int SerialId = serialId;
        public readonly string DownloadPath = downloadPath;
        public readonly string DownloadUri = downloadUri;
        public readonly Uri Uri = uri;
        public readonly object? UserData = userData;
        public long CurrentLength;
        public long ReportedLength;
        public long LastActivityMs;
        // When the last byte came, over every attempt (worker writes, main thread reads).
        public long ProgressMs;
        public int Attempts;
        // Attempts that failed and count against the retries (worker only).
        public int Failures;
        public string? ErrorMessage;
        public StorageProblem Storage;
        // The rate floor's window (main thread only).
        public int WindowAttempt;
        // The worker that writes the files (set on the main thread when the download starts).
        public Task Worker = Task.CompletedTask;
        public long WindowStartMs;
        public long WindowStartLength;

        public bool IsCancelled => m_Removed.IsCancellationRequested;

        public bool TimedOut => m_TimedOut;

        /// <summary>The attempt was dropped only because the whole link went silent, while this download had a byte lately.</summary>
        public bool StallOnly => m_StallOnly;

        /// <summary>Why the attempt was abandoned, once <see cref="TimedOut"/>.</summary>
        public string? TimeOutReason => m_TimeOutReason;

        public string TemporaryPath(DownloadOptions options) => DownloadPath + options.TemporaryFileSuffix;

        public CancellationTokenSource BeginAttempt(long nowMs)
        {
            lock (m_Gate)
            {
                m_TimedOut = false;
                m_StallOnly = false;
                Touch(nowMs);
                var attempt = CancellationTokenSource.CreateLinkedTokenSource(m_Removed.Token);
                Volatile.Write(ref m_Attempt, attempt);
                return attempt;
            }
        }

        /// <summary>Counts the next attempt (worker), before it begins.</summary>
        public void NextAttempt()
        {
            lock (m_Gate) Attempts++;
        }

        public void Touch(long nowMs) => Volatile.Write(ref LastActivityMs, nowMs);

        /// <summary>Drops the attempt because nothing came on any connection; <paramref name="long"/>: this download has had no byte for the time-out, so it counts.</summary>
        public void Stall(bool @long)
        {
            if (m_TimedOut) return;
            m_StallOnly = !@long;
            TimeOut("The link stalled.");
        }

        /// <summary>Drops the running attempt; with <paramref name="attempt"/>, only if that one is still running.</summary>
        public void TimeOut(string reason, int attempt = -1)
        {
            lock (m_Gate)
            {
                if (m_TimedOut || attempt >= 0 && attempt != Attempts) return;
                m_TimeOutReason = reason;
                m_TimedOut = true;
                try { Volatile.Read(ref m_Attempt)?.Cancel(); }
                catch (ObjectDisposedException) { }   // the attempt ended meanwhile
            }
        }

        public void Cancel() => m_Removed.Cancel();

        public DownloadReport Report(string? error)
            => new(SerialId, DownloadPath, DownloadUri, Interlocked.Read(ref CurrentLength), Attempts, UserData, error, error is null ? StorageProblem.None : Storage);
    }
}
