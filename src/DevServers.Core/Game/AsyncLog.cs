namespace DevServers.Game;

/// <summary>
/// The game server's log: <see cref="Write"/> only queues the line, and one writer thread hands the lines to the
/// sink in order, so a sink that is slow or stuck (a full pipe, a stalled terminal) never holds up the game thread.
/// Past <see cref="MaxLines"/> lines or <see cref="MaxChars"/> characters waiting, lines are dropped and counted;
/// the count is written as one line in their place once the writer reaches it. Thread-safe. Owns its writer thread
/// (a background thread), which <see cref="StopAsync"/> ends.
/// </summary>
internal sealed class AsyncLog
{
    private readonly object gate = new();
    private readonly Queue<string> queue = new();
    private readonly Action<string> sink;
    private readonly Thread writer;
    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<(long upTo, TaskCompletionSource done)> waiters = new();
    private long queuedChars;
    // Lines dropped since the last count was queued or written.
    private long dropped;
    // Lines taken into the queue (counts included) and lines the sink has been given, for WrittenAsync.
    private long accepted;
    private long written;
    private bool stopping;
    private bool writerGone;
    private int started;

    public AsyncLog(Action<string> sink, int maxLines, long maxChars)
    {
        this.sink = sink;
        MaxLines = maxLines;
        MaxChars = maxChars;
        writer = new Thread(WriteLines) { IsBackground = true, Name = "game server log" };
    }

    public int MaxLines { get; }

    public long MaxChars { get; }

    /// <summary>Lines dropped because the queue was full, over the log's life.</summary>
    public long Dropped { get; private set; }

    /// <summary>Starts the writer; lines written before it wait in the queue.</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 0)
        {
            StartThread();
        }
    }

    private void StartThread()
    {
        using (ExecutionContext.SuppressFlow())
        {
            writer.Start();
        }
    }

    /// <summary>Queues <paramref name="line"/> (any thread; never blocks on the sink). Once stopped, it goes to the sink at once.</summary>
    public void Write(string line)
    {
        lock (gate)
        {
            if (!writerGone)
            {
                if (queue.Count >= MaxLines || queuedChars + line.Length > MaxChars)
                {
                    dropped++;
                    Dropped++;
                    Monitor.Pulse(gate);
                    return;
                }
                if (dropped > 0)
                {
                    // The gap is reported where it happened, ahead of the lines after it.
                    Enqueue(DroppedLine(dropped));
                    dropped = 0;
                }
                Enqueue(line);
                Monitor.Pulse(gate);
                return;
            }
        }
        Hand(line);
    }

    /// <summary>Completes when every line queued before the call has been given to the sink (tests wait on it).</summary>
    public Task WrittenAsync()
    {
        lock (gate)
        {
            if (written >= accepted + (dropped > 0 ? 1 : 0) || writerGone)
            {
                return Task.CompletedTask;
            }
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            waiters.Add((accepted + (dropped > 0 ? 1 : 0), done));
            return done.Task;
        }
    }

    /// <summary>
    /// Writes what is queued and ends the writer, waiting at most <paramref name="timeout"/> for a sink that is stuck;
    /// whether all was written.
    /// </summary>
    public async Task<bool> StopAsync(TimeSpan timeout)
    {
        lock (gate)
        {
            stopping = true;
            Monitor.Pulse(gate);
        }
        if (Interlocked.Exchange(ref started, 1) == 0)
        {
            // Never started: the writer still writes what is queued.
            StartThread();
        }
        try
        {
            await ended.Task.WaitAsync(timeout).ConfigureAwait(false);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    private void Enqueue(string line)
    {
        queue.Enqueue(line);
        queuedChars += line.Length;
        accepted++;
    }

    private static string DroppedLine(long count) => $"game: {count} log lines dropped";

    private void WriteLines()
    {
        while (true)
        {
            string line;
            lock (gate)
            {
                while (queue.Count == 0 && dropped == 0 && !stopping)
                {
                    Monitor.Wait(gate);
                }
                if (queue.Count > 0)
                {
                    line = queue.Dequeue();
                    queuedChars -= line.Length;
                }
                else if (dropped > 0)
                {
                    // Caught up after a gap at the end of the queue.
                    line = DroppedLine(dropped);
                    dropped = 0;
                    accepted++;
                }
                else
                {
                    writerGone = true;
                    CompleteWaiters();
                    break;
                }
            }
            Hand(line);
            lock (gate)
            {
                written++;
                CompleteWaiters();
            }
        }
        ended.TrySetResult();
    }

    private void CompleteWaiters()
    {
        for (int i = waiters.Count - 1; i >= 0; i--)
        {
            if (writerGone || written >= waiters[i].upTo)
            {
                waiters[i].done.TrySetResult();
                waiters.RemoveAt(i);
            }
        }
    }

    private void Hand(string line)
    {
        try
        {
            sink(line);
        }
        catch (Exception)
        {
            // A broken log must not take the server down.
        }
    }
}
