namespace Framework.Network;

/// <summary>Header of a packet the client sends.</summary>
public sealed class CSPacketHeader : PacketHeaderBase
{
    public override PacketType PacketType => PacketType.ClientToServer;
}
