namespace Framework.Network;

/// <summary>Base of the packet handlers the channel helper registers with its channel (its direct subclasses).</summary>
public abstract class PacketHandlerBase : IPacketHandler
{
    public abstract int Id { get; }

    public abstract void Handle(object sender, Packet packet);
}
