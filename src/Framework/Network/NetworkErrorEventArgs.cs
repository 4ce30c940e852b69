using Framework.Event;
using System.Net.Sockets;

namespace Framework.Network;

/// <summary>Raised when a channel failed; a failure of the stream itself also closes the channel.</summary>
public sealed class NetworkErrorEventArgs : NetworkEventArgs
{
    public static readonly int EventId = EventIds.Of<NetworkErrorEventArgs>();

    public override int Id => EventId;

    public NetworkErrorCode ErrorCode { get; private set; }

    /// <summary>The socket's error code, Success when the failure was not the socket's.</summary>
    public SocketError SocketErrorCode { get; private set; }

    public string ErrorMessage { get; private set; } = string.Empty;

    public static NetworkErrorEventArgs Create(INetworkChannel networkChannel, NetworkErrorCode errorCode, SocketError socketErrorCode, string errorMessage)
    {
        var e = Acquire<NetworkErrorEventArgs>(networkChannel);
        e.ErrorCode = errorCode;
        e.SocketErrorCode = socketErrorCode;
        e.ErrorMessage = errorMessage;
        return e;
    }

    public override void Clear()
    {
        base.Clear();
        ErrorCode = NetworkErrorCode.Unknown;
        SocketErrorCode = SocketError.Success;
        ErrorMessage = string.Empty;
    }
}
