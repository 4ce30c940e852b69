namespace Framework.Network;

/// <summary>Base of packets the server sends; the channel helper finds its direct subclasses by their id.</summary>
public abstract class SCPacketBase : PacketBase
{
    public override PacketType PacketType => PacketType.ServerToClient;
}
