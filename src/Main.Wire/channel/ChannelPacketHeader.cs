namespace Main;

/// <summary>
/// A framework-channel header for a peer without the framework (the game server's channel port); the client's
/// framework keeps its own pooled header classes. Register it with <see cref="PacketHeaderLayout.Register{T}"/>.
/// </summary>
public sealed class ChannelPacketHeader : IChannelPacketHeader
{
    public int Id { get; set; }

    public int PacketLength { get; set; }
}
