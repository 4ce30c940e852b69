/*
 * NetworkChannelHelper.SendHeartBeat acquires instances from ReferencePool; Clear is empty because
 * there is no state to reset.
 */
using Main;
using ProtoBuf;

namespace Framework.Network;

/// <summary>The client's heartbeat, id 1; no fields.</summary>
[ProtoContract]
public sealed class CSHeartBeat : CSPacketBase
{
    public const int PacketId = PacketHeaderLayout.ClientHeartBeatId;

    public override int Id => PacketId;

    public override void Clear()
    {
    }
}
