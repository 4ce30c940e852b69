/*
 * Checks how a byte stream is cut back into packets. Received bytes go into a CircularBuffer;
 * Parse reads from it and returns true once a whole packet is ready, and GetPacket then hands that
 * packet over, head included. Until it is taken, further Parse calls keep returning true without
 * reading on, so callers alternate the two. The caller disposes the packet.
 */
namespace Main.Wire.Tests.codec;

public class PacketParserTests
{
    /// <summary>
    /// The size field counts head and body together, so an empty body gives 12.
    /// </summary>
    private static byte[] Packet(ushort mid, ushort sid, byte[] body)
    {
        var p = new byte[12 + body.Length];
        NetDefine.Write(new PakHead { size = (ushort)p.Length, mid = mid, sid = sid }, p);
        body.CopyTo(p, 12);
        return p;
    }

    [Fact]
    public void A_packet_in_pieces_comes_out_once_and_whole()
    {
        var cb = new CircularBuffer();
        var parser = new PacketParser(cb);
        var packet = Packet(3, 4, Enumerable.Range(0, 100).Select(i => (byte)i).ToArray());
        // Cuts the 112 bytes into pieces of 5, 7, 28, 40 and 32: the head itself is split, and one
        // piece ends exactly where the head does.
        int[] cuts = { 0, 5, 12, 40, 80, packet.Length };
        for (int i = 0; i < cuts.Length - 1; i++)
        {
            // Asked before each write, so a packet reported too early, for instance right after
            // its head, fails here.
            Assert.False(parser.Parse());
            cb.Write(packet, cuts[i], cuts[i + 1] - cuts[i]);
        }
        Assert.True(parser.Parse());
        Assert.True(parser.Parse()); // not taken yet: consumes nothing
        var bf = parser.GetPacket();
        Assert.Equal(packet, bf.ToArray());
        Assert.False(parser.Parse());
        bf.Dispose();
    }

    [Fact]
    public void Two_packets_in_one_receive_and_an_empty_body()
    {
        var cb = new CircularBuffer();
        var parser = new PacketParser(cb);
        var a = Packet(1, 1, new byte[] { 9, 8, 7 });
        var b = Packet(2, 2, Array.Empty<byte>()); // size 12
        var both = a.Concat(b).ToArray();
        cb.Write(both, 0, both.Length);
        // Both packets, 15 + 12 bytes, are already buffered, but Parse yields one at a time and
        // the second appears only after the first is taken.
        Assert.True(parser.Parse());
        using (var first = parser.GetPacket()) Assert.Equal(a, first.ToArray());
        Assert.True(parser.Parse());
        using (var second = parser.GetPacket())
        {
            Assert.Equal(12, second.Length);
            Assert.Equal(b, second.ToArray());
        }
        Assert.False(parser.Parse());
    }

    [Theory]
    [InlineData((short)8193)]
    [InlineData((short)11)]
    [InlineData((short)0)]
    [InlineData((short)-1)]
    [InlineData(short.MinValue)]
    public void Head_size_outside_12_to_8192_fails_at_once(short size)
    {
        var cb = new CircularBuffer();
        var head = new byte[12];
        BitConverter.GetBytes(size).CopyTo(head, 2);
        // Only the head is written: a bad size must fail without waiting for a body.
        cb.Write(head, 0, 12);
        var parser = new PacketParser(cb);
        var ex = Assert.Throws<InvalidDataException>(() => parser.Parse());
        // The text is compared exactly, spelling included. Its last number is the body length the
        // head implies: 8193 gives 8181, 11 gives -1, and short.MinValue gives -32780, as the
        // subtraction is done in int.
        Assert.Equal($"bufferList length < coutn, buffer length: 8192 12 {size - 12}", ex.Message);
    }

    [Fact]
    public void Largest_packet_is_8192()
    {
        var cb = new CircularBuffer();
        var parser = new PacketParser(cb);
        var packet = Packet(1, 2, new byte[8192 - 12]);
        cb.Write(packet, 0, packet.Length);
        Assert.True(parser.Parse());
        using var bf = parser.GetPacket();
        Assert.Equal(8192, bf.Length);
    }

    [Fact]
    public void Random_streams_either_parse_or_fail_with_the_framing_error()
    {
        var rng = new Random(1234);
        using var leases = CSBufferLeases.Track();
        for (int round = 0; round < 300; round++)
        {
            var cb = new CircularBuffer();
            var parser = new PacketParser(cb);
            var noise = new byte[rng.Next(0, 20000)];
            rng.NextBytes(noise);
            // Keep some heads plausible so that bodies get assembled too.
            for (int i = 0; i + 4 < noise.Length; i += rng.Next(12, 9000))
            {
                // Sizes from 12 to 8999 reach past the 8192 limit, so both valid and oversized
                // heads occur. The loop condition i + 4 keeps the two size bytes inside the array.
                BitConverter.GetBytes((short)rng.Next(12, 9000)).CopyTo(noise, i + 2);
            }
            int at = 0;
            try
            {
                while (at < noise.Length)
                {
                    int n = Math.Min(rng.Next(1, 3000), noise.Length - at);
                    cb.Write(noise, at, n);
                    at += n;
                    // Takes out whatever is complete before the next write, since one chunk can
                    // finish several packets.
                    while (parser.Parse())
                    {
                        using var bf = parser.GetPacket();
                        Assert.InRange(bf.Length, 12, 8192);
                        Assert.Equal(bf.Length, BitConverter.ToInt16(bf.bytes, 2));
                    }
                }
            }
            catch (InvalidDataException ex)
            {
                // A framing error ends the round: the start of the next packet can no longer be
                // known, so the next round begins with a fresh buffer and parser.
                Assert.StartsWith("bufferList length < coutn, buffer length: 8192 12 ", ex.Message);
            }
        }
        leases.AssertAllReturned();
    }

    [Fact]
    public void Head_converts_in_wire_layout()
    {
        // The bytes of the wider fields differ from one another, so a swapped byte order or a
        // shifted field shows in the hex string.
        var head = new PakHead { compress = 1, checkCode = 0xCC, size = 0x1234, extend = 0xAABBCCDD, mid = 1, sid = 2 };
        var bytes = NetDefine.PakHeadToBytes(head, new byte[12]);
        Assert.Equal("01CC3412DDCCBBAA01000200", Convert.ToHexString(bytes));
        Assert.Equal(head, NetDefine.BytesToPakHead(default, bytes));
        Assert.Equal(12, System.Runtime.InteropServices.Marshal.SizeOf<PakHead>());
        Assert.Equal(512u, NetDefine.Length);
    }
}
