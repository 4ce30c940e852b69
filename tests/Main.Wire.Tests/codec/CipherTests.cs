using System.Buffers.Binary;

namespace Main.Wire.Tests.codec;

public class CipherTests
{
    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failure can be repeated.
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
        // The default spare of 8 covers the worst need of 7 bytes: 3 fill bytes and the 4-byte key
        // of a first packet.
        var p = new byte[size + spare];
        // Marks only the room behind the packet, from offset size on, so a test can see which
        // spare bytes the cipher wrote.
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
            // Multiplication and remainder bind before the addition, so sizes run from 12 to 64
            // and pass through each fill length: round 8 gives 12 + 56 % 53 = 15.
            int size = 12 + round * 7 % 53;
            var plain = Packet(size);
            var wire = (byte[])plain.Clone();
            int sent = client.EncryptBuffer(wire, size);
            if (round == 0)
            {
                Assert.Equal(size + 4, sent);
                uint key = BinaryPrimitives.ReadUInt32LittleEndian(wire.AsSpan(12));
                Assert.Equal(client.SetValue3, key); // recvXorKey is the key sent
                // The mirror is given the key by hand, so the key must be cut out of the packet
                // before deciphering. At round 0 the size is 12 and sent is 16, so the copy moves
                // no bytes and only the length shrinks.
                server.SetValue3 = key;
                Buffer.BlockCopy(wire, 16, wire, 12, sent - 16);
                sent -= 4;
            }
            else
            {
                Assert.Equal(size, sent);
            }
            Assert.Equal(size, server.CrevasseBuffer(wire, sent));
            // Comparison starts at 8 because enciphering rewrites the check byte at 1 and the size
            // at 2 and 3.
            Assert.Equal(plain.AsSpan(8, size - 8).ToArray(), wire.AsSpan(8, size - 8).ToArray());
            Assert.Equal(plain.AsSpan(4, 4).ToArray(), wire.AsSpan(4, 4).ToArray()); // extend in clear
        }
    }

    // The wire rules written out step by step, apart from the cipher's own loops, so that a change
    // which both ends of our code would share (and a peer built from the rules would not) shows here.
    private sealed class ReferenceCipher(CipherSettings s, uint key)
    {
        /// <summary>
        /// Key and round are carried from packet to packet and shared by Encipher and Decipher, so
        /// one instance may serve only one direction.
        /// </summary>
        private uint k = key;
        private byte round;
        /// <summary>
        /// Only Encipher consults this flag; Decipher expects a packet without an embedded key.
        /// </summary>
        private bool first = true;

        /// <summary>
        /// The product wraps at 32 bits on purpose, and only its upper 16 bits are kept.
        /// </summary>
        private ushort Seed(ushort w) => (ushort)(unchecked((uint)w * s.KeyMultiplier + s.KeyIncrement) >> 16);

        /// <summary>
        /// Steps each 16-bit half of the cipher word separately, joins them and XORs in the packet
        /// key. Working from the cipher word lets the receiver derive the same next key from what
        /// arrived.
        /// </summary>
        private uint Next(uint c) => s.PacketKey ^ ((uint)Seed((ushort)(c >> 16)) << 16 | Seed((ushort)c));

        /// <summary>
        /// Bytes missing to a multiple of 4: 13 gives (4 - 1) % 4 = 3, and the outer remainder
        /// turns the 4 for n = 12 into 0.
        /// </summary>
        private static int Fill(int n) => (4 - n % 4) % 4;

        public byte[] Encipher(byte[] plain) => Encipher(plain, out _);

        // fillCipher: the enciphered fill bytes that complete the last word (never sent).
        public byte[] Encipher(byte[] plain, out byte[] fillCipher)
        {
            int size = plain.Length, n = size - 8, fill = Fill(n);
            // Zeroed room for the fill and for the key that a first packet inserts.
            var p = new byte[size + fill + 4];
            plain.CopyTo(p, 0);
            byte[] map = s.SendByteMap;
            int sum = 0;
            for (int i = 8; i < size; i++)
            {
                // The sum must be taken before the next line replaces the plain byte.
                sum += p[i];
                // The addition is done in int and then wrapped: byte 10 at round 250 looks up
                // entry 260 % 256 = 4.
                p[i] = map[(p[i] + round) % 256];
                round = (byte)(round + 3);
            }
            // Makes plain bytes plus check byte a multiple of 256. A sum of 300 gives 256 - 44 =
            // 212; a sum of 256 gives 256, which the outer remainder turns into 0.
            p[1] = (byte)((256 - sum % 256) % 256);
            var work = p.AsSpan(8, n + fill).ToArray();
            // Saved before the loop steps k, because the receiver needs the key of the first word.
            uint used = k;
            for (int i = 0; i < work.Length; i += 4)
            {
                uint c = BinaryPrimitives.ReadUInt32LittleEndian(work.AsSpan(i)) ^ k;
                BinaryPrimitives.WriteUInt32LittleEndian(work.AsSpan(i), c);
                // The next key depends on the complete cipher word, fill included, so even the
                // last word of a packet affects the following packet.
                k = Next(c);
            }
            work.CopyTo(p, 8);
            fillCipher = work[n..];
            int total = size;
            if (first)
            {
                // The first cipher word stays at 8 to 11 and everything after it moves up 4 bytes
                // to make room for the key. Array.Copy handles the overlap.
                Array.Copy(p, 12, p, 16, size + fill - 12);
                BinaryPrimitives.WriteUInt32LittleEndian(p.AsSpan(12), used);
                total += 4;
                first = false;
            }
            // The size field counts the inserted key but not the fill, which is cut off by the
            // return below.
            BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(2), (ushort)total);
            return p[..total];
        }

        public byte[] Decipher(byte[] wire)
        {
            int size = wire.Length, n = size - 8, fill = Fill(n);
            var p = new byte[size + fill];
            wire.CopyTo(p, 0);
            var work = p.AsSpan(8, n + fill).ToArray();
            for (int i = 0; i < work.Length; i += 4)
            {
                if (i + 4 == work.Length)
                {
                    // Rebuilds the cipher bytes that were not sent. The fill was zero, and zero
                    // XOR key is the key byte itself, so byte j of k goes to position j of the
                    // last word. With fill 3 that is j = 1 to 3; with fill 0 the loop does not
                    // run. Without it the key for the next packet would be wrong.
                    for (int j = 4 - fill; j < 4; j++) work[i + j] = (byte)(k >> (8 * j));
                }
                uint c = BinaryPrimitives.ReadUInt32LittleEndian(work.AsSpan(i));
                BinaryPrimitives.WriteUInt32LittleEndian(work.AsSpan(i), c ^ k);
                // Uses c as received, not the deciphered word just written to work.
                k = Next(c);
            }
            work.CopyTo(p, 8);
            byte[] map = s.RecvByteMap;
            for (int i = 8; i < size; i++)
            {
                // Undoes the lookup and then the round. Adding 256 keeps the value from going
                // negative: a looked-up 4 at round 250 gives 4 - 250 + 256 = 10.
                p[i] = (byte)((map[p[i]] - round + 256) % 256);
                round = (byte)(round + 3);
            }
            return p[..size];
        }
    }

    // Every cipher path this machine runs (forced scalar included), by number: the type is internal.
    public static TheoryData<int> Paths()
    {
        var paths = new TheoryData<int>();
        foreach (CipherWidth path in Enum.GetValues<CipherWidth>())
        {
            if (CipherWidths.Runs(path)) paths.Add((int)path);
        }
        return paths;
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Wire_bytes_follow_the_rules_a_peer_builds_from(int path)
    {
        var settings = CipherSettings.Default;
        var client = new Encrypt { Path = (CipherWidth)path };
        var server = Encrypt.ForServer();
        server.Path = (CipherWidth)path;
        ReferenceCipher? send = null, recv = null;
        int[] sizes = { 12, 13, 14, 15, 16, 17, 41, 1000, 12, 255, 4096, 4099, 75, 8192, 141 };
        for (int i = 0; i < sizes.Length; i++)
        {
            var plain = Packet(sizes[i]);
            plain[10] = (byte)i;
            var buffer = (byte[])plain.Clone();
            int len = client.EncryptBuffer(buffer, sizes[i]);
            if (send is null)
            {
                uint key = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(12));
                Assert.Equal(settings.FirstKeyHigh, (ushort)((key ^ settings.PacketKey) >> 16));
                send = new ReferenceCipher(settings, key);
                recv = new ReferenceCipher(settings, key);
            }
            var wire = buffer[..len];
            Assert.Equal(send.Encipher(plain[..sizes[i]]), wire);
            int got = server.CrevasseBuffer(buffer, len);
            Assert.Equal(plain.AsSpan(8, sizes[i] - 8).ToArray(), buffer.AsSpan(8, got - 8).ToArray());

            // And the reply: enciphered by the server's mirror, taken apart by the rules.
            var reply = Packet(sizes[sizes.Length - 1 - i]);
            var replyBuffer = (byte[])reply.Clone();
            int replyLen = server.EncryptBuffer(replyBuffer, reply.Length - 8);
            Assert.Equal(reply.Length - 8, replyLen);
            var deciphered = recv!.Decipher(replyBuffer[..replyLen]);
            Assert.Equal(reply.AsSpan(8, replyLen - 8).ToArray(), deciphered.AsSpan(8).ToArray());
            Assert.Equal(replyLen, client.CrevasseBuffer(replyBuffer, replyLen));
            Assert.Equal(reply.AsSpan(8, replyLen - 8).ToArray(), replyBuffer.AsSpan(8, replyLen - 8).ToArray());
        }
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Byte_stage_in_blocks_matches_the_byte_by_byte_stage_at_every_length_and_offset(int path)
    {
        var map = CipherSettings.Default.SendByteMap;
        var inverse = CipherSettings.Default.RecvByteMap;
        var rng = new Random(11);
        for (int length = 0; length < 400; length += length < 140 ? 1 : 37)
        {
            var plain = new byte[length];
            rng.NextBytes(plain);
            byte start = (byte)rng.Next(256);
            var blocks = (byte[])plain.Clone();
            var single = (byte[])plain.Clone();
            byte roundBlocks = start, roundSingle = start;
            byte sum = ByteStage.Substitute(blocks, map, ref roundBlocks, (CipherWidth)path);
            Assert.Equal(ByteStage.SubstituteScalar(single, map, ref roundSingle), sum);
            Assert.Equal(single, blocks);
            Assert.Equal(roundSingle, roundBlocks);

            roundBlocks = start;
            ByteStage.Restore(blocks, inverse, ref roundBlocks, (CipherWidth)path);
            Assert.Equal(plain, blocks);
            Assert.Equal(roundSingle, roundBlocks);
        }
    }

    [Theory]
    [InlineData(20, 0)] // region of 12 bytes: no fill
    [InlineData(21, 3)] // region of 13 bytes: 3 fill bytes
    [InlineData(22, 2)]
    [InlineData(23, 1)]
    public void Fill_bytes_complete_the_region_to_whole_words(int size, int fill)
    {
        // A fixed key seed: the fill's cipher bytes are key bytes, so a random key could hit any value.
        var enc = new Encrypt { KeySeed = () => 0x1234_5678 };
        // A first packet would insert its key and shift the tail; using it up here leaves the fill
        // of the next packet directly at p[size].
        var first = Packet(12);
        enc.EncryptBuffer(first, 12); // past the first packet
        var reference = new ReferenceCipher(CipherSettings.Default, BinaryPrimitives.ReadUInt32LittleEndian(first.AsSpan(12)));
        // Takes the reference through the same first packet, so its key, round and first flag
        // match those of enc.
        reference.Encipher(Packet(12)[..12]);
        var p = Packet(size, fillByte: 0xEE);
        enc.EncryptBuffer(p, size);

        // The fill is enciphered as zeros (not as whatever lay past the packet) and is not sent.
        reference.Encipher(Packet(size)[..size], out byte[] fillCipher);
        Assert.Equal(fill, fillCipher.Length);
        Assert.Equal(fillCipher, p.AsSpan(size, fill).ToArray());
        // Bytes beyond the fill must keep their marker: with fill 3, the last 5 of the 8 spare
        // bytes.
        Assert.All(p.AsSpan(size + fill).ToArray(), b => Assert.Equal(0xEE, b));
    }

    [Fact]
    public void CheckCode_makes_plain_region_sum_to_zero()
    {
        var enc = new Encrypt();
        var p = Packet(40);
        int sum = 0;
        // Summed in advance, because EncryptBuffer overwrites the region in place.
        for (int i = 8; i < 40; i++) sum += p[i];
        enc.EncryptBuffer(p, 40);
        Assert.Equal(0, (sum + p[1]) % 256);

        var zeroSum = Packet(14);
        zeroSum[12] = 0; zeroSum[13] = 0;
        // Sets the rest of the six-byte region, the edge case where the check byte must be 0
        // because 128 + 128 is already a multiple of 256.
        zeroSum[8] = 0x80; zeroSum[9] = 0x80; zeroSum[10] = 0; zeroSum[11] = 0; // sums to 256
        new Encrypt().EncryptBuffer(zeroSum, 14);
        Assert.Equal(0, zeroSum[1]);
    }

    [Fact]
    public void Rounds_and_counters_run_on_across_packets()
    {
        var enc = new Encrypt();
        enc.EncryptBuffer(Packet(13), 13); // region of 5 bytes
        // The round grows by 3 for each real byte: 5 * 3 = 15, then 7 * 3 more gives 36. Fill
        // bytes do not count, or the first packet would already give 24.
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
        // The 30 bytes given plus the 4-byte key of a first packet.
        Assert.Equal((ushort)34, BinaryPrimitives.ReadUInt16LittleEndian(p.AsSpan(2)));
        Assert.Equal(0xA1B2C3D4, BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(4)));
        Assert.Equal(34, len);
    }

    [Fact]
    public void Too_little_room_or_a_short_packet_fails_before_changing_state()
    {
        var enc = new Encrypt();
        // Region 13 needs 7 spare bytes and finds 6. The flag and round must be untouched
        // afterwards, so the key is still pending and the stream is not out of step.
        var tight = Packet(21, spare: 6); // needs 3 fill + 4 key
        Assert.Throws<ArgumentException>(() => enc.EncryptBuffer(tight, 21));
        Assert.True(enc.FirstSendPending);
        Assert.Equal(0, enc.SendRound);
        // A length of 11 is one short of the smallest packet, the 12-byte head.
        Assert.Throws<InvalidDataException>(() => enc.CrevasseBuffer(new byte[20], 11));
        Assert.Equal(0u, enc.RecvPacketCount);
        // A server instance has no key until it has received a client's first packet, so it cannot
        // send before that.
        Assert.Throws<InvalidOperationException>(() => Encrypt.ForServer().EncryptBuffer(Packet(16), 16));
    }

    [Fact]
    public void Different_settings_do_not_decipher()
    {
        var other = CipherSettings.Parse("""{ "packetKey": "0x01020304" }""");
        var client = new Encrypt();
        var server = Encrypt.ForServer(other);
        var plain = Packet(40);
        var wire = (byte[])plain.Clone();
        int len = client.EncryptBuffer(wire, 40);
        // The first packet's key travels in clear, so the first word still matches; later ones must not.
        len = server.CrevasseBuffer(wire, len);
        var wire2 = Packet(40);
        len = client.EncryptBuffer(wire2, 40);
        // Mismatched settings raise no error here: the call returns normally and leaves wrong
        // bytes, so a caller cannot rely on an exception to notice them.
        server.CrevasseBuffer(wire2, len);
        Assert.NotEqual(Packet(40).AsSpan(8, 32).ToArray(), wire2.AsSpan(8, 32).ToArray());
    }

    [Fact]
    public void First_key_is_the_packet_key_over_the_fixed_half_and_the_stepped_seed()
    {
        var d = CipherSettings.Default;
        // The upper half, 0xABCD, must have no influence on the key; only 0x1234 enters the
        // expected value.
        var enc = new Encrypt { KeySeed = () => 0xABCD1234 };
        var p = Packet(20);
        enc.EncryptBuffer(p, 20);
        ushort stepped = (ushort)(unchecked(0x1234u * d.KeyMultiplier + d.KeyIncrement) >> 16); // low half of the seed only
        uint expected = d.PacketKey ^ ((uint)d.FirstKeyHigh << 16 | stepped);
        Assert.Equal(expected, BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(12)));
        // The property still holds the key that was sent, although the three words of this region
        // have moved the running key on.
        Assert.Equal(expected, enc.SetValue3);
    }

    [Fact]
    public void Static_tables_are_copies_of_the_tables_in_use()
    {
        var send = Encrypt.g_SendByteMap;
        var recv = Encrypt.g_RecvByteMap;
        Assert.Equal(CipherSettings.Current.SendByteMap, send);
        for (int i = 0; i < 256; i++) Assert.Equal(i, recv[send[i]]);
        send[0] ^= 0xFF; // a caller's copy cannot unsettle the cipher
        Assert.Equal(CipherSettings.Current.SendByteMap, Encrypt.g_SendByteMap);
    }

    [Fact]
    public void Cache_arrays_are_exact_and_kept_per_length()
    {
        var enc = new Encrypt();
        var a = enc.EncryptCacheByte(20);
        Assert.Equal(20, a.Length);
        // Repeated requests for one length share an array, so its content must be used before the
        // next request. The two directions have separate arrays.
        Assert.Same(a, enc.EncryptCacheByte(20));
        Assert.NotSame(a, enc.CrevasseCacheByte(20));
    }

    [Fact]
    public void Compress_round_trips_and_empty_input_is_a_valid_stream()
    {
        var data = Body(50000, 3);
        for (int i = 0; i < data.Length; i += 3) data[i] = 0; // somewhat compressible
        var z = Compress.CompressBytes(data);
        Assert.Equal(data, Compress.DecompressBytes(z));
        var empty = Compress.CompressBytes(Array.Empty<byte>());
        // Two header bytes, an empty final deflate block (0300) and the Adler-32 of no data, which
        // is 1.
        Assert.Equal("789C030000000001", Convert.ToHexString(empty));
        Assert.Empty(Compress.DecompressBytes(empty));
        Assert.Throws<InvalidDataException>(() => Compress.DecompressBytes(new byte[] { 1, 2, 3, 4, 5 }));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(1023)]
    [InlineData(4096)]
    [InlineData(50000)]
    public void Compressed_bodies_are_rfc_1950_streams_that_a_plain_inflater_reads(int size)
    {
        var data = Body(size, 5);
        // Small repeating values at even positions give the compressor something to shorten; the
        // odd ones stay random.
        for (int i = 0; i < data.Length; i += 2) data[i] = (byte)(i % 7);
        var codec = new MemoryStream();
        int n = Compress.CompressInto(data, codec);
        // GetBuffer may return more than was written, so the returned count n limits it. Both
        // entry points must meet the same format rules.
        foreach (byte[] z in new[] { Compress.CompressBytes(data), codec.GetBuffer()[..n] })
        {
            Assert.Equal(0x78, z[0]);                      // deflate with a 32 KB window
            Assert.Equal(0, (z[0] * 256 + z[1]) % 31);     // header check bits
            Assert.Equal(0, z[1] & 0x20);                  // no preset dictionary
            // DeflateStream reads bare deflate data, so the 2-byte header and 4-byte checksum are
            // left out, 6 bytes together.
            using var raw = new System.IO.Compression.DeflateStream(new MemoryStream(z, 2, z.Length - 6),
                System.IO.Compression.CompressionMode.Decompress);
            var inflated = new MemoryStream();
            raw.CopyTo(inflated);
            Assert.Equal(data, inflated.ToArray());
            Assert.Equal(Adler32(data), BinaryPrimitives.ReadUInt32BigEndian(z.AsSpan(z.Length - 4)));
        }
    }

    /// <summary>
    /// Computed separately from the codec to check its trailer. Starting a at 1 makes empty input
    /// give 1, and the single byte 1 gives a = 2, b = 2, so 0x00020002. Reducing by 65521 keeps
    /// both halves within 16 bits.
    /// </summary>
    private static uint Adler32(byte[] data)
    {
        uint a = 1, b = 0;
        foreach (byte x in data)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }
        return b << 16 | a;
    }
}
