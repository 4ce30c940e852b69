using System.Net.Sockets;

namespace Framework.Download;

/// <summary>
/// Holds a TCP connection's receive window to a size, so the sender can have no more than that in flight: what the
/// receiver does not offer cannot wait in the link's queue. Only where the system offers it (Linux, Android); elsewhere
/// the pace of the reads alone holds the download back.
/// </summary>
internal static class ReceiveWindow
{
    /// <summary>The smallest window set (bytes): a few segments, so a paced connection never stops.</summary>
    public const int Smallest = 4 * 1024;

    // No window of its own: the receive buffer bounds it.
    private const int Open = 64 << 20;
    private const int OpenBuffer = 4 << 20;
    private const int TcpWindowClamp = 10;

    /// <summary>Whether this system holds windows (Linux, Android).</summary>
    public static bool Supported { get; } = OperatingSystem.IsLinux() || OperatingSystem.IsAndroid();

    /// <summary>
    /// Holds <paramref name="socket"/> to <paramref name="bytes"/> (0: opens it again); false where it cannot. Set before the
    /// connect, the window is small from the first byte, but the connection can then never offer more than 64 KiB.
    /// </summary>
    public static bool Set(Socket socket, int bytes)
    {
        if (!Supported) return false;
        try
        {
            // The buffer too: the system's tuning of an unset one would widen the window again as the reads go on, and a
            // window once offered cannot be taken back. Opened again, it stays set, large.
            bytes = bytes > 0 ? Math.Max(bytes, Smallest) : 0;
            // Twice the window: the buffer's bookkeeping counts each segment with its overhead, and a buffer of the
            // window alone would offer about half of it.
            socket.ReceiveBufferSize = bytes > 0 ? 2 * bytes : OpenBuffer;
            socket.SetSocketOption(SocketOptionLevel.Tcp, (SocketOptionName)TcpWindowClamp, bytes > 0 ? bytes : Open);
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;   // closed meanwhile, or a system without it
        }
    }

    /// <summary>The window <paramref name="socket"/> is held to now (bytes), or -1 where it cannot be read.</summary>
    public static int Get(Socket socket)
    {
        if (!Supported) return -1;
        try
        {
            return (int)socket.GetSocketOption(SocketOptionLevel.Tcp, (SocketOptionName)TcpWindowClamp)!;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return -1;
        }
    }
}
