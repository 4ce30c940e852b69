/*
 * Feeds random, genuine and altered byte arrays to a KcpControlBlock and compares each return code
 * with Verdict, a small model of the segment framing. Genuine joins what a real sender emits,
 * Mutated changes one such array, and the property mixes both with plain noise. Each sample gives
 * one receiver up to six inputs in a row, so state left by one input is carried into the next
 * check.
 */
using System.Buffers.Binary;
using CsCheck;
using Properties;

namespace Kcp.Tests.properties;

/// <summary>Random and mutated datagrams into the KCP core's input.</summary>
public class KcpInputProperties
{
    // What the segment framing says of a datagram: the core's verdict, segment by segment.
    private static int Verdict(byte[] data)
    {
        // Too few bytes for a header is an error only at the start; a short remainder after a
        // whole segment ends the loop and still yields 0.
        if (data.Length < KcpControlBlock.Overhead) return KcpControlBlock.ErrorInputShort;
        var rest = data.AsSpan();
        while (rest.Length >= KcpControlBlock.Overhead)
        {
            byte cmd = rest[4];
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(rest[20..]);
            rest = rest[KcpControlBlock.Overhead..];
            // Length is tested before the command, so a segment wrong in both gives
            // ErrorInputLength. Passing this test also keeps the later cast to int in range.
            if (len > (uint)rest.Length) return KcpControlBlock.ErrorInputLength;
            if (cmd is not (KcpControlBlock.CmdPush or KcpControlBlock.CmdAck or KcpControlBlock.CmdWindowAsk or KcpControlBlock.CmdWindowTell))
                return KcpControlBlock.ErrorInputCommand;
            rest = rest[(int)len..];
        }
        return 0;
    }

    private static readonly Gen<byte[]> Genuine = Gen.Byte.Array[0, 3000].Array[1, 3].Select(messages =>
    {
        var datagrams = new List<byte[]>();
        // Only the first n bytes of b belong to the datagram, and ToArray keeps a copy beyond the
        // callback.
        var sender = new KcpControlBlock(0x1234, (b, n, _) => datagrams.Add(b.AsSpan(0, n).ToArray()));
        sender.SetNoDelay(1, 10, 2, noCongestionWindow: true);
        foreach (var m in messages) sender.Send(m);
        sender.Update(1000);
        sender.Dispose();
        return datagrams.SelectMany(d => d).ToArray();
    });

    private static readonly Gen<byte[]> Mutated = Gen.Select(Genuine, Gen.Int[0, 2], Gen.Int, Gen.Byte).Select((d, how, at, value) =>
    {
        // An empty array has no byte to change, and the modulo below would divide by zero.
        if (d.Length == 0) return d;
        // Casting to uint makes a negative number usable: -1 becomes 4294967295, which for a
        // length of 100 gives index 95.
        int i = (int)((uint)at % d.Length);
        var b = (byte[])d.Clone();
        switch (how)
        {
            case 0: b[i] = value; return b;
            case 1: return b[..i];
            default: return [.. b, value];
        }
    });

    [Fact]
    public void Input_gives_the_framings_verdict_for_any_bytes_and_the_block_keeps_working()
    {
        Gen.OneOf(Gen.Byte.Array[0, 1500], Genuine, Mutated).Array[1, 6].Sample(datagrams =>
        {
            var receiver = new KcpControlBlock(0x1234, (_, _, _) => { });
            receiver.SetNoDelay(1, 10, 2, noCongestionWindow: true);
            receiver.Update(1000);
            var buffer = new byte[1 << 20];
            uint now = 1000;
            foreach (var d in datagrams)
            {
                Assert.Equal(Verdict(d), receiver.Input(d));
                now += 10;
                receiver.Update(now);
                // Whatever was taken in, receiving is well-defined: a length, or one of the documented codes.
                int n;
                while ((n = receiver.Receive(buffer)) >= 0) Assert.True(n <= buffer.Length);
                Assert.Contains(n, new[] { KcpControlBlock.ErrorEmpty, KcpControlBlock.ErrorIncomplete });
                Assert.True(receiver.Check(now) - now <= 5000);
            }
            receiver.Dispose();
        }, iter: Property.Iter(400), threads: Property.Threads);
    }
}
