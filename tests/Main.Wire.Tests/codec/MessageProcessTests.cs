/*
 * Checks how messages are framed, compressed and encrypted, and how damaged input is refused.
 * Tests either run a WirePeer pair, where Send gives the wire bytes that the other end's Receive
 * takes apart, or build a packet by hand and pass it straight to DeserializeFrom. A cipher carries
 * state from packet to packet, so packets must be decoded in the order they were encoded. Buffers
 * come from a shared pool: the caller disposes them, after a failed decode as well, and the lease
 * checks count on it.
 */
using System.Buffers.Binary;

namespace Main.Wire.Tests.codec;

// Asserts the released state of pooled buffers, which a test on another thread could take back meanwhile.
[Collection(PoolCollection.Name)]
public class MessageProcessTests
{
    /// <summary>
    /// The same seed gives the same bytes, so a failing case can be repeated. Masking with 0x07
    /// leaves 3 random bits per byte, which deflate can shrink to a little over 3/8 of the size;
    /// unmasked bytes do not shrink.
    /// </summary>
    private static byte[] Body(int n, int seed, bool compressible = false)
    {
        var b = new byte[n];
        var rng = new Random(seed);
        rng.NextBytes(b);
        if (compressible) for (int i = 0; i < n; i++) b[i] = (byte)(b[i] & 0x07);
        return b;
    }

    [Fact]
    public void Plain_three_byte_message_is_framed_byte_exact()
    {
        var (client, _) = WirePeer.Pair(isEnc: false);
        var wire = client.Send(1, 2, new byte[] { 0xA, 0xB, 0xC });
        // Reads as compress 00, check code 00, size 0F00 (12 + 3 = 15, little-endian), four bytes
        // of extend, mid 0100, sid 0200, then the body.
        Assert.Equal("00000F00000000000100020" + "00A0B0C", Convert.ToHexString(wire));
    }

    // A pooled buffer keeps its grown storage and whatever earlier messages left in it.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(100)]
    [InlineData(1500)] // compressed
    public void Stale_bytes_behind_the_content_never_change_the_wire(int bodyLength)
    {
        // Both ciphers get the same seed, so a difference between the two frames can come only
        // from the stale bytes.
        var clean = new Encrypt { KeySeed = () => 42 };
        var dirty = new Encrypt { KeySeed = () => 42 };
        var process = new MessageProcess();
        for (int packet = 0; packet < 4; packet++) // the first carries the key, the others only fill
        {
            var body = Body(bodyLength + packet, packet, compressible: true);
            byte[] Frame(Encrypt encrypt, byte stale)
            {
                var bf = CSBuffer.New();
                bf.WriteBytes(body);
                bf.mid = 3;
                bf.sid = 4;
                // The storage is enlarged first, so there is room behind the content to fill; a
                // framing step that read past Length would pick up the stale value there.
                bf.FixSizeAndReset(64 * 1024);
                bf.bytes.AsSpan(bf.Length).Fill(stale);
                process.SerializeFrom(bf, encrypt, true);
                var wire = bf.ToArray();
                bf.Dispose();
                return wire;
            }
            // Each cipher frames one packet per round, which keeps the two at the same position
            // for the next comparison.
            Assert.Equal(Frame(clean, 0), Frame(dirty, 0xFF));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Many_packets_both_ways_stay_in_step(bool isEnc)
    {
        var (client, server) = WirePeer.Pair(isEnc);
        using var leases = CSBufferLeases.Track();
        // The sizes sit around the 1024-byte compression limit and include an empty body and
        // lengths that are not multiples of four.
        int[] sizes = { 0, 1, 3, 4, 5, 100, 1023, 1024, 1025, 3000, 8000, 20000, 2, 511 };
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                var body = Body(sizes[i], round * 100 + i, compressible: i % 2 == 0);
                var wire = client.Send((ushort)i, (ushort)round, body);
                if (isEnc && round == 0 && i == 0)
                {
                    // sizes[0] is 0, so this packet is just the 12-byte head and the 4-byte key.
                    Assert.Equal(12 + 4, wire.Length); // the key rides on the first packet
                }
                using (var got = server.Receive(wire))
                {
                    Assert.Equal(((ushort)i, (ushort)round), (got.mid, got.sid));
                    Assert.Equal(body, got.ToArray());
                }
                // Replies walk the sizes backwards (i = 0 gives 511, i = 13 gives 0), so the two
                // directions carry different lengths in the same step. The seed offset of 50 keeps
                // a reply's bytes apart from the request's.
                var reply = Body(sizes[sizes.Length - 1 - i], round * 100 + i + 50);
                using (var back = client.Receive(server.Send(9, (ushort)i, reply)))
                {
                    Assert.Equal((9, (ushort)i), (back.mid, back.sid));
                    Assert.Equal(reply, back.ToArray());
                }
            }
        }
        // Holds only because Send disposes its buffer and the using blocks dispose the received
        // ones.
        leases.AssertAllReturned();
    }

