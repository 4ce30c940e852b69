/*
 * Pins down the packet cipher and the zlib helper. A packet has a 12 byte head; bytes from offset
 * 8 to the end are ciphered in place, byte 1 receives a check code and bytes 2 and 3 the size. The
 * first packet sent also gains a 4 byte key at offset 12. Rounds and counters run on from packet
 * to packet, so both ends must handle the same packets in the same order.
 */
using System.Buffers.Binary;

namespace Main.Tests.codec;

public class CipherTests
{
    /// <summary>
    /// The fixed seed gives the same bytes in each run, so a failure can be repeated.
    /// </summary>
    private static byte[] Body(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    // A packet of `size` bytes: head with the given mid/sid/size, body after it, spare room behind.
    private static byte[] Packet(int size, byte fillByte = 0, int spare = 8)
    {
        var p = new byte[size + spare];
        p.AsSpan(size).Fill(fillByte);
        NetDefine.Write(new PakHead { size = (ushort)size, mid = 7, sid = 9 }, p);
        for (int i = 12; i < size; i++) p[i] = (byte)(i * 31);
        return p;
    }

    [Fact]
    public void Second_instance_mirrors_by_taking_the_key_from_offset_12()
    {
        var client = new Encrypt();
        var server = new Encrypt();
        for (int round = 0; round < 40; round++)
        {
            // The sizes run from 12 to 64 and give each remainder modulo 4, so packets with and
            // without fill are mixed.
            int size = 12 + round * 7 % 53;
            var plain = Packet(size);
            var wire = (byte[])plain.Clone();
            int sent = client.EncryptBuffer(wire, size);
            if (round == 0)
            {
                Assert.Equal(size + 4, sent);
                uint key = BinaryPrimitives.ReadUInt32LittleEndian(wire.AsSpan(12));
                Assert.Equal(client.SetValue3, key); // recvXorKey is the key sent
                server.SetValue3 = key;
                // The test takes the key out by hand: what follows offset 16 moves down 4 bytes,
                // and the length shrinks to match. In round 0 the size is 12 and sent is 16, so
                // there is nothing to move.
                Buffer.BlockCopy(wire, 16, wire, 12, sent - 16);
                sent -= 4;
            }
            else
            {
                Assert.Equal(size, sent);
            }
            Assert.Equal(size, server.CrevasseBuffer(wire, sent));
            // The comparison starts at 8 because bytes 1 to 3 are rewritten by encryption and need
            // not match the plain packet.
            Assert.Equal(plain.AsSpan(8, size - 8).ToArray(), wire.AsSpan(8, size - 8).ToArray());
            Assert.Equal(plain.AsSpan(4, 4).ToArray(), wire.AsSpan(4, 4).ToArray()); // extend in clear
        }
    }

    /// <summary>
    /// The region starts at offset 8 and is filled up to a multiple of 4. For size 21 it has 13
    /// bytes, so 3 more make 16.
    /// </summary>
    [Theory]
    [InlineData(20, 0)] // region of 12 bytes: no fill
    [InlineData(21, 3)] // region of 13 bytes: 3 fill bytes
    [InlineData(22, 2)]
    [InlineData(23, 1)]
    public void Fill_bytes_complete_the_region_to_whole_words(int size, int fill)
    {
        var enc = new Encrypt();
        // The first packet inserts a key, which would blur the view of the fill bytes, so a
        // minimal one is sent beforehand.
        enc.EncryptBuffer(Packet(12), 12); // past the first packet
        var p = Packet(size, fillByte: 0xEE);
        enc.EncryptBuffer(p, size);
        // A changed marker 0xEE means the byte was written. The second check shows that nothing
        // beyond the fill was touched.
        Assert.All(p.AsSpan(size, fill).ToArray(), b => Assert.NotEqual(0xEE, b));
        Assert.All(p.AsSpan(size + fill).ToArray(), b => Assert.Equal(0xEE, b));
    }

    [Fact]
    public void CheckCode_makes_plain_region_sum_to_zero()
    {
        var enc = new Encrypt();
        var p = Packet(40);
        int sum = 0;
        // The sum has to be taken before EncryptBuffer, which overwrites the plain bytes in place.
        for (int i = 8; i < 40; i++) sum += p[i];
        enc.EncryptBuffer(p, 40);
        Assert.Equal(0, (sum + p[1]) % 256);

        var zeroSum = Packet(14);
        zeroSum[12] = 0; zeroSum[13] = 0;
        // A sum of 256 is already zero modulo 256, so the check code must be 0.
        zeroSum[8] = 0x80; zeroSum[9] = 0x80; zeroSum[10] = 0; zeroSum[11] = 0; // sums to 256
        new Encrypt().EncryptBuffer(zeroSum, 14);
        Assert.Equal(0, zeroSum[1]);
    }

    [Fact]
    public void Rounds_and_counters_run_on_across_packets()
    {
        var enc = new Encrypt();
        enc.EncryptBuffer(Packet(13), 13); // region of 5 bytes
        // Each plain byte of the region counts 3 rounds: 5 × 3 = 15, then 7 × 3 more makes 36.
        // Fill and key bytes do not count, as 8 filled bytes would give 24.
        Assert.Equal(15, enc.SendRound);
        enc.EncryptBuffer(Packet(15), 15); // region of 7 bytes
        Assert.Equal(36, enc.SendRound);
        Assert.Equal(2u, enc.SendPacketCount);
        Assert.False(enc.FirstSendPending);
    }

    [Fact]
    public void Head_bytes_0_to_7_stay_clear_and_size_is_rewritten()
    {
        var enc = new Encrypt();
        var p = Packet(30);
        p[0] = 1;
        BinaryPrimitives.WriteUInt32LittleEndian(p.AsSpan(4), 0xA1B2C3D4);
        int len = enc.EncryptBuffer(p, 30);
        Assert.Equal(1, p[0]);
        // The size field must include the inserted key: 30 + 4 = 34.
        Assert.Equal((ushort)34, BinaryPrimitives.ReadUInt16LittleEndian(p.AsSpan(2)));
        Assert.Equal(0xA1B2C3D4, BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(4)));
        Assert.Equal(34, len);
    }

