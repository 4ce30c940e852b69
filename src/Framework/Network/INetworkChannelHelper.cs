namespace Framework.Network;

/// <summary>Everything protocol-specific of a channel: framing, heartbeat, serialisation. Called on the main thread.</summary>
public interface INetworkChannelHelper
{
    /// <summary>Bytes of every packet header.</summary>
    int PacketHeaderLength { get; }

    /// <summary>Once, when the channel is created; register handlers and subscribe to network events here.</summary>
    void Initialize(INetworkChannel networkChannel);

    /// <summary>Once, when the channel is destroyed.</summary>
    void Shutdown();

    /// <summary>Before each connect, once the channel's socket exists.</summary>
    void PrepareForConnecting();

    /// <summary>At each heartbeat interval while connected; true when a heartbeat was sent.</summary>
    bool SendHeartBeat();

    /// <summary>Writes <paramref name="packet"/> to <paramref name="destination"/>; true when written.</summary>
    bool Serialize<T>(T packet, Stream destination) where T : Packet;

    /// <summary>Decodes one header from exactly <see cref="PacketHeaderLength"/> bytes; null (with optional custom error data) when it cannot.</summary>
    IPacketHeader? DeserializePacketHeader(Stream source, out object? customErrorData);

    /// <summary>Decodes the body of <paramref name="packetHeader"/> (exactly its length in bytes); null when it cannot.</summary>
    Packet? DeserializePacket(IPacketHeader packetHeader, Stream source, out object? customErrorData);
}
