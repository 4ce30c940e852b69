namespace Framework.Network;

/// <summary>Takes the server's heartbeat answer; the channel itself counts it as traffic.</summary>
public sealed class SCHeartBeatHandler : PacketHandlerBase
{
    public override int Id => SCHeartBeat.PacketId;

    public override void Handle(object sender, Packet packet)
    {
    }
}
