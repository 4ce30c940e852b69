namespace Framework.Base;

/// <summary>
/// Real time of a service as its frames report it: each <see cref="Advance"/> adds one frame's real elapsed
/// seconds (the world's unscaled frame time, or what a test passes). Kept in 100 ns ticks so no frame's
/// fraction of a millisecond is lost; written on the main thread, read from any thread.
/// </summary>
internal sealed class FrameClock
{
    private long m_Ticks;

    /// <summary>Adds one frame's real time; a negative or non-finite step counts as none.</summary>
    public void Advance(float realElapseSeconds)
    {
        if (!(realElapseSeconds > 0f) || float.IsInfinity(realElapseSeconds)) return;
        Interlocked.Add(ref m_Ticks, (long)Math.Round(realElapseSeconds * (double)TimeSpan.TicksPerSecond));
    }

    /// <summary>Whole milliseconds since the service started.</summary>
    public long NowMilliseconds => Interlocked.Read(ref m_Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>Seconds since the service started.</summary>
    public double NowSeconds => Interlocked.Read(ref m_Ticks) / (double)TimeSpan.TicksPerSecond;
}
