using System.Buffers.Binary;

namespace Kcp.Tests;

/// <summary>Wire format, limits and the timing rules of one control block.</summary>
public sealed class ProtocolTests
{
    /// <summary>
    /// For tests that look only at return codes, state or the times Check gives.
    /// </summary>
    private static readonly KcpOutput Discard = (_, _, _) => { };

    [Fact]
    public void Push_and_ack_headers_are_24_little_endian_bytes()
    {
        var datagrams = new List<byte[]>();
        // Both blocks write to one list, so the push is entry 0 and the acknowledgement entry 1.
        var a = new KcpControlBlock(0x11223344, (b, n, _) => datagrams.Add(b.AsSpan(0, n).ToArray()));
        var b = new KcpControlBlock(0x11223344, (buf, n, _) => datagrams.Add(buf.AsSpan(0, n).ToArray()));
        a.SetNoDelay(-1, -1, -1, noCongestionWindow: true);
        a.Send("abc"u8);
        a.Update(1000);

        byte[] push = Assert.Single(datagrams);
        Assert.Equal(new byte[]
        {
            0x44, 0x33, 0x22, 0x11,   // conversation id
            81,                       // push
            0,                        // last fragment
            128, 0,                   // free receive window
            0xE8, 0x03, 0, 0,         // timestamp 1000 ms
            0, 0, 0, 0,               // sequence number 0
            0, 0, 0, 0,               // nothing received yet
            3, 0, 0, 0,               // payload length
            (byte)'a', (byte)'b', (byte)'c',
        }, push);

        b.Update(1005);
        Assert.Equal(0, b.Input(push));
        // Input does not answer by itself here; the acknowledgement leaves with a flush, so the
        // clock is moved on 100 ms to reach one.
        b.Update(1105);
        byte[] ack = datagrams[1];
        Assert.Equal(new byte[]
        {
            0x44, 0x33, 0x22, 0x11,
            82,                       // acknowledge
            0,
            127, 0,                   // one message waits in the receive queue
            0xE8, 0x03, 0, 0,         // echoes the push's timestamp
            0, 0, 0, 0,               // acknowledges sequence number 0
            1, 0, 0, 0,               // next expected: 1
            0, 0, 0, 0,
        }, ack);
    }

    /// <summary>
    /// A fragment carries the MTU less the 24-byte header. At 1400 that is 1376, so 128 * 1376 =
    /// 176128 bytes fill 128 fragments and one byte more needs a 129th.
    /// </summary>
    [Theory]
    [InlineData(1400, 128 * 1376, 0)]
    [InlineData(1400, 128 * 1376 + 1, KcpControlBlock.ErrorTooManyFragments)]
    [InlineData(1400, 255 * 1376, KcpControlBlock.ErrorTooManyFragments)]
    [InlineData(100, 128 * 76, 0)]
    [InlineData(100, 128 * 76 + 1, KcpControlBlock.ErrorTooManyFragments)]
    public void Send_refuses_messages_of_more_fragments_than_a_receive_window_holds(int mtu, int size, int expected)
    {
        var kcp = new KcpControlBlock(1, Discard);
        Assert.Equal(0, kcp.SetMtu(mtu));
        Assert.Equal(expected, kcp.Send(new byte[size]));
        // WaitSend counts segments, not messages: 128 for the one accepted message, and 0 after a
        // refusal, which must not leave part of the message queued.
        Assert.Equal(expected == 0 ? 128 : 0, kcp.WaitSend);
    }

    /// <summary>
    /// The peer can hand out nothing until the last fragment is in. If a message could have more
    /// fragments than the receive window has places, the window would fill and the message would
    /// never complete.
    /// </summary>
    [Fact]
    public void The_largest_message_send_accepts_is_reassembled_by_a_peer_with_the_smallest_window()
    {
        var link = new SimulatedLink(seed: 8);
        link.Configure(k => k.SetNoDelay(1, 10, 2, true));
        link.Configure(k => k.SetWindowSize(128, 128));
        byte[] message = new byte[KcpControlBlock.MaxFragments * (KcpControlBlock.DefaultMtu - KcpControlBlock.Overhead)];
        new Random(9).NextBytes(message);
        Assert.Equal(0, link.A.Send(message));

        link.RunUntil(() => link.B.PeekSize() == message.Length, 30_000);
        byte[] buffer = new byte[message.Length];
        Assert.Equal(message.Length, link.B.Receive(buffer));
        Assert.Equal(message, buffer);
    }

