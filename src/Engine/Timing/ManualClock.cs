namespace Engine.Timing;

/// <summary>A clock that moves only when told to; thread-safe so worker threads may read it.</summary>
public sealed class ManualClock : IClock
{
    private long _ticks; // 100 ns units

    public ManualClock(double startSeconds = 0) => _ticks = TimeSpan.FromSeconds(startSeconds).Ticks;

    public double NowSeconds => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;

    /// <summary>Moves the clock forward; a negative step is refused because the clock is monotonic.</summary>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Interlocked.Add(ref _ticks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    }
}
