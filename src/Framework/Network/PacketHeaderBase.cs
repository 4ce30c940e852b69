using Framework.Pooling;
using Main;

namespace Framework.Network;

/// <summary>
/// The 4-byte header in front of every framework-channel packet: the packet's id and the length of the body
/// that follows (its 4-byte length prefix included). Its protocol-buffers layout is registered by
/// <see cref="PacketHeaderLayout.Register{T}"/>. Pooled.
/// </summary>
public abstract class PacketHeaderBase : IPacketHeader, IChannelPacketHeader, IReference
{
    public abstract PacketType PacketType { get; }

    public int Id { get; set; }

    public int PacketLength { get; set; }

    public bool IsValid => PacketType != PacketType.Undefined && Id > 0 && PacketLength >= 0;

    public void Clear()
    {
        Id = 0;
        PacketLength = 0;
    }
}
