namespace Framework.Network;

/// <summary>Handles received packets of one id; the sender passed to <see cref="Handle"/> is the channel.</summary>
public interface IPacketHandler
{
    int Id { get; }

    void Handle(object sender, Packet packet);
}
