using System.Diagnostics;

namespace Main;

/// <summary>
/// Production service clock: the client clock read once, then advanced by a monotonic timer,
/// so a change of the device clock never times a channel out.
/// </summary>
public sealed class MonotonicServiceClock : IServiceClock
{
    /// <summary>The process-wide clock, anchored when first used.</summary>
    public static readonly MonotonicServiceClock Instance = new();

    private readonly long anchorMs = WireContext.UnixMilliseconds();
    private readonly long anchorTicks = Stopwatch.GetTimestamp();

    public long NowMilliseconds() => anchorMs + (long)Stopwatch.GetElapsedTime(anchorTicks).TotalMilliseconds;
}
