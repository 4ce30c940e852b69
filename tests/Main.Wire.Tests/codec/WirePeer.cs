namespace Main.Wire.Tests.codec;

/// <summary>One end of a connection: its cipher and message processor, as a socket holds them.</summary>
internal sealed class WirePeer(Encrypt encrypt, bool isEnc)
{
    public Encrypt Encrypt { get; } = encrypt;
    public MessageProcess Process { get; } = new();

    public static (WirePeer Client, WirePeer Server) Pair(bool isEnc) =>
        (new WirePeer(new Encrypt(), isEnc), new WirePeer(Encrypt.ForServer(), isEnc));

    /// <summary>Builds a message, frames it and returns the bytes that go on the wire.</summary>
    public byte[] Send(ushort mid, ushort sid, byte[] body)
    {
        var bf = CSBuffer.New();
        bf.WriteBytes(body);
        bf.mid = mid;
        bf.sid = sid;
        Process.SerializeFrom(bf, Encrypt, isEnc);
        var wire = bf.ToArray();
        bf.Dispose();
        return wire;
    }

    /// <summary>Takes wire bytes apart; the caller owns (and releases) the message.</summary>
    public CSBuffer Receive(byte[] wire) => Process.DeserializeFrom(CSBuffer.New(wire), Encrypt, isEnc);
}
