namespace Main;

/// <summary>The two fields a framework-channel header carries, as <see cref="PacketHeaderLayout"/> reads and writes them.</summary>
public interface IChannelPacketHeader
{
    /// <summary>The packet's id, 1 to <see cref="PacketHeaderLayout.MaxHeaderValue"/>.</summary>
    int Id { get; set; }

    /// <summary>Bytes of the body after the header, its length prefix included.</summary>
    int PacketLength { get; set; }
}
