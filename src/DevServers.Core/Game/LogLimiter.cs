namespace DevServers.Game;

/// <summary>
/// Caps the lines that outside input can make the server write: at most <see cref="LinesPerWindow"/> lines of
/// one kind per window, the rest counted and reported in one line when the window ends. Thread-safe; owns nothing.
/// </summary>
internal sealed class LogLimiter
{
    private readonly object gate = new();
    private readonly string kind;
    private readonly Action<string> write;
    private readonly long windowMs;
    private long windowStartMs = long.MinValue;
    private int written;
    private long suppressed;

    public LogLimiter(string kind, Action<string> write, int linesPerWindow = 20, long windowMs = 10_000)
    {
        this.kind = kind;
        this.write = write;
        LinesPerWindow = linesPerWindow;
        this.windowMs = windowMs;
    }

    /// <summary>Lines of this kind written per window; the rest are counted.</summary>
    public int LinesPerWindow { get; }

    /// <summary>Every line offered, written or not.</summary>
    public long Offered { get; private set; }

    /// <summary>
    /// Whether one more line of this kind may be written now; counts it either way. The caller builds the line
    /// only when it may, so a flood costs no text.
    /// </summary>
    public bool Take(long nowMs)
    {
        string? summary;
        bool take;
        lock (gate)
        {
            Offered++;
            summary = Roll(nowMs);
            take = written < LinesPerWindow;
            if (take)
            {
                written++;
            }
            else
            {
                suppressed++;
            }
        }
        if (summary != null)
        {
            write(summary);
        }
        return take;
    }

    /// <summary>Reports the count of a finished window, if any was held back; call now and then.</summary>
    public void Flush(long nowMs)
    {
        string? summary;
        lock (gate)
        {
            summary = Roll(nowMs);
        }
        if (summary != null)
        {
            write(summary);
        }
    }

    // Starts a new window when the current one is over; returns the held-back count of the old one.
    private string? Roll(long nowMs)
    {
        if (windowStartMs != long.MinValue && nowMs - windowStartMs < windowMs)
        {
            return null;
        }
        string? summary = suppressed > 0 ? $"game: {suppressed} more {kind} not logged in {windowMs / 1000} s" : null;
        windowStartMs = nowMs;
        written = 0;
        suppressed = 0;
        return summary;
    }
}
