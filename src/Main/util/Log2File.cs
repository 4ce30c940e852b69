using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Text;
using Engine.Logging;
using Engine.Scene;
using Main;

/// <summary>
/// Copies every engine log message into "log.log" in the persistent data folder, recreated at each
/// start. Any thread may log (the handler only enqueues); the file is written on the main thread once
/// a frame. A write that fails (a full disk) is reported once and tried again with back-off; meanwhile the
/// queue keeps at most <see cref="MaxQueuedLines"/> lines and counts the rest, and the lines of the
/// failed write count with them. Owns the file writer and closes it
/// when destroyed.
/// </summary>
public sealed class Log2File : Component
{
    /// <summary>Lines kept while the file cannot be written; later ones are counted and dropped.</summary>
    public const int MaxQueuedLines = 10_000;

    /// <summary>First wait after a failed write (s); it doubles up to <see cref="MaxRetrySeconds"/>.</summary>
    private const double FirstRetrySeconds = 1;
    private const double MaxRetrySeconds = 60;

    private ConcurrentQueue<string> queue = new();
    private int queued;
    private long dropped;
    private long unconfirmed; // lines of the last batch (and the drop count it carried) not yet known to be on disk
    private bool failing;
    private double retryDelay;
    private double retryAt;
    private string filepath = string.Empty;
    private StreamWriter? writer;
    private Logger? source;
    private Task? flushing;

    /// <summary>Where the lines go; empty until started.</summary>
    public string FilePath => filepath;

    /// <summary>Opens the log file's writer; tests swap in a stream they control.</summary>
    internal Func<string, StreamWriter> OpenWriter { get; set; } =
        path => new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = false };

    protected override void OnStart()
    {
        queue = new ConcurrentQueue<string>();
        filepath = World.Platform.PersistentDataFolder + "/log.log";
        if (File.Exists(filepath))
        {
            File.Delete(filepath);
        }
        writer = OpenWriter(filepath);
        source = World.Log;
        source.MessageLogged += OnMessage;
    }

    protected override void OnUpdate()
    {
        if (writer is null || !FlushDone())
        {
            return; // never write while the last flush still runs: the lines wait for the next frame
        }
        if (failing && World.Time.UnscaledTime < retryAt)
        {
            return;
        }
        if (queue.IsEmpty && !failing)
        {
            return;
        }
        try
        {
            WriteQueued(writer);
            flushing = writer.FlushAsync();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            LoseUnconfirmed();
            Failed(e);
        }
    }

    // The writer has let go of what a failed write held: those lines count with the dropped ones.
    private void LoseUnconfirmed()
    {
        Interlocked.Add(ref dropped, unconfirmed);
        unconfirmed = 0;
    }

    // Once, not every frame: the report is itself a log line, and a full disk stays full for a while.
    private void Failed(Exception e)
    {
        if (!failing)
        {
            failing = true;
            retryDelay = FirstRetrySeconds;
            World.Log.Error($"The log file {filepath} cannot be written ({e.Message}); it is tried again with back-off, up to {MaxQueuedLines} lines wait.");
        }
        else
        {
            retryDelay = Math.Min(retryDelay * 2, MaxRetrySeconds);
        }
        retryAt = World.Time.UnscaledTime + retryDelay;
    }

    protected override void OnDestroyed()
    {
        if (source is not null)
        {
            source.MessageLogged -= OnMessage;
            source = null;
        }
        if (writer is null)
        {
            return;
        }
        try
        {
            flushing?.Wait();
        }
        catch (AggregateException)
        {
            // A failed flush was the frame's to report; the remaining lines are still written below.
        }
        flushing = null;
        try
        {
            WriteQueued(writer);
            writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk at the end: the file keeps what it holds; closing must still release it.
        }
        try
        {
            writer.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        writer = null;
    }

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        if (Interlocked.Increment(ref queued) > MaxQueuedLines)
        {
            Interlocked.Decrement(ref queued);
            Interlocked.Increment(ref dropped);
            return;
        }
        queue.Enqueue(type switch
        {
            LogType.Error or LogType.Assert or LogType.Exception => "[MSG]:" + message + "\n[station]:" + stackTrace,
            LogType.Warning or LogType.Log => "[MSG]:" + message,
            _ => string.Empty,
        });
    }

    // True when no flush is running and the last one worked; a failed one starts the back-off.
    private bool FlushDone()
    {
        if (flushing is null)
        {
            return true;
        }
        if (!flushing.IsCompleted)
        {
            return false;
        }
        var done = flushing;
        flushing = null;
        if (done.IsFaulted)
        {
            Exception e = done.Exception!.InnerException ?? done.Exception;
            if (e is not (IOException or UnauthorizedAccessException or ObjectDisposedException))
            {
                ExceptionDispatchInfo.Throw(e);
            }
            LoseUnconfirmed();
            Failed(e);
            return false;
        }
        unconfirmed = 0;
        if (failing)
        {
            failing = false;
            World.Log.Info($"The log file {filepath} is written again.");
        }
        return true;
    }

    // One time text for the batch; only what was queued when the batch began, so a thread that
    // logs without pause cannot hold the main thread here.
    private void WriteQueued(StreamWriter target)
    {
        string time = TimeHelper.Clock.GetLocalNow().DateTime.ToString(CultureInfo.CurrentCulture);
        long lost = Interlocked.Exchange(ref dropped, 0);
        unconfirmed = lost;
        if (lost > 0)
        {
            target.Write(time);
            target.WriteLine($"[MSG]:{lost} log lines were dropped while the log file could not be written.");
        }
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var line); n--)
        {
            Interlocked.Decrement(ref queued);
            unconfirmed++;
            target.Write(time);
            target.WriteLine(line);
        }
    }
}
