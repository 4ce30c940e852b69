/*
 * Names the step that failed, passed beside the socket's own code in error events.
 */
namespace Framework.Network;

/// <summary>Where a channel failed.</summary>
public enum NetworkErrorCode
{
    Unknown = 0,
    AddressFamilyError,
    SocketError,
    ConnectError,
    SendError,
    ReceiveError,
    SerializeError,
    DeserializePacketHeaderError,
    DeserializePacketError,
    StateError,
}