    [Theory]
    [InlineData(1023, 0)]
    [InlineData(1024, 1)]
    public void Bodies_from_1024_bytes_are_compressed(int n, int compress)
    {
        var (client, server) = WirePeer.Pair(isEnc: false);
        var body = new byte[n];
        var wire = client.Send(1, 1, body);
        Assert.Equal(compress, wire[0]);
        // The size field at offset 2 counts the packet as sent, head included and after
        // compression.
        Assert.Equal(wire.Length, BinaryPrimitives.ReadUInt16LittleEndian(wire.AsSpan(2)));
        if (compress == 1)
        {
            Assert.True(wire.Length < 100);
            // Without the cipher, the bytes behind the head are the bare compressed stream and can
            // be inflated directly.
            Assert.Equal(body, Compress.DecompressBytes(wire[12..]));
        }
        using var got = server.Receive(wire);
        Assert.Equal(n, got.Length);
        Assert.Equal(compress, server.Process.LastReceivedHead.compress);
    }

    /// <summary>
    /// The packet is put together by hand instead of by SerializeFrom, so an error shared by
    /// encoder and decoder cannot hide here. The 5000 masked bytes hold 3 bits each, about 1875
    /// bytes of content, so the packet length fits the 16-bit size.
    /// </summary>
    [Fact]
    public void Received_compressed_body_comes_out_inflated()
    {
        var body = Body(5000, 1, compressible: true);
        var z = Compress.CompressBytes(body);
        var packet = new byte[12 + z.Length];
        NetDefine.Write(new PakHead { compress = 1, size = (ushort)packet.Length, mid = 3, sid = 4 }, packet);
        z.CopyTo(packet, 12);
        var bf = new MessageProcess().DeserializeFrom(CSBuffer.New(packet), new Encrypt(), false);
        Assert.Equal(5000, bf.Length);
        Assert.Equal(body, bf.ToArray());
        Assert.Equal((3, 4), (bf.mid, bf.sid));
        bf.Dispose();
    }

    [Theory]
    [InlineData(2)]     // cut in the middle of the deflate data
    [InlineData(-4)]    // the trailer missing
    [InlineData(-1)]    // one trailer byte missing
    [InlineData(0)]     // a byte of junk behind a whole stream
    public void A_compressed_body_cut_short_or_with_junk_is_damaged(int cut)
    {
        var body = Body(5000, 2, compressible: true);
        var z = Compress.CompressBytes(body);
        // Negative cuts count back from the end: -4 drops the whole 4-byte zlib checksum and -1
        // only its last byte. The values 2 and 0 are just selectors for the other two kinds of
        // damage.
        byte[] damaged = cut switch
        {
            2 => z[..(z.Length / 2)],
            0 => [.. z, 0x00],
            _ => z[..(z.Length + cut)],
        };
        Assert.Throws<InvalidDataException>(() => Compress.DecompressBytes(damaged));

        var packet = new byte[12 + damaged.Length];
        NetDefine.Write(new PakHead { compress = 1, size = (ushort)packet.Length, mid = 3, sid = 4 }, packet);
        damaged.CopyTo(packet, 12);
        var bf = CSBuffer.New(packet);
        // The packet's size field matches its real length, so the refusal comes from the
        // compressed body and not from the framing.
        Assert.Throws<InvalidDataException>(() => new MessageProcess().DeserializeFrom(bf, new Encrypt(), false));
        bf.Dispose();
    }

    [Fact]
    public void Inflating_beyond_the_cap_is_a_damaged_body()
    {
        var settings = CipherSettings.Parse("""{ "maxInflatedBytes": 5000 }""");
        var process = new MessageProcess(settings);
        // The cap is inclusive: 5000 bytes pass and 5001 fail. The 200000 zeros shrink to a small
        // packet, so it is the inflated length that gets them refused.
        foreach (var (n, ok) in new[] { (5000, true), (5001, false), (200000, false) })
        {
            var z = Compress.CompressBytes(new byte[n]);
            var packet = new byte[12 + z.Length];
            NetDefine.Write(new PakHead { compress = 1, size = (ushort)packet.Length }, packet);
            z.CopyTo(packet, 12);
            var bf = CSBuffer.New(packet);
            if (ok)
            {
                Assert.Equal(n, process.DeserializeFrom(bf, new Encrypt(), false).Length);
            }
            else
            {
                var ex = Assert.Throws<InvalidDataException>(() => process.DeserializeFrom(bf, new Encrypt(), false));
                Assert.Contains("5000", ex.Message);
            }
            bf.Dispose();
        }
    }