    [Theory]
    [InlineData(1400)]
    [InlineData(576)]
    [InlineData(50)]
    public void No_datagram_exceeds_the_mtu(int mtu)
    {
        var link = new SimulatedLink(seed: 3);
        link.Configure(k => Assert.Equal(0, k.SetMtu(mtu)));
        link.Configure(k => k.SetNoDelay(1, 10, 2, true));
        // Forty full fragments and one of 17 bytes; at MTU 50 that is 26 * 40 + 17 = 1057 bytes in
        // 41 fragments.
        byte[] message = new byte[(mtu - 24) * 40 + 17];
        new Random(5).NextBytes(message);
        link.A.Send(message);
        link.A.Send(message);
        // B sends too, so data and acknowledgements travel the same way and can share a datagram,
        // which must still keep to the limit.
        link.B.Send(message);

        byte[] buffer = new byte[message.Length];
        link.RunUntil(() => link.B.PeekSize() == message.Length && link.A.PeekSize() == message.Length, 10_000);
        Assert.Equal(message.Length, link.B.Receive(buffer));
        Assert.Equal(message, buffer);

        Assert.All(link.Sent, d => Assert.InRange(d.Data.Length, 24, mtu));
        Assert.Contains(link.Sent, d => d.Data.Length > mtu - 24);   // the datagrams are filled, not one segment each
    }

    /// <summary>
    /// The limit itself, 50, is accepted in the test above. A refused value leaves the earlier MTU
    /// in force.
    /// </summary>
    [Fact]
    public void An_mtu_below_50_bytes_is_refused()
    {
        var kcp = new KcpControlBlock(1, Discard);
        Assert.Equal(-1, kcp.SetMtu(49));
        Assert.Equal(KcpControlBlock.DefaultMtu, kcp.Mtu);
    }

