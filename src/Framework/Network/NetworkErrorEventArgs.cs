using Framework.Event;
using Framework.Pooling;

namespace Framework.Network;

/// <summary>Raised when a channel failed; a failure of the stream itself also closes the channel.</summary>
public sealed class NetworkErrorEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(NetworkErrorEventArgs).GetHashCode();

    public override int Id => EventId;

    /// <summary>The channel the event is about; handlers compare it with their own.</summary>
    public INetworkChannel? NetworkChannel { get; private set; }

    public NetworkErrorCode ErrorCode { get; private set; }

    /// <summary>The socket's error code, Success when the failure was not the socket's.</summary>
    public System.Net.Sockets.SocketError SocketErrorCode { get; private set; }

    public string ErrorMessage { get; private set; } = string.Empty;

    public static NetworkErrorEventArgs Create(INetworkChannel networkChannel, NetworkErrorCode errorCode, System.Net.Sockets.SocketError socketErrorCode, string errorMessage)
    {
        var e = ReferencePool.Acquire<NetworkErrorEventArgs>();
        e.NetworkChannel = networkChannel;
        e.ErrorCode = errorCode;
        e.SocketErrorCode = socketErrorCode;
        e.ErrorMessage = errorMessage;
        return e;
    }

    public override void Clear()
    {
        NetworkChannel = null;
        ErrorCode = NetworkErrorCode.Unknown;
        SocketErrorCode = System.Net.Sockets.SocketError.Success;
        ErrorMessage = string.Empty;
    }
}
