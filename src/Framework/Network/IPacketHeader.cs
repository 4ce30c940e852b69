namespace Framework.Network;

/// <summary>What the channel needs from a decoded packet header: how many body bytes follow it.</summary>
public interface IPacketHeader
{
    /// <summary>Bytes of the body after the header.</summary>
    int PacketLength { get; }
}
