namespace Framework.Network;

/// <summary>Handles received packets of one id; <paramref name="sender"/> in <see cref="Handle"/> is the channel.</summary>
public interface IPacketHandler
{
    int Id { get; }

    void Handle(object sender, Packet packet);
}