    [Fact]
    public void Too_little_room_or_a_short_packet_fails_before_changing_state()
    {
        var enc = new Encrypt();
        // The array has 21 + 6 = 27 bytes, but 21 + 3 + 4 = 28 are needed. State must stay
        // untouched on failure, or the two ends would fall out of step.
        var tight = Packet(21, spare: 6); // needs 3 fill + 4 key
        Assert.Throws<ArgumentException>(() => enc.EncryptBuffer(tight, 21));
        Assert.True(enc.FirstSendPending);
        Assert.Equal(0, enc.SendRound);
        // 11 bytes is one less than the head, so the packet is refused and not counted although
        // the array itself is larger.
        Assert.Throws<InvalidDataException>(() => enc.CrevasseBuffer(new byte[20], 11));
        Assert.Equal(0u, enc.RecvPacketCount);
        // A server instance that has not yet received a packet has no key to send with.
        Assert.Throws<InvalidOperationException>(() => Encrypt.ForServer().EncryptBuffer(Packet(16), 16));
    }

    [Fact]
    public void Different_settings_do_not_decipher()
    {
        var other = CipherSettings.Parse("""{ "packetKey": "0x01020304" }""");
        var client = new Encrypt();
        // ForServer is given the first packet whole, with its key still inside, unlike the mirror
        // test where the key is cut out by hand.
        var server = Encrypt.ForServer(other);
        var plain = Packet(40);
        var wire = (byte[])plain.Clone();
        int len = client.EncryptBuffer(wire, 40);
        // The first packet's key travels in clear, so the first word still matches; later ones must not.
        len = server.CrevasseBuffer(wire, len);
        var wire2 = Packet(40);
        len = client.EncryptBuffer(wire2, 40);
        server.CrevasseBuffer(wire2, len);
        Assert.NotEqual(Packet(40).AsSpan(8, 32).ToArray(), wire2.AsSpan(8, 32).ToArray());
    }

    [Fact]
    public void Cache_arrays_are_exact_and_kept_per_length()
    {
        var enc = new Encrypt();
        var a = enc.EncryptCacheByte(20);
        Assert.Equal(20, a.Length);
        // The same array comes back for the same length, so its content lasts only until the next
        // use of that length. Sending and receiving have separate arrays and do not overwrite each
        // other.
        Assert.Same(a, enc.EncryptCacheByte(20));
        Assert.NotSame(a, enc.CrevasseCacheByte(20));
    }

    [Fact]
    public void Compress_round_trips_and_empty_input_is_a_valid_stream()
    {
        var data = Body(50000, 3);
        for (int i = 0; i < data.Length; i += 3) data[i] = 0; // somewhat compressible
        var z = Compress.CompressBytes(data);
        Assert.Equal(0x78, z[0]); // zlib header
        Assert.Equal(data, Compress.DecompressBytes(z));
        var empty = Compress.CompressBytes(Array.Empty<byte>());
        // Empty input gives an 8 byte stream, not an empty array, and that stream unpacks to
        // nothing.
        Assert.Equal("789C030000000001", Convert.ToHexString(empty));
        Assert.Empty(Compress.DecompressBytes(empty));
        Assert.Throws<InvalidDataException>(() => Compress.DecompressBytes(new byte[] { 1, 2, 3, 4, 5 }));
    }
}
