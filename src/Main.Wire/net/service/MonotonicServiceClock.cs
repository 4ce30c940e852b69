namespace Main;

/// <summary>
/// Production service clock: the client clock (<see cref="WireContext.Time"/>) read once, then advanced by
/// that provider's monotonic timestamp, so a change of the device clock never times a channel out.
/// </summary>
public sealed class MonotonicServiceClock : IServiceClock
{
    /// <summary>
    /// The process-wide clock, anchored when first used, on the host's clock: a test's time scope that happens to
    /// be current at that moment must not become every later service's clock.
    /// </summary>
    public static readonly MonotonicServiceClock Instance = new(WireContext.ProcessTime);

    private readonly TimeProvider time;
    private readonly long anchorMs;
    private readonly long anchorTimestamp;

    public MonotonicServiceClock() : this(WireContext.Time)
    {
    }

    public MonotonicServiceClock(TimeProvider time)
    {
        this.time = time;
        anchorMs = time.GetUtcNow().ToUnixTimeMilliseconds();
        anchorTimestamp = time.GetTimestamp();
    }

    public long NowMilliseconds() => anchorMs + (long)time.GetElapsedTime(anchorTimestamp).TotalMilliseconds;
}
