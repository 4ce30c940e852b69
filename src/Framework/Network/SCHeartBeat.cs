using Main;
using ProtoBuf;

namespace Framework.Network;

/// <summary>The server's answer to a heartbeat, id 2; no fields.</summary>
[ProtoContract]
public sealed class SCHeartBeat : SCPacketBase
{
    public const int PacketId = PacketHeaderLayout.ServerHeartBeatId;

    public override int Id => PacketId;

    public override void Clear()
    {
    }
}
