namespace Engine.Timing;

/// <summary>
/// A clock that moves only when told to: a test's clock, or a service's real time as its frames report it. Kept in
/// 100 ns ticks so no step's fraction of a millisecond is lost; thread-safe so worker threads may read it.
/// </summary>
public sealed class ManualClock : IClock
{
    private long _ticks; // 100 ns units

    public ManualClock(double startSeconds = 0) => _ticks = TimeSpan.FromSeconds(startSeconds).Ticks;

    public double NowSeconds => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;

    /// <summary>Whole milliseconds on the clock.</summary>
    public long NowMilliseconds => Interlocked.Read(ref _ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>Moves the clock forward; a negative or non-finite step is refused because the clock is monotonic.</summary>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        if (!double.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock step must be finite.");
        Interlocked.Add(ref _ticks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    }

    /// <summary>Adds one frame's real elapsed seconds as a frame reports them; a negative or non-finite step counts as none.</summary>
    public void AdvanceFrame(float realElapseSeconds)
    {
        if (realElapseSeconds > 0f && float.IsFinite(realElapseSeconds)) Advance(realElapseSeconds);
    }
}
