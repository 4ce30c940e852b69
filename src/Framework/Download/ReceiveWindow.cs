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

    // No window of its own: the system's receive buffer (and its tuning) bounds it, as for any connection.
    private const int Open = 64 << 20;
    private const int TcpWindowClamp = 10;

    private static readonly bool s_Supported = OperatingSystem.IsLinux() || OperatingSystem.IsAndroid();

    /// <summary>Holds <paramref name="socket"/> to <paramref name="bytes"/> (0: opens it again); false where it cannot.</summary>
    public static bool Set(Socket socket, int bytes)
    {
        if (!s_Supported) return false;
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Tcp, (SocketOptionName)TcpWindowClamp, bytes > 0 ? Math.Max(bytes, Smallest) : Open);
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
        if (!s_Supported) return -1;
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
