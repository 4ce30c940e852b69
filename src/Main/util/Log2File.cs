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
/// a frame. Owns the file writer and closes it when destroyed.
/// </summary>
public sealed class Log2File : Component
{
    private ConcurrentQueue<string> queue = new();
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
        if (queue.IsEmpty)
        {
            return;
        }
        WriteQueued(writer);
        flushing = writer.FlushAsync();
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
        WriteQueued(writer);
        writer.Flush();
        writer.Dispose();
        writer = null;
    }

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        queue.Enqueue(type switch
        {
            LogType.Error or LogType.Assert or LogType.Exception => "[MSG]:" + message + "\n[station]:" + stackTrace,
            LogType.Warning or LogType.Log => "[MSG]:" + message,
            _ => string.Empty,
        });
    }

    // True when no flush is running; a failed one is raised here, in the frame.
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
            ExceptionDispatchInfo.Throw(done.Exception!.InnerException ?? done.Exception);
        }
        return true;
    }

    // One time text for the batch; only what was queued when the batch began, so a thread that
    // logs without pause cannot hold the main thread here.
    private void WriteQueued(StreamWriter target)
    {
        string time = TimeHelper.Clock.GetLocalNow().DateTime.ToString(CultureInfo.CurrentCulture);
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var line); n--)
        {
            target.Write(time);
            target.WriteLine(line);
        }
    }
}