    /// <summary>
    /// A length with bit 31 set turns negative when read as a signed int, so a plain comparison
    /// with the bytes left would let it through. The last row is 26 bytes of valid push followed by
    /// a 24-byte header with a command that is not known.
    /// </summary>
    public static TheoryData<string, byte[], int> Malformed => new()
    {
        { "shorter than a header", new byte[23], KcpControlBlock.ErrorInputShort },
        { "length past the end", Segment(KcpControlBlock.CmdPush, sn: 0, len: 10, payload: 5), KcpControlBlock.ErrorInputLength },
        { "length with bit 31 set", Segment(KcpControlBlock.CmdPush, sn: 0, len: 0x8000_0000u, payload: 0), KcpControlBlock.ErrorInputLength },
        { "unknown command", Segment(80, sn: 0, len: 0, payload: 0), KcpControlBlock.ErrorInputCommand },
        { "good push, then unknown command", [.. Segment(KcpControlBlock.CmdPush, 0, 2, 2), .. Segment(85, 0, 0, 0)], KcpControlBlock.ErrorInputCommand },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_input_is_refused_and_earlier_segments_kept(string _, byte[] datagram, int expected)
    {
        var kcp = new KcpControlBlock(1, Discard);
        Assert.Equal(expected, kcp.Input(datagram));
        // Picks out the row whose first segment is whole. The length test comes first because the
        // 23-byte row has no complete field at offset 20; the value 2 tells the good push from the
        // one that claims 10 bytes and carries 5.
        bool goodFirst = datagram.Length >= 26 && datagram[4] == KcpControlBlock.CmdPush && BinaryPrimitives.ReadUInt32LittleEndian(datagram.AsSpan(20)) == 2;
        Assert.Equal(goodFirst ? 2 : -1, kcp.PeekSize());
    }

    /// <summary>
    /// The length field is written as given, whatever the payload really is, so a header can claim
    /// more than follows. Fields not set stay 0, which makes each push the last fragment of its
    /// message.
    /// </summary>
    private static byte[] Segment(byte cmd, uint sn, uint len, int payload)
    {
        byte[] data = new byte[24 + payload];
        BinaryPrimitives.WriteUInt32LittleEndian(data, 1);
        data[4] = cmd;
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(6), 128);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(12), sn);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(20), len);
        return data;
    }

    [Fact]
    public void A_full_receive_window_stops_the_sender_and_probing_and_reading_reopen_it()
    {
        var link = new SimulatedLink(seed: 1, minDelayMs: 5, maxDelayMs: 5);
        link.Configure(k => k.SetNoDelay(1, 10, 0, true));
        // A may have 256 segments under way, so the peer's receive window is what stops it, not
        // its own send window.
        link.A.SetWindowSize(256, 128);
        for (int i = 0; i < 300; i++) link.A.Send(new[] { (byte)i });
        link.Run(1000);

        Assert.Equal(0u, link.A.RemoteWindow);
        // B has read nothing, so its window took 128 of the 300 messages and the other 172 stay
        // with A.
        Assert.Equal(300 - 128, link.A.WaitSend);
        Assert.DoesNotContain(link.Sent, d => IsCommand(d.Data, KcpControlBlock.CmdWindowAsk));

        // With the window shut the sender asks for it, first after 7 s, and the receiver answers.
        uint shutAt = link.Sent.First(d => d.From == 1 && Window(d.Data) == 0).At;
        link.Run(8000);
        var ask = link.Sent.First(d => d.From == 0 && IsCommand(d.Data, KcpControlBlock.CmdWindowAsk));
        // The 50 ms of slack cover the 5 ms the shut window takes to reach A and the wait for a
        // flush.
        Assert.InRange(ask.At - shutAt, 7000u, 7000u + 50);
        Assert.Contains(link.Sent, d => d.From == 1 && d.At >= ask.At && IsCommand(d.Data, KcpControlBlock.CmdWindowTell));
        Assert.Equal(300 - 128, link.A.WaitSend);

        // Reading reopens the window at once (a window answer), without waiting for the next probe.
        byte[] buffer = new byte[4];
        // Runs on past 255; the cast below wraps it just as the cast at sending did, so message
        // 256 is expected to hold 0.
        int next = 0;
        uint readAt = link.Now;
        link.RunUntil(() =>
        {
            while (link.B.Receive(buffer) == 1) Assert.Equal((byte)next++, buffer[0]);
            return next == 300;
        }, limitMs: 2000);
        Assert.True(link.Now - readAt < 1000);
    }

    /// <summary>
    /// A datagram can hold several segments, so this steps from header to header by 24 plus the
    /// length at offset 20: after a push of 3 bytes the next header starts at 27. Looking at the
    /// first command only would miss a probe that follows other segments.
    /// </summary>
    private static bool IsCommand(byte[] datagram, byte cmd)
    {
        for (int at = 0; at + 24 <= datagram.Length; at += 24 + (int)BinaryPrimitives.ReadUInt32LittleEndian(datagram.AsSpan(at + 20)))
            if (datagram[at + 4] == cmd) return true;
        return false;
    }

    /// <summary>
    /// Reads the first header only, at offset 6.
    /// </summary>
    private static ushort Window(byte[] datagram) => BinaryPrimitives.ReadUInt16LittleEndian(datagram.AsSpan(6));

    [Theory]
    [InlineData(1, 30u)]
    [InlineData(0, 100u)]
    public void The_rto_never_drops_below_the_floor_of_its_mode(int noDelay, uint floor)
    {
        // The link adds no delay and each input is followed by a flush, so the measured round trip
        // stays close to zero and the floor alone holds the time-out up.
        var link = new SimulatedLink(seed: 1) { FlushOnInput = true };
        link.Configure(k => k.SetNoDelay(noDelay, 10, 0, true));
        // The estimate needs a run of samples to come down from its starting value to the floor.
        for (int i = 0; i < 50; i++)
        {
            link.A.Send(new byte[100]);
            link.Run(10);
        }
        Assert.Equal(floor, link.A.RxRto);
    }

    [Fact]
    public void The_rto_follows_the_measured_round_trip()
    {
        // 50 ms each way make a round trip of 100 ms, the middle of the range checked for the
        // smoothed value.
        var link = new SimulatedLink(seed: 1, minDelayMs: 50, maxDelayMs: 50) { FlushOnInput = true };
        link.Configure(k => k.SetNoDelay(1, 10, 0, true));
        for (int i = 0; i < 50; i++)
        {
            link.A.Send(new byte[100]);
            link.Run(10);
        }
        // Acknowledgements are timed against the clock of the last update, up to one interval behind.
        Assert.InRange(link.A.RxSrtt, 90, 110);
        // At least one flush interval of 10 ms goes on top of the smoothed round trip: for 100 the
        // time-out has to lie between 110 and 150.
        Assert.InRange(link.A.RxRto, (uint)link.A.RxSrtt + 10, 150u);
    }

    [Theory]
    [InlineData(2, 0u, 50u)]        // fast resend after two later acknowledgements
    [InlineData(0, 200u, 400u)]     // off: only the retransmission time-out resends
    public void A_lost_segment_is_resent_fast_when_later_ones_are_acknowledged(int resend, uint earliest, uint latest)
    {
        var link = new SimulatedLink(seed: 1) { FlushOnInput = true };
        link.Configure(k => k.SetNoDelay(1, 10, resend, true));
        bool dropped = false;
        // The assignment comes last, so it runs only when the other conditions hold. It sets the
        // flag and yields true, which drops the first push and lets its resend pass.
        link.DropWhen = (from, d) => from == 0 && !dropped && IsCommand(d, KcpControlBlock.CmdPush) && (dropped = true);
        uint start = link.Now;
        // One message every 10 ms brings two later acknowledgements within the 50 ms allowed, long
        // before the time-out of 200 ms.
        for (int i = 0; i < 40; i++)
        {
            link.A.Send(new[] { (byte)i });
            link.Run(10);
        }

        // Sent also lists dropped datagrams, so entry 0 is the lost copy and entry 1 its resend.
        var firstPushes = link.Sent.Where(d => d.From == 0 && IsCommand(d.Data, KcpControlBlock.CmdPush) && Sn(d.Data) == 0).ToList();
        Assert.True(firstPushes.Count >= 2);
        Assert.InRange(firstPushes[1].At - start, earliest, latest);
        Assert.True(link.A.Retransmissions == (resend == 0 ? 1u : 0u), "only a time-out counts as retransmission");
    }

    /// <summary>
    /// Sequence number of the first segment only; others in the same datagram are not looked at.
    /// </summary>
    private static uint Sn(byte[] datagram) => BinaryPrimitives.ReadUInt32LittleEndian(datagram.AsSpan(12));

    // Acknowledgements of the given sequence numbers in one datagram, as the peer sends them.
    private static byte[] Acks(uint ts, params uint[] sns)
    {
        // The field for the next expected number stays 0, so an acknowledgement covers its own
        // sequence number alone and the gaps remain open.
        var datagram = new byte[24 * sns.Length];
        for (int i = 0; i < sns.Length; i++)
            KcpSegment.WriteHeader(datagram.AsSpan(24 * i), 1, KcpControlBlock.CmdAck, 0, 128, ts, sns[i], 0, 0);
        return datagram;
    }

    [Fact]
    public void Each_later_acknowledgement_counts_towards_a_fast_resend_but_not_against_a_newer_copy()
    {
        var pushes = new List<(uint At, uint Sn)>();
        uint now = 1000;
        var kcp = new KcpControlBlock(1, (b, n, _) =>
        {
            for (int at = 0; at + 24 <= n; at += 24 + (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 20)))
                if (b[at + 4] == KcpControlBlock.CmdPush) pushes.Add((now, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 12))));
        });
        kcp.SetNoDelay(1, 10, 2, true);
        // Flush takes no time and works with that of the last Update, so the block's clock and the
        // recorded one are moved together.
        kcp.Update(now);
        for (int i = 0; i < 5; i++) kcp.Send(new byte[10]);
        kcp.Flush();                                   // sn 0..4 leave at 1000
        pushes.Clear();

        // Two later acknowledgements in one datagram are two skips: sn 0 goes again at the next flush.
        kcp.Update(now = 1001);
        kcp.Input(Acks(1000, 1, 2));
        kcp.Flush();
        Assert.Equal([(1001u, 0u)], pushes);

        // Acknowledgements of segments that left before that copy do not count against it.
        kcp.Update(now = 1002);
        // Timestamp 1000 is older than the copy of sn 0 that left at 1001, so these two say
        // nothing about that copy. Counting them would reach the threshold of 2 and send it a
        // third time.
        kcp.Input(Acks(1000, 3, 4));
        kcp.Flush();
        Assert.Single(pushes);
    }

    [Theory]
    [InlineData(false, 1)]  // nothing new to send: one skip is enough, no more acknowledgements would come
    [InlineData(true, 0)]   // new segments leave in the same flush: they will bring the second skip
    public void A_single_skip_resends_at_once_only_when_nothing_new_goes_out(bool sendMore, int resends)
    {
        var pushes = new List<uint>();
        var kcp = new KcpControlBlock(1, (b, n, _) =>
        {
            for (int at = 0; at + 24 <= n; at += 24 + (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 20)))
                if (b[at + 4] == KcpControlBlock.CmdPush) pushes.Add(BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 12)));
        });
        kcp.SetNoDelay(1, 10, 2, true);
        kcp.Update(1000);
        kcp.Send(new byte[10]);
        kcp.Send(new byte[10]);
        kcp.Flush();                                  // sn 0 and 1 leave at 1000
        pushes.Clear();

        kcp.Update(1001);
        kcp.Input(Acks(1000, 1));                     // one skip for sn 0
        if (sendMore) kcp.Send(new byte[10]);
        kcp.Flush();
        // Counts sn 0 alone, since with sendMore the new segment, sn 2, is pushed in the same
        // flush.
        Assert.Equal(resends, pushes.Count(sn => sn == 0));
    }

    [Fact]
    public void A_retransmission_due_between_flushes_leaves_at_its_time()
    {
        var pushes = new List<uint>();
        uint now = 1000;
        var kcp = new KcpControlBlock(1, (_, _, _) => pushes.Add(now));
        kcp.SetNoDelay(1, 70, 0, true);              // flushes at 1000, 1070, 1140, 1210, ...
        kcp.Update(now);
        kcp.Send(new byte[10]);
        kcp.Flush();                                  // sent at 1000, first time-out 200 ms
        // Steps of 1 ms make the recorded time exact: a resend held back for the next scheduled
        // flush would show 1210, not 1200.
        for (now = 1001; pushes.Count < 2; now++) kcp.Update(now);
        Assert.Equal([1000u, 1200u], pushes);
    }

    /// <summary>
    /// No answer means no measurement, so the base stays at 200 ms. Normal mode waits 200 + 200/8 =
    /// 225, then 400 and 800; mode 1 adds half of the last wait, 200, 300, 450; mode 2 adds 100
    /// each time, 200, 300, 400.
    /// </summary>
    [Theory]
    [InlineData(0, new uint[] { 225, 400, 800 })]   // normal: the time-out doubles, the first one padded by rto/8
    [InlineData(1, new uint[] { 200, 300, 450 })]   // no-delay: grows by half of itself
    [InlineData(2, new uint[] { 200, 300, 400 })]   // no-delay 2: grows by half of the measured rto
    public void Unanswered_segments_are_resent_with_the_back_off_of_their_mode(int noDelay, uint[] gaps)
    {
        var pushes = new List<uint>();
        uint now = 1000;
        var kcp = new KcpControlBlock(1, (_, _, _) => pushes.Add(now));
        kcp.SetNoDelay(noDelay, 10, 0, true);
        kcp.Send(new byte[10]);
        // Three gaps need four pushes, hence <= and not <.
        for (; pushes.Count <= gaps.Length; now++) kcp.Update(now);

        // A resend may come up to one flush interval of 10 ms after it is due.
        for (int i = 0; i < gaps.Length; i++)
            Assert.InRange(pushes[i + 1] - pushes[i], gaps[i], gaps[i] + 10);
    }

    [Fact]
    public void A_time_out_sets_the_slow_start_threshold_to_half_the_window_in_use()
    {
        var link = new SimulatedLink(seed: 2, minDelayMs: 5, maxDelayMs: 5);
        link.Configure(k => k.SetNoDelay(0, 10, 0, noCongestionWindow: false));
        // A send window far below what the congestion window reaches lets the final check tell
        // which of the two was halved.
        link.A.SetWindowSize(8, 128);
        const int count = 3000;
        for (int i = 0; i < count; i++) link.A.Send(new byte[10]);
        byte[] buffer = new byte[16];
        int received = 0;
        link.RunUntil(() =>
        {
            while (link.B.Receive(buffer) >= 0) received++;
            return received == count;
        }, limitMs: 600_000);
        // Acknowledgements grew the congestion window well past the send window of 8.
        Assert.InRange(link.A.CongestionWindow, 20u, 128u);

        // From here each datagram is lost, so the next segment can only time out.
        link.Loss = 1;
        link.A.Send(new byte[10]);
        link.RunUntil(() => link.A.Retransmissions > 0, limitMs: 10_000);

        // The send window of 8 was the limit in use, so half is 4; half of a congestion window of
        // 20 or more would give at least 10.
        Assert.Equal(4u, link.A.SlowStartThreshold);
        Assert.Equal(1u, link.A.CongestionWindow);
    }

    [Fact]
    public void Check_names_the_next_flush_and_is_now_before_the_first_update()
    {
        var kcp = new KcpControlBlock(1, Discard);
        kcp.SetNoDelay(1, 20, 0, true);
        // No flush is scheduled yet, so Check hands back the time it was given and the caller
        // updates at once.
        Assert.Equal(500u, kcp.Check(500));
        kcp.Update(500);
        // The answer is fixed by the last flush, 500 + 20, and not by the time of asking.
        Assert.Equal(520u, kcp.Check(500));
        Assert.Equal(520u, kcp.Check(510));
        Assert.Equal(520u, kcp.Check(520));
    }

    [Fact]
    public void Check_names_a_segments_resend_time_when_it_comes_before_the_next_flush()
    {
        // A long flush interval, so the resend (200 ms, the first RTO) is the earlier of the two.
        var kcp = new KcpControlBlock(1, Discard);
        kcp.SetNoDelay(1, 1000, 0, true);
        // Starts the schedule with nothing queued; the segment sent next waits for the flush at
        // 1500.
        kcp.Update(500);
        kcp.Send(new byte[10]);
        kcp.Update(1500);                       // sent at 1500: resend due at 1700, next flush at 2500
        Assert.Equal(1700u, kcp.Check(1500));
        Assert.Equal(1700u, kcp.Check(1650));
        Assert.Equal(1700u, kcp.Check(1700));   // due now
        Assert.Equal(1800u, kcp.Check(1800));   // overdue: now
    }

    [Theory]
    [InlineData(1, 10u)]
    [InlineData(10, 10u)]
    [InlineData(37, 37u)]
    [InlineData(5000, 5000u)]
    [InlineData(9999, 5000u)]
    public void The_flush_interval_is_clamped_to_10_to_5000_ms(int requested, uint expected)
    {
        var kcp = new KcpControlBlock(1, Discard);
        kcp.SetNoDelay(1, requested, 0, true);
        kcp.Update(1000);
        // Check shows the interval in force: a request for 1 gives 1010, one for 9999 gives 6000.
        Assert.Equal(1000 + expected, kcp.Check(1000));
    }

    [Theory]
    [InlineData(20_000)]
    [InlineData(-20_000)]
    public void A_clock_jump_of_more_than_10_seconds_restarts_the_flush_schedule(int jumpMs)
    {
        int flushes = 0;
        var kcp = new KcpControlBlock(1, (_, _, _) => flushes++);
        kcp.SetNoDelay(1, 20, 0, true);
        kcp.Update(100_000);
        uint later = (uint)(100_000 + jumpMs);
        kcp.Send(new byte[10]);
        kcp.Update(later);
        // One flush, not one for each 20 ms step skipped. After a jump back, keeping the old
        // schedule would put the next flush about 20 seconds away and this count would be 0.
        Assert.Equal(1, flushes);
        Assert.Equal(later + 20, kcp.Check(later));
    }

    [Fact]
    public void A_segment_unacknowledged_20_times_marks_the_link_dead()
    {
        var kcp = new KcpControlBlock(1, Discard);
        kcp.SetNoDelay(1, 10, 0, true);
        kcp.Send(new byte[10]);
        uint now = 0;
        // The bound, 100000 steps of 10 ms, ends the loop if the mark never comes, and the
        // assertion after it then fails.
        for (int i = 0; i < 100_000 && !kcp.IsDeadLink; i++) kcp.Update(now += 10);
        Assert.True(kcp.IsDeadLink);
        // Marking the link dead does not discard the segment; it still waits in the send queue.
        Assert.Equal(1, kcp.WaitSend);
    }

    // Times at which a block sent its own data segment sn 0, and the commands of everything it sent.
    private sealed class Wire
    {
        public uint Now = 1000;
        public readonly List<uint> DataAt = new();
        public readonly List<byte> Commands = new();

        public KcpOutput Output => (buffer, count, _) =>
        {
            for (int at = 0; at + KcpControlBlock.Overhead <= count;)
            {
                byte cmd = buffer[at + 4];
                Commands.Add(cmd);
                if (cmd == 81 && BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(at + 12)) == 0) DataAt.Add(Now);
                at += KcpControlBlock.Overhead + (int)BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(at + 20));
            }
        };
    }

    // One datagram of the peer: a data segment of its own (sn 0), which the block acknowledges.
    private static byte[] PeerData()
    {
        byte[] datagram = [];
        var peer = new KcpControlBlock(1, (buffer, count, _) => datagram = buffer.AsSpan(0, count).ToArray());
        peer.Update(0);
        peer.Send(new byte[4]);
        peer.Flush();
        return datagram;
    }

    [Fact]
    public void A_segment_held_back_by_a_silent_link_goes_at_its_grown_time_out_even_when_the_peer_is_heard()
    {
        var wire = new Wire();
        var kcp = new KcpControlBlock(1, wire.Output);
        kcp.SetNoDelay(1, 10, 0, true);
        kcp.Send(new byte[10]);
        // The link is silent: sent at 1000, then after 200, 300, 450 ms (1200, 1500, 1950); next due at 2625.
        for (; wire.Now < 2200; wire.Now++) kcp.Update(wire.Now);
        Assert.Equal([1000u, 1200u, 1500u, 1950u], wire.DataAt);

        // The peer is heard 250 ms after the last send, more than one unbacked time-out (200 ms).
        kcp.Input(PeerData());
        kcp.Update(wire.Now);
        kcp.Flush();
        // Heard again soon after: nothing goes faster than an unbacked time-out.
        for (wire.Now++; wire.Now < 2300; wire.Now++)
        {
            if (wire.Now == 2250) kcp.Input(PeerData());
            kcp.Update(wire.Now);
        }
        for (; wire.DataAt.Count < 6; wire.Now++) kcp.Update(wire.Now);

        // Being heard does not cut a grown time-out short (only a path change does: ResendInFlight).
        Assert.Equal([2625u, 3637u], wire.DataAt.Skip(4));
    }

    [Fact]
    public void Resend_in_flight_sends_what_is_unacknowledged_at_once_with_an_unbacked_time_out_or_probes_when_nothing_is()
    {
        var wire = new Wire();
        var kcp = new KcpControlBlock(1, wire.Output);
        kcp.SetNoDelay(1, 10, 0, true);
        kcp.Send(new byte[10]);
        for (; wire.Now < 2000; wire.Now++) kcp.Update(wire.Now);   // backed off: next due at 2625
        Assert.Equal(1, kcp.ResendInFlight());
        Assert.Equal(wire.Now, kcp.Check(wire.Now));
        for (; wire.DataAt.Count < 6; wire.Now++) kcp.Update(wire.Now);
        Assert.Equal([2000u, 2200u], wire.DataAt.Skip(4));
        Assert.Equal(4u, kcp.Retransmissions);   // the path change is no loss: the three time-outs before it and the one after

        // A resend due sooner than a fresh time-out stays due then: the copy sent at the change may have gone into a
        // path that was not up yet.
        var soon = new Wire { Now = 1000 };
        var late = new KcpControlBlock(1, soon.Output);
        late.SetNoDelay(1, 10, 0, true);
        late.Send(new byte[10]);
        for (; soon.Now < 2500; soon.Now++) late.Update(soon.Now);   // sent at 1950, next due at 2625
        late.ResendInFlight();
        for (; soon.DataAt.Count < 6; soon.Now++) late.Update(soon.Now);
        Assert.Equal([2500u, 2625u], soon.DataAt.Skip(4));

        // Nothing in flight: a window probe goes, so the peer hears from the new path.
        var idle = new KcpControlBlock(1, wire.Output);
        idle.Update(wire.Now);
        wire.Commands.Clear();
        Assert.Equal(0, idle.ResendInFlight());
        idle.Flush();
        Assert.Equal([(byte)83], wire.Commands);
    }
}
