/*
 * Runs two control blocks against each other over SimulatedLink and checks what the receiving side
 * hands out: order, content, message boundaries and return codes. A test queues messages with
 * Send, moves the link's clock with Run or RunUntil, then reads with PeekSize and Receive; without
 * a run nothing crosses. Expected content is recomputed from a message's index and size, so
 * nothing sent has to be stored. Seeds are fixed, so losses and delays repeat from run to run. One
 * test leaves the link out and carries a single datagram over by hand.
 */
namespace Kcp.Tests;

/// <summary>End-to-end delivery between two control blocks over a simulated link.</summary>
public sealed class LoopbackTests
{
    private static void ServiceSettings(KcpControlBlock kcp)
    {
        kcp.SetNoDelay(1, 20, 5, true);
        kcp.SetWindowSize(128, 128);
    }

    private static byte[] Message(int index, int size)
    {
        byte[] data = new byte[size];
        // The cast keeps the low byte, so message 2 starts 62, 69, 76. Neighbours differ from
        // their first byte on, so a swap shows even between messages of equal size.
        for (int j = 0; j < size; j++) data[j] = (byte)(index * 31 + j * 7);
        return data;
    }

    public static TheoryData<double, bool, uint> Links => new()
    {
        // loss, service settings (else protocol defaults), start clock (ms)
        { 0.0, true, 1000 },
        { 0.1, true, 1000 },
        { 0.3, true, 1000 },
        { 0.1, false, 1000 },
        { 0.3, true, uint.MaxValue - 3000 },   // the millisecond clock wraps mid-run
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Every_message_arrives_once_in_order_and_intact_both_ways(double loss, bool serviceSettings, uint startMs)
    {
        var link = new SimulatedLink(seed: 7, loss: loss, duplicate: 0.05, maxDelayMs: 30, startMs: startMs);
        if (serviceSettings) link.Configure(ServiceSettings);
        var random = new Random(11);
        const int count = 400;
        int[] sizes = new int[count];
        for (int i = 0; i < count; i++) sizes[i] = i % 50 == 0 ? 0 : random.Next(1, 20000);

        int sent = 0;
        int[] received = new int[2];
        byte[] buffer = new byte[65536];
        link.RunUntil(() =>
        {
            // Keep a bounded amount queued, as a sender would.
            while (sent < count && link.A.WaitSend < 256 && link.B.WaitSend < 256)
            {
                Assert.Equal(0, link.A.Send(Message(sent, sizes[sent])));
                Assert.Equal(0, link.B.Send(Message(sent, sizes[sent])));
                sent++;
            }
            for (int side = 0; side < 2; side++)
            {
                int n;
                // Side 0 is A's traffic, read at B. The test is >= 0 because an empty message
                // returns 0 and must not end the loop.
                while ((n = link.Blocks[1 - side].Receive(buffer)) >= 0)
                {
                    // The running count is the index expected next, so a lost, swapped or repeated
                    // message shifts it and shows up in the size or content check.
                    int index = received[side]++;
                    Assert.True(index < count, "a message arrived twice");
                    Assert.Equal(sizes[index], n);
                    Assert.True(buffer.AsSpan(0, n).SequenceEqual(Message(index, n)), $"message {index} corrupted");
                }
            }
            return received[0] == count && received[1] == count;
        }, limitMs: 600_000);

        // The last messages can be in before their acknowledgements are back, so the send queues
        // need some more time to empty.
        link.Run(2000);
        Assert.Equal(0, link.A.WaitSend);
        Assert.Equal(0, link.B.WaitSend);
        Assert.Equal(-1, link.B.PeekSize());
        // Duplicates, out-of-window and acknowledged segments all went back to the pool.
        Assert.Equal(0, link.A.LeasedSegments);
        Assert.Equal(0, link.B.LeasedSegments);
    }

    [Fact]
    public void Segments_of_another_conversation_are_taken_in()
    {
        byte[]? datagram = null;
        var sender = new KcpControlBlock(99, (b, n, _) => datagram = b.AsSpan(0, n).ToArray());
        var receiver = new KcpControlBlock(1, (_, _, _) => { });
        sender.SetNoDelay(-1, -1, -1, noCongestionWindow: true);
        sender.Send("hello"u8);
        sender.Update(0);
        Assert.NotNull(datagram);

        Assert.Equal(0, receiver.Input(datagram));
        byte[] buffer = new byte[16];
        Assert.Equal(5, receiver.Receive(buffer));
        Assert.Equal("hello"u8.ToArray(), buffer[..5]);
    }

    [Fact]
    public void A_zero_length_message_is_delivered_as_one()
    {
        var link = new SimulatedLink(seed: 1);
        Assert.Equal(0, link.A.Send(ReadOnlySpan<byte>.Empty));
        Assert.Equal(0, link.A.Send("x"u8));
        link.Run(500);

        // Zero means an empty message is waiting; with none, PeekSize gives -1.
        Assert.Equal(0, link.B.PeekSize());
        Assert.Equal(0, link.B.Receive(new byte[4]));
        Assert.Equal(1, link.B.PeekSize());
    }

    [Fact]
    public void Receive_leaves_a_message_that_does_not_fit_queued()
    {
        var link = new SimulatedLink(seed: 1);
        link.A.Send(Message(3, 3000));
        link.Run(500);

        Assert.Equal(3000, link.B.PeekSize());
        Assert.Equal(KcpControlBlock.ErrorBufferTooSmall, link.B.Receive(new byte[2999]));
        byte[] buffer = new byte[3000];
        Assert.Equal(3000, link.B.Receive(buffer));
        Assert.Equal(Message(3, 3000), buffer);
        Assert.Equal(KcpControlBlock.ErrorEmpty, link.B.Receive(buffer));
    }

    [Fact]
    public void An_incomplete_message_is_not_handed_out()
    {
        var link = new SimulatedLink(seed: 1);
        // Lose the last fragment's first transmission only.
        bool dropped = false;
        link.DropWhen = (from, data) =>
        {
            // With MTU 200 a fragment holds 176 bytes, so 1000 bytes make six, numbered down to 0.
            // The full ones fill a datagram each, which leaves the last at the front of its own,
            // where this header check finds it.
            if (from != 0 || dropped || data.Length < 24 || data[4] != KcpControlBlock.CmdPush || data[5] != 0) return false;
            return dropped = true;
        };
        link.A.SetMtu(200);
        link.A.SetNoDelay(-1, -1, -1, noCongestionWindow: true);
        link.A.Send(Message(1, 1000));
        link.Run(5);   // the first fragments have arrived, the last has not

        Assert.True(dropped);
        Assert.Equal(-1, link.B.PeekSize());
        Assert.Equal(KcpControlBlock.ErrorIncomplete, link.B.Receive(new byte[2000]));
        link.Run(2000);
        Assert.Equal(1000, link.B.PeekSize());
    }
}
