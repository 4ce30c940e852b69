using System.Buffers.Binary;
using System.Diagnostics;

namespace Bench.Report;

/// <summary>Messages per second and round-trip percentiles of one timed echo run.</summary>
internal readonly record struct EchoResult(double MessagesPerSecond, double P50Us, double P99Us, long Lost)
{
    public static EchoResult FromRoundTrips(long messages, TimeSpan elapsed, long[] rtts, int count, long lost)
    {
        Array.Sort(rtts, 0, count);
        double Percentile(double p) => count == 0 ? double.NaN
            : rtts[Math.Min(count - 1, (int)(p * count))] * 1_000_000.0 / Stopwatch.Frequency;
        return new EchoResult(messages / elapsed.TotalSeconds, Percentile(0.50), Percentile(0.99), lost);
    }
}

/// <summary>
/// Drives one <see cref="IKcpBenchEcho"/> for a fixed time with a fixed number of 1 KB messages
/// outstanding; each message carries its send time, so every echo is one round-trip sample.
/// </summary>
internal static class EchoRun
{
    public const int MessageBytes = 1024;          // default payload per message (bytes)
    private const int MaxSamples = 1 << 21;        // round-trip samples kept (messages)
    private const long UdpLossGiveUpMs = 200;      // plain UDP only: an echo this late counts as lost (ms)

    public static EchoResult Run(IKcpBenchEcho echo, int inFlight, TimeSpan warmUp, TimeSpan measure, bool unreliable,
        int messageBytes = MessageBytes)
    {
        Loop(echo, inFlight, warmUp, unreliable, messageBytes, null, out _, out _);
        var rtts = new long[MaxSamples];
        var watch = Stopwatch.StartNew();
        long received = Loop(echo, inFlight, measure, unreliable, messageBytes, rtts, out int count, out long lost);
        return EchoResult.FromRoundTrips(received, watch.Elapsed, rtts, count, lost);
    }

    // Sends and receives until the time is up and everything sent has come back (or, for plain
    // UDP, been given up as lost).
    private static long Loop(IKcpBenchEcho echo, int inFlight, TimeSpan duration, bool unreliable,
        int messageBytes, long[]? rtts, out int count, out long lost)
    {
        byte[] message = new byte[messageBytes];
        byte[] reply = new byte[65536];
        new Random(1).NextBytes(message);
        long sent = 0, received = 0;
        count = 0;
        lost = 0;
        long start = Stopwatch.GetTimestamp();
        long end = start + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        long lastProgress = start;
        while (true)
        {
            long now = Stopwatch.GetTimestamp();
            bool open = now < end;
            if (!open && received >= sent) break;
            while (open && sent - received < inFlight)
            {
                BinaryPrimitives.WriteInt64LittleEndian(message, Stopwatch.GetTimestamp());
                echo.Send(message);
                sent++;
            }
            int n = echo.Receive(reply);
            now = Stopwatch.GetTimestamp();
            if (n >= 8)
            {
                long rtt = now - BinaryPrimitives.ReadInt64LittleEndian(reply);
                if (rtts is not null && count < rtts.Length) rtts[count++] = rtt;
                received++;
                lastProgress = now;
            }
            else if (unreliable && Stopwatch.GetElapsedTime(lastProgress, now).TotalMilliseconds > UdpLossGiveUpMs)
            {
                lost += sent - received;
                received = sent;
                lastProgress = now;
            }
            else if (Stopwatch.GetElapsedTime(lastProgress, now).TotalSeconds > 30)
            {
                throw new TimeoutException($"{echo.GetType().Name}: no echo for 30 s ({received} of {sent} back)");
            }
        }
        return received;
    }
}
