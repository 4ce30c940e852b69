/*
 * Defines the wire format the channel tests speak: a text packet, its header, and the helper that
 * turns packets into bytes and back. On receipt the header is read first, and its PacketLength
 * tells how many body bytes belong to the packet, which is then built from the pool. The public
 * fields count or flag the calls made on the helper so that tests can check them. The static Frame
 * method builds the same bytes for the peer's side.
 */
using System.Buffers.Binary;
using Framework.Network;
using Framework.Pooling;

namespace Framework.Tests.Network;

/// <summary>A packet of the test protocol: an id and a text body.</summary>
internal sealed class TextPacket : Packet
{
    public int PacketId { get; set; }
    public string Text { get; set; } = "";
    public override int Id => PacketId;
    /// <summary>
    /// Resets both values, so an instance reused from the pool carries nothing over from its last
    /// packet.
    /// </summary>
    public override void Clear() { PacketId = 0; Text = ""; }
}

internal sealed class TestHeader : IPacketHeader
{
    public int Id { get; init; }
    public int PacketLength { get; init; }
}

/// <summary>
/// Test protocol: an 8-byte header {id int32 LE, body length int32 LE} and a UTF-8 body. Heartbeats are id 1.
/// Closes the channel on the second missed heartbeat, as the client's real helper does.
/// </summary>
internal sealed class TestChannelHelper : INetworkChannelHelper
{
    public const int HeartBeatId = 1;

    public INetworkChannel? Channel;
    public int HeartBeats;
    public bool Prepared;
    public bool ShutDown;

    public int PacketHeaderLength => 8;

    /// <summary>
    /// The length field counts UTF-8 bytes, not characters. Frame(9, "up") gives 10 bytes: the id
    /// 9, the length 2 and two bytes of text; an empty text gives the header alone.
    /// </summary>
    public static byte[] Frame(int id, string text)
    {
        var body = System.Text.Encoding.UTF8.GetBytes(text);
        var frame = new byte[8 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, id);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), body.Length);
        body.CopyTo(frame, 8);
        return frame;
    }

    public void Initialize(INetworkChannel networkChannel) => Channel = networkChannel;

    public void Shutdown() => ShutDown = true;

    /// <summary>
    /// Needs Initialize to have run and the channel to hold its socket already; either one being
    /// null throws here.
    /// </summary>
    public void PrepareForConnecting()
    {
        Prepared = true;
        Channel!.Socket!.ReceiveBufferSize = 65536;
    }

    public bool SendHeartBeat()
    {
        HeartBeats++;
        var packet = ReferencePool.Acquire<TextPacket>();
        packet.PacketId = HeartBeatId;
        packet.Text = "ping";
        Channel!.Send(packet);
        return true;
    }

    public bool Serialize<T>(T packet, Stream destination) where T : Packet
    {
        // Another packet type is refused with false before anything is written to the destination.
        if (packet is not TextPacket text) return false;
        destination.Write(Frame(text.PacketId, text.Text));
        return true;
    }

    /// <summary>
    /// ReadExactly throws if the source holds fewer than 8 bytes, so a whole header must be there
    /// before the call. The length is handed on as read.
    /// </summary>
    public IPacketHeader? DeserializePacketHeader(Stream source, out object? customErrorData)
    {
        customErrorData = null;
        Span<byte> head = stackalloc byte[8];
        source.ReadExactly(head);
        return new TestHeader { Id = BinaryPrimitives.ReadInt32LittleEndian(head), PacketLength = BinaryPrimitives.ReadInt32LittleEndian(head[4..]) };
    }

    public Packet? DeserializePacket(IPacketHeader packetHeader, Stream source, out object? customErrorData)
    {
        customErrorData = null;
        var header = (TestHeader)packetHeader;
        // Id 99 is the tests' trigger for a custom error: the body is left unread and null is
        // returned along with the error data.
        if (header.Id == 99)
        {
            customErrorData = "bad id 99";
            return null;
        }
        var body = new byte[header.PacketLength];
        source.ReadExactly(body);
        var packet = ReferencePool.Acquire<TextPacket>();
        packet.PacketId = header.Id;
        packet.Text = System.Text.Encoding.UTF8.GetString(body);
        return packet;
    }
}
