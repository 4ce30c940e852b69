using System.Diagnostics;

namespace Engine.Timing;

/// <summary>The machine's monotonic clock (stopwatch ticks).</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

    public double NowSeconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
