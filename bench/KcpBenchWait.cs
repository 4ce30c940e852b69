using System.Diagnostics;
using System.Net.Sockets;

namespace Bench;

/// <summary>
/// Waiting for a datagram in the echo benchmarks: a short spin on a zero-time poll before blocking. A thread
/// that blocked takes tens of microseconds to wake here, longer than a loopback round trip, so without the
/// spin the harness, not the transport, would set the ping-pong figures (a Go runtime spins like this itself).
/// </summary>
internal static class KcpBenchWait
{
    private const int SpinMicros = 50;   // spin before blocking (µs)

    private static readonly long SpinTicks = Stopwatch.Frequency * SpinMicros / 1_000_000;

    /// <summary>True when <paramref name="socket"/> has a datagram within about <paramref name="blockMicros"/>.</summary>
    public static bool Readable(Socket socket, int blockMicros)
    {
        long until = Stopwatch.GetTimestamp() + SpinTicks;
        do
        {
            if (socket.Poll(0, SelectMode.SelectRead)) return true;
        }
        while (Stopwatch.GetTimestamp() < until);
        return socket.Poll(blockMicros, SelectMode.SelectRead);
    }
}