    [Fact]
    public void A_packet_its_size_cannot_state_fails_the_encode()
    {
        var (client, _) = WirePeer.Pair(isEnc: true);
        var bf = CSBuffer.New();
        bf.WriteBytes(Body(66000, 5)); // incompressible: still above 65535 after compression
        // The body must be intact and the key still unsent after the failure, so the size has to
        // be checked before the cipher is applied. A cipher that had moved on would be out of step
        // with the peer from then on.
        var ex = Assert.Throws<InvalidDataException>(() => client.Process.SerializeFrom(bf, client.Encrypt, true));
        Assert.Contains("65535", ex.Message);
        Assert.Equal(66000, bf.Length);
        Assert.True(client.Encrypt.FirstSendPending); // the cipher did not move
        bf.Dispose();

        // Largest plain body that fits: 65535 − 12 − 4 (first-packet key) after compression.
        var fits = CSBuffer.New();
        // Far above 65535 as plain bytes, yet accepted because zeros shrink: the limit applies to
        // the finished packet. Using the same client again also shows that the refused packet left
        // its cipher usable.
        fits.WriteBytes(new byte[200000]);
        client.Process.SerializeFrom(fits, client.Encrypt, true);
        Assert.True(fits.Length <= ushort.MaxValue);
        fits.Dispose();
    }

    [Fact]
    public void Short_packet_fails_before_the_cipher()
    {
        var enc = new Encrypt();
        // One byte short of a head. The decode must throw before it counts a packet or changes the
        // buffer, hence the zero count and the unchanged length below.
        var bf = CSBuffer.New(new byte[11]);
        Assert.Throws<InvalidDataException>(() => new MessageProcess().DeserializeFrom(bf, enc, true));
        Assert.Equal(0u, enc.RecvPacketCount);
        Assert.Equal(11, bf.Length);
        bf.Dispose();
        Assert.True(bf.cache);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Random_packets_decode_or_fail_as_damaged(bool isEnc)
    {
        var rng = new Random(99);
        var process = new MessageProcess(CipherSettings.Parse("""{ "maxInflatedBytes": 100000 }"""));
        // One cipher serves the 500 packets, so refused packets come between accepted ones on the
        // same state.
        var enc = Encrypt.ForServer();
        using var leases = CSBufferLeases.Track();
        for (int i = 0; i < 500; i++)
        {
            var packet = new byte[rng.Next(0, 3000)];
            rng.NextBytes(packet);
            if (packet.Length > 0 && i % 2 == 0) packet[0] = 1; // claim compression half the time
            var bf = CSBuffer.New(packet);
            try
            {
                // Decoding works in place: the checks below read the result from bf itself.
                process.DeserializeFrom(bf, enc, isEnc);
                // Accepted: a whole head; a plain body is the rest of the packet, an inflated one
                // is what zlib makes of it, within the cap.
                Assert.True(packet.Length >= 12, $"a packet of {packet.Length} bytes has no head");
                if (packet[0] == 0)
                {
                    Assert.Equal(packet.Length - 12, bf.Length);
                    // Contents are compared only without the cipher, because only then do the raw
                    // packet bytes give the expected result.
                    if (!isEnc) Assert.Equal(packet.AsSpan(12).ToArray(), bf.ToArray());
                }
                else
                {
                    Assert.InRange(bf.Length, 0, 100000);
                    if (!isEnc) Assert.Equal(Inflate(packet.AsSpan(12).ToArray()), bf.ToArray());
                }
                if (!isEnc)
                {
                    Assert.Equal((BinaryPrimitives.ReadUInt16LittleEndian(packet.AsSpan(8)), BinaryPrimitives.ReadUInt16LittleEndian(packet.AsSpan(10))), (bf.mid, bf.sid));
                }
            }
            catch (InvalidDataException)
            {
                // Refused: too short for a head, or a compressed body that does not inflate.
                Assert.True(packet.Length < 12 || packet[0] != 0, $"a plain packet of {packet.Length} bytes was refused");
            }
            // Reached after success and after refusal alike, since a failed decode leaves the
            // buffer with the caller.
            bf.Dispose();
        }
        leases.AssertAllReturned();
    }

    /// <summary>
    /// Inflates with the platform's own zlib stream, so the expected body does not depend on the
    /// Compress class under test.
    /// </summary>
    private static byte[] Inflate(byte[] stream)
    {
        using var input = new System.IO.Compression.ZLibStream(new MemoryStream(stream), System.IO.Compression.CompressionMode.Decompress);
        var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }
}
