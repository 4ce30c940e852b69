using System.Globalization;

namespace Main;

/// <summary>The client clock: Unix-epoch milliseconds, seconds and ticks, and local time stamps.</summary>
public static class TimeHelper
{
    /// <summary>1970-01-01 00:00:00 UTC.</summary>
    public static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The same instant without a time-zone kind.</summary>
    public static readonly DateTime utcTime = new(1970, 1, 1, 0, 0, 0);

    /// <summary>Hours added to the local time by <see cref="Format"/> and <see cref="TFat"/>.</summary>
    public static int TimeOffset { get; set; }

    /// <summary><see cref="ClientNow"/> when the class was first used (ms since the epoch).</summary>
    public static long StartTime { get; set; } = ClientNow();

    /// <summary>Where the time comes from; the system clock unless a test scope replaced it.</summary>
    internal static TimeProvider Clock => WireContext.Time;

    /// <summary>Runs the current flow (and what it starts) on <paramref name="clock"/> until disposed.</summary>
    internal static IDisposable UseClock(TimeProvider clock) => WireContext.UseTime(clock);

    /// <summary>Milliseconds since the epoch, rounded to the nearest (ties to even).</summary>
    public static long ClientNow() => RoundDiv(ClientNowTicks(), TimeSpan.TicksPerMillisecond);

    public static long Now => ClientNow();

    /// <summary>Seconds since the epoch, rounded to the nearest (ties to even), not truncated.</summary>
    public static long ClientNowSeconds() => RoundDiv(ClientNowTicks(), TimeSpan.TicksPerSecond);

    /// <summary>100 ns units since the epoch.</summary>
    public static long ClientNowTicks() => Clock.GetUtcNow().UtcTicks - epoch.Ticks;

    /// <summary>Milliseconds since <see cref="StartTime"/>; overflows after about 24.8 days.</summary>
    public static int StartMilliseconds => checked((int)(ClientNow() - StartTime));

    /// <summary>Local time plus <see cref="TimeOffset"/> hours in the custom pattern <paramref name="s"/>.</summary>
    public static string Format(string s) =>
        LocalShifted().ToString(s, CultureInfo.CurrentCulture) ?? string.Empty;

    /// <summary><c>Format("yyyyMMddHHmmss")</c> as a number; 0 when it is not plain digits.</summary>
    public static long ToNumber() =>
        long.TryParse(Format("yyyyMMddHHmmss"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>Local time plus the offset as hours:minutes:seconds:milliseconds.</summary>
    public static string TFat => string.Format(CultureInfo.CurrentCulture, "{0:HH:mm:ss:fff}", LocalShifted());

    private static DateTime LocalShifted() => Clock.GetLocalNow().DateTime.AddHours(TimeOffset);

    // Integer division rounded to nearest, ties to even; exact where double would lose ticks.
    private static long RoundDiv(long value, long divisor)
    {
        long q = Math.DivRem(value, divisor, out long r);
        if (r < 0)
        {
            q--;
            r += divisor;
        }
        long twice = r * 2;
        if (twice > divisor || (twice == divisor && (q & 1) != 0))
        {
            q++;
        }
        return q;
    }
}
