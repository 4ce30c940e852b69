/*
 * Checks the wire readers against answers worked out separately: generators build bodies, packets,
 * streams and settings text, Mutated damages them, and Cut and StrictInflate derive from the raw
 * bytes what the parser and the processor should return or refuse. Samples of those two readers
 * open a CSBufferLeases tracker first, dispose their buffers and assert last that they came back.
 * An exception type that a test does not catch fails its sample. The two KCP tests instead keep
 * one connected fixture for the whole run, so the conversation and its recorded states carry over
 * from sample to sample.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using CsCheck;
using Main.Wire.Tests.codec;
using Main.Wire.Tests.net.service;
using Properties;

namespace Main.Wire.Tests.properties;

/// <summary>
/// Random and mutated outside data into every reader of the wire: the stream parser, the message
/// processor, the cipher settings and the KCP channel. No exception but the documented ones escapes,
/// nothing is accepted that should be refused, and every buffer goes back to the pool.
/// </summary>
[Collection(PoolCollection.Name)]
public class WireInputProperties
{
    private static byte[] Packet(ushort mid, ushort sid, byte[] body)
    {
        var p = new byte[12 + body.Length];
        NetDefine.Write(new PakHead { size = (ushort)p.Length, mid = mid, sid = sid }, p);
        body.CopyTo(p, 12);
        return p;
    }

    /// <summary>A byte array with a few of its bytes replaced, cut short, or with bytes added.</summary>
    private static Gen<byte[]> Mutated(Gen<byte[]> valid) =>
        Gen.Select(valid, Gen.Int[0, 3], Gen.Int.Array[1, 4], Gen.Byte.Array[1, 4]).Select((bytes, how, places, values) =>
        {
            // The edits below write in place, and a generator may hand out the same array again,
            // as Gen.Const does for the shipped settings, so the damage must go to a copy.
            var b = (byte[])bytes.Clone();
            // An empty array has no place to change and would make the modulo below divide by
            // zero, so the extra bytes are returned instead.
            if (b.Length == 0) return values;
            switch (how)
            {
                case 0:
                    // The uint cast keeps a negative place in range: -1 becomes 4294967295, which
                    // modulo a length of 10 is index 5. The two arrays may differ in length, hence
                    // the wrap on values.
                    for (int i = 0; i < places.Length; i++) b[(int)((uint)places[i] % b.Length)] = values[i % values.Length];
                    return b;
                case 1:
                    // The kept length runs from 0 to Length - 1, so at least one byte is lost.
                    return b[..(int)((uint)places[0] % b.Length)];
                case 2:
                    return [.. b, .. values];
                default:
                    // Flips a single bit: a value of 10 gives 10 & 7 = 2, so the mask is 4.
                    b[(int)((uint)places[0] % b.Length)] ^= (byte)(1 << (values[0] & 7));
                    return b;
            }
        });

    private static readonly Gen<byte[]> Body = Gen.Byte.Array[0, 600];

    /// <summary>
    /// Up to six packets end to end, at most 6 × 612 = 3672 bytes; the empty stream is included.
    /// </summary>
    private static readonly Gen<byte[]> ValidStream =
        Gen.Select(Gen.UShort, Gen.UShort, Body).Select((mid, sid, body) => Packet(mid, sid, body)).Array[0, 6]
            .Select(packets => packets.SelectMany(p => p).ToArray());

    // What the size fields say the stream holds: the packets before the first bad size, and whether one came.
    private static (List<byte[]> Packets, bool BadSize) Cut(byte[] stream)
    {
        var packets = new List<byte[]>();
        int at = 0;
        while (stream.Length - at >= 12)
        {
            // Read as signed, so a field of 0x8000 or more turns negative and fails the lower
            // bound.
            short size = BinaryPrimitives.ReadInt16LittleEndian(stream.AsSpan(at + 2));
            // Tested before the completeness check below, so a bad size counts even when the bytes
            // it promises never arrive.
            if (size < 12 || size > NetDefine.MaxPacketSize) return (packets, true);
            // An unfinished tail is no error: 30 bytes with sizes 12 and then 20 give one packet
            // and no bad size, because only 18 bytes are left for the second.
            if (stream.Length - at < size) break;
            packets.Add(stream[at..(at + size)]);
            at += size;
        }
        return (packets, false);
    }

    [Fact]
    public void The_stream_parser_cuts_exactly_the_packets_the_size_fields_name_however_the_stream_arrives()
    {
        var streams = Gen.OneOf(Gen.Byte.Array[0, 3000], ValidStream, Mutated(ValidStream));
        Gen.Select(streams, Gen.Int[1, 9000].Array[1, 8]).Sample((stream, pieces) =>
        {
            using var leases = CSBufferLeases.Track();
            var (expected, badSize) = Cut(stream);
            var buffer = new CircularBuffer();
            var parser = new PacketParser(buffer);
            var got = new List<byte[]>();
            bool refused = false;
            int at = 0, piece = 0;
            try
            {
                while (at < stream.Length)
                {
                    // The piece lengths repeat in a cycle until the stream is used up: pieces 5
                    // and 100 feed 112 bytes as 5, 100, 5 and 2.
                    int n = Math.Min(pieces[piece++ % pieces.Length], stream.Length - at);
                    buffer.Write(stream, at, n);
                    at += n;
                    // One piece can complete several packets, so the parser is drained before the
                    // next write.
                    while (parser.Parse())
                    {
                        // The packet's buffer is the test's to return, so its bytes are copied out
                        // before it is disposed.
                        var bf = parser.GetPacket();
                        got.Add(bf.ToArray());
                        bf.Dispose();
                    }
                }
            }
            catch (InvalidDataException)
            {
                // The exception leaves both loops, but packets gathered earlier stay in the list:
                // the parser must have handed out those that precede the bad size.
                refused = true;
            }
            Assert.Equal(badSize, refused);
            Assert.Equal(expected, got);
            leases.AssertAllReturned();
        }, iter: Property.Iter(400), threads: Property.Threads);
    }

    // What a strict zlib reader makes of a compressed body: its content, or null when it is not exactly one whole stream.
    private static byte[]? StrictInflate(byte[] body, int max)
    {
        try
        {
            using var zlib = new ZLibStream(new MemoryStream(body), CompressionMode.Decompress);
            var output = new MemoryStream();
            zlib.CopyTo(output);
            byte[] content = output.ToArray();
            // A zlib stream has a 2-byte header and a 4-byte checksum, so fewer than 6 bytes
            // cannot be whole; the test also keeps the ^4 slice below in range. Content of exactly
            // max bytes is still accepted.
            if (content.Length > max || body.Length < 6) return null;
            uint a = 1, b = 0;
            // Adler-32, the checksum that ends a zlib stream. For the single byte 97 both sums
            // become 98, giving 0x00620062.
            foreach (byte x in content) { a = (a + x) % 65521; b = (b + a) % 65521; }
            // Comparing with the last four bytes of the body also rules out a cut checksum or
            // bytes added after the stream, which the inflater alone may let pass.
            return BinaryPrimitives.ReadUInt32BigEndian(body.AsSpan(^4)) == (b << 16 | a) ? content : null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return null;
        }
    }

    [Fact]
    public void The_message_processor_takes_apart_only_whole_packets_and_whole_compressed_bodies()
    {
        const int max = 100_000;
        var settings = CipherSettings.Parse($$"""{ "maxInflatedBytes": {{max}} }""");
        // Only four byte values, so these bodies are repetitive and shrink well, unlike the random
        // ones in Body.
        var compressible = Gen.Byte[0, 3].Array[0, 5000];
        var framed = Gen.Select(Gen.UShort, Gen.UShort, Gen.OneOf(Body, compressible)).Select((mid, sid, body) =>
        {
            var bf = CSBuffer.New();
            bf.WriteBytes(body);
            bf.mid = mid;
            bf.sid = sid;
            new MessageProcess(settings).SerializeFrom(bf, new Encrypt(), isEnc: false);
            byte[] wire = bf.ToArray();
            bf.Dispose();
            return wire;
        });
        var packets = Gen.OneOf(Gen.Byte.Array[0, 3000], framed, Mutated(framed));
        packets.Sample(packet =>
        {
            using var leases = CSBufferLeases.Track();
            var process = new MessageProcess(settings);
            var bf = CSBuffer.New(packet);
            bool refused = false;
            try
            {
                process.DeserializeFrom(bf, new Encrypt(settings), isEnc: false);
            }
            catch (InvalidDataException)
            {
                refused = true;
            }
            // The first byte chooses the rule: zero means the body is plain and expected
            // unchanged, any other value means it must be one whole zlib stream within the cap.
            byte[]? expected = packet.Length < 12 ? null
                : packet[0] == 0 ? packet[12..]
                : StrictInflate(packet[12..], max);
            // Holds in both directions: a good packet that is refused fails as surely as a bad one
            // that is accepted.
            Assert.Equal(expected is null, refused);
            if (expected is not null)
            {
                Assert.Equal(expected, bf.ToArray());
                Assert.Equal((BinaryPrimitives.ReadUInt16LittleEndian(packet.AsSpan(8)), BinaryPrimitives.ReadUInt16LittleEndian(packet.AsSpan(10))), (bf.mid, bf.sid));
            }
            // Reached after a refusal too, because the processor leaves the buffer with its caller
            // either way.
            bf.Dispose();
            leases.AssertAllReturned();
        }, iter: Property.Iter(400), threads: Property.Threads);
    }

    [Fact]
    public void Enciphered_random_packets_are_refused_or_taken_apart_never_anything_else()
    {
        Gen.Byte.Array[0, 3000].Array[1, 4].Sample(packets =>
        {
            using var leases = CSBufferLeases.Track();
            var process = new MessageProcess();
            // The processor and cipher serve the whole batch, so whatever state one packet leaves
            // behind, refused or not, meets the next.
            var server = Encrypt.ForServer();
            foreach (var packet in packets)
            {
                var bf = CSBuffer.New(packet);
                try
                {
                    process.DeserializeFrom(bf, server, isEnc: true);
                    // 16 is the 12-byte head plus 4 bytes of key. A failed assertion is not an
                    // InvalidDataException, so the catch below does not hide it.
                    Assert.True(packet.Length >= 16, "a first packet without a whole head and key was taken apart");
                }
                catch (InvalidDataException)
                {
                }
                bf.Dispose();
            }
            leases.AssertAllReturned();
        }, iter: Property.Iter(300), threads: Property.Threads);
    }

    // Found by the property above: the inflater failed with its own I/O error (not a data error) and it
    // escaped the processor, which the socket does not catch.
    [Fact]
    public void A_body_that_makes_the_inflater_fail_with_an_io_error_is_refused_as_damaged()
    {
        Enciphered_random_packets_are_refused_or_taken_apart_never_anything_else_at("b5oqn4XyBRz1");
    }

    private static void Enciphered_random_packets_are_refused_or_taken_apart_never_anything_else_at(string seed)
    {
        // A seed reproduces its sample only with the same generator, so this expression must stay
        // equal to the one in the property above.
        Gen.Byte.Array[0, 3000].Array[1, 4].Sample(packets =>
        {
            using var leases = CSBufferLeases.Track();
            var process = new MessageProcess();
            var server = Encrypt.ForServer();
            foreach (var packet in packets)
            {
                var bf = CSBuffer.New(packet);
                try { process.DeserializeFrom(bf, server, isEnc: true); }
                catch (InvalidDataException) { }
                bf.Dispose();
            }
            leases.AssertAllReturned();
        }, seed: seed, iter: 1, threads: Property.Threads);
    }

    [Fact]
    public void Cipher_settings_text_is_taken_or_refused_with_the_documented_errors_only()
    {
        string shipped = File.ReadAllText(CipherSettingsTests.RepoFile("assets/cipher.json"));
        var names = Gen.OneOf<string>("sendByteMap", "recvByteMap", "startXorKey", "packetKey", "keyMultiplier", "keyIncrement",
            "firstKeyHigh", "maxInflatedBytes", "desKey", "desBytes", "other");
        var values = Gen.OneOf(
            Gen.OneOf<string>("null", "true", "[]", "{}", "\"\"", "\"0x\"", "-1", "1e40", "0.5", "\"0x1FFFFFFFF\"", "70000", "\"12345678\""),
            Gen.Long.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Gen.UInt.Select(n => $"\"0x{n:X}\""),
            Gen.Byte.Array[0, 300].Select(b => "\"" + Convert.ToHexString(b) + "\""),
            Gen.String[0, 12].Select(s => System.Text.Json.JsonSerializer.Serialize(s)));
        // Names are drawn independently, so an object may repeat a key, and no entries at all
        // gives "{}".
        var objects = Gen.Select(names, values).Array[0, 5]
            .Select(entries => "{" + string.Join(",", entries.Select(e => $"\"{e.Item1}\":{e.Item2}")) + "}");
        var texts = Gen.OneOf(objects, Mutated(Gen.Const(System.Text.Encoding.UTF8.GetBytes(shipped))).Select(b => System.Text.Encoding.UTF8.GetString(b)),
            Gen.String[0, 40]);
        texts.Sample(text =>
        {
            try
            {
                var s = CipherSettings.Parse(text);
                // Taken: the tables are a permutation and its inverse, the cap positive, the key 8 ASCII characters.
                var send = s.SendByteMap;
                var recv = s.RecvByteMap;
                // All 256 round trips succeeding means no two inputs share an output, which makes
                // send a permutation and recv its inverse.
                for (int i = 0; i < 256; i++) Assert.Equal(i, recv[send[i]]);
                Assert.True(s.MaxInflatedBytes > 0);
                Assert.True(s.DesKey.Length == 8 && s.DesKey.All(c => c < 128));
                Assert.Equal(8, s.DesBytes.Length);
            }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
            {
            }
        }, iter: Property.Iter(1000), threads: Property.Threads);
    }

    [Fact]
    public void A_kcp_channel_fed_random_and_mutated_datagrams_raises_only_documented_states()
    {
        using var kcp = new KcpFixture().Connected();
        var peerSegments = Gen.Byte.Array[0, 200].Select(body =>
        {
            // A real segment of the channel's conversation: what the peer would send.
            byte[]? datagram = null;
            // Keeps only the first datagram put out, and copies it because just the first n bytes
            // of the block's buffer belong to it.
            var sender = new Kcp.KcpControlBlock(kcp.Channel.Conn, (b, n, _) => datagram ??= b.AsSpan(0, n).ToArray());
            // With the congestion window off, the queued segment can leave on the very first
            // Update; the non-null return below depends on that.
            sender.SetNoDelay(-1, -1, -1, noCongestionWindow: true);
            sender.Send(KcpTestPeer.Prefixed(body));
            sender.Update(0);
            sender.Dispose();
            return datagram!;
        });
        // Parse failures, empty messages, and the receive time-out when nothing whole arrives for 20 s.
        var documented = new[] { ChannelStatus.SUCCESS, ChannelStatus.PARSE_FAILED, ChannelStatus.RESET, ChannelStatus.TIMED_OUT };
        Gen.OneOf(Gen.Byte.Array[0, 1500], peerSegments, Mutated(peerSegments)).Sample(datagram =>
        {
            kcp.Channel.HandleRecv(datagram, kcp.Now);
            kcp.Clock.Advance(10);
            kcp.Service.Update();
            Assert.All(kcp.States, s => Assert.Contains(s, documented));
        }, iter: Property.Iter(400), threads: Property.Threads);
        // Parse failures and the other documented states may be raised, yet none of them may have
        // ended the connection.
        Assert.True(kcp.Channel.IsConnected);
    }

    /// <summary>
    /// Makes no claim that the channel is still connected, since a random type byte may close the
    /// conversation; an exception out of an update is what fails a sample.
    /// </summary>
    [Fact]
    public void A_kcp_service_fed_random_datagrams_on_its_socket_keeps_running()
    {
        using var kcp = new KcpFixture().Connected();
        var conv = BitConverter.GetBytes(kcp.Channel.Conn);
        // The second form puts the live conversation's id after a random type byte, so that
        // datagrams reach the channel and not just the service.
        var datagrams = Gen.OneOf(
            Gen.Byte.Array[0, 600],
            Gen.Select(Gen.Byte, Gen.Byte.Array[0, 300]).Select((type, rest) => (byte[])[type, .. conv, .. rest]));
        // Several datagrams can be waiting on the socket when the service next updates.
        datagrams.Array[1, 5].Sample(batch =>
        {
            foreach (var d in batch) kcp.Peer.Socket.SendTo(d, kcp.Peer.Client);
            kcp.UpdateWhenArrived();
            kcp.Clock.Advance(10);
            kcp.Service.Update();
        }, iter: Property.Iter(100), threads: Property.Threads);
        // Whatever arrived, the only way out of the conversation was the peer's own close (type 3) or a reset.
        Assert.All(kcp.States, s => Assert.Contains(s, new[] { ChannelStatus.SUCCESS, ChannelStatus.PARSE_FAILED, ChannelStatus.RESET, ChannelStatus.TIMED_OUT, ChannelStatus.DISPOSED }));
    }
}
