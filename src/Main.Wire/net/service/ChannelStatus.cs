using System.Net.Sockets;

namespace Main;

/// <summary>
/// Status codes a channel raises through its state event. They are <see cref="SocketError"/> values
/// (numbered as the Windows Sockets codes, 0 = success); operating-system errors pass through unchanged.
/// </summary>
public static class ChannelStatus
{
    /// <summary>Connected (TCP connect completed, or the KCP peer accepted).</summary>
    public const SocketError SUCCESS = SocketError.Success;
    /// <summary>10040: a received message could not be parsed (bad size or length prefix).</summary>
    public const SocketError PARSE_FAILED = SocketError.MessageSize;
    /// <summary>10052: KCP connect unanswered for more than 5000 ms, or a zero-length KCP message.</summary>
    public const SocketError RESET = SocketError.NetworkReset;
    /// <summary>10060: a connected KCP channel got no message for more than 20000 ms.</summary>
    public const SocketError TIMED_OUT = SocketError.TimedOut;
    /// <summary>10055: a KCP channel's deliveries waiting for the owner's update passed their bound; the channel was closed.</summary>
    public const SocketError QUEUE_FULL = SocketError.NoBufferSpaceAvailable;
    /// <summary>10064: the TCP peer closed the connection.</summary>
    public const SocketError PEER_CLOSED = SocketError.HostDown;
    /// <summary>10101: the channel was disposed.</summary>
    public const SocketError DISPOSED = SocketError.Disconnecting;
}
