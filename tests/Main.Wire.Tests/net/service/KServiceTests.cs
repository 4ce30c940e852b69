/*
 * Drives a KCP channel through KService against a scripted UDP peer and checks the bytes on the
 * wire, the socket states raised and the bodies delivered. A test starts the channel, lets the
 * peer read the request and accept it, and then moves the manual clock and runs passes;
 * KcpFixture.Connected() stands for that opening, which leaves Success as the first recorded
 * state. Incoming data travels in two stages: it is taken in and queued first, and the owner's
 * Update then raises the events, so some tests stop between the two. A datagram read with
 * ReceiveDatagram is gone from the peer's socket and does not reach its KCP side, which is how
 * tests lose data on purpose. Waits given to ReceiveDatagram are real milliseconds, while
 * time-outs and resends follow the manual clock.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Main;
using Main.Wire.Tests.util;

namespace Main.Wire.Tests.net.service;

/// <summary>
/// The KCP service as it ships (its network thread running), on a manual clock: each time-out, reset, FIN and
/// sender-filter rule at the service time the test sets, with no waiting for real time.
/// </summary>
public class KServiceTests
{
    [Fact]
    public void The_datagram_head_is_9_packed_little_endian_bytes_also_as_a_structure()
    {
        // The conversation id has four different bytes so that a wrong byte order shows. The
        // length 1400 is 0x0578, written as 78 05 00 00.
        var head = new KcpHead(KcpProtocalType.PSH, 0x04030201, 1400);
        var written = new byte[KcpHead.Size];
        head.WriteTo(written);

        Assert.Equal(new byte[] { 0, 1, 2, 3, 4, 0x78, 0x05, 0, 0 }, written);
        // The structure layout has to give the same 9 bytes as WriteTo; padding after the one-byte
        // type would shift the id and the length.
        Assert.Equal(written, ExBytes.ObjectToBytes(head, new byte[KcpHead.Size]));
    }

    [Fact]
    public void Connect_binds_the_remote_port_plus_conv_mod_10_and_start_sends_the_9_byte_request()
    {
        // 17 mod 10 is 7, so the local port is the peer's port plus 7.
        using var kcp = new KcpFixture(conv: 17);

        Assert.Equal(kcp.Peer.EndPoint.Port + 7, kcp.Service.LocalEndPoint!.Port);
        kcp.Channel.Start();

        // Type 1 (the connect request), the id 17 in little-endian order, and a zero length.
        Assert.Equal(new byte[] { 1, 17, 0, 0, 0, 0, 0, 0, 0 }, kcp.Peer.ReceiveDatagram());
        Assert.Equal(kcp.Service.LocalEndPoint.Port, ((IPEndPoint)kcp.Peer.Client).Port);
    }

    [Fact]
    public void A_short_datagram_is_ignored_and_an_8_byte_accept_connects_once()
    {
        using var kcp = new KcpFixture();
        kcp.Channel.Start();
        kcp.Peer.ReceiveDatagram();

        // Seven bytes, one short of the 8-byte accept below. The type and the id are already
        // complete, so only the length check can reject it.
        kcp.Peer.SendRaw([KcpProtocalType.ACK, 17, 0, 0, 0, 0, 0]);
        kcp.UpdateWhenArrived();
        Assert.Empty(kcp.States);

        // The two accepts are taken in by separate passes. The second meets a channel that is
        // already connected and must not raise Success again.
        kcp.Peer.Accept(17);
        kcp.UpdateWhenArrived();
        kcp.Peer.Accept(17);
        kcp.UpdateWhenArrived();

        Assert.Equal([SocketError.Success], kcp.States);
        Assert.True(kcp.Channel.IsConnected);
    }

    [Fact]
    public void Datagrams_from_another_sender_are_ignored()
    {
        // The stranger sends well-formed datagrams with the right id, 17, from another socket, so
        // the sender's address is the only ground for ignoring them.
        using var kcp = new KcpFixture();
        kcp.Channel.Start();
        kcp.Peer.ReceiveDatagram();
        using var stranger = new KcpTestPeer();
        var accept = new byte[8];
        accept[0] = KcpProtocalType.ACK;
        BinaryPrimitives.WriteUInt32LittleEndian(accept.AsSpan(1), 17);

        stranger.Socket.SendTo(accept, kcp.Peer.Client);
        // Counts a datagram that did not go out through the fixture's own peer.
        kcp.ForeignSent++;
        kcp.UpdateWhenArrived();
        stranger.Socket.SendTo(KcpTestPeer.Fin(17), kcp.Peer.Client);
        kcp.ForeignSent++;
        kcp.UpdateWhenArrived();

        Assert.Empty(kcp.States);
        // The forged FIN had no effect either: the channel is still in the table.
        Assert.NotNull(kcp.Service.GetChannel(17));
    }

    [Fact]
    public void A_fin_for_the_channel_removes_and_disposes_it_and_one_for_an_unknown_id_does_nothing()
    {
        using var kcp = new KcpFixture().Connected();

        // Id 18 has no channel here, so this FIN must leave channel 17 and its states alone.
        kcp.Peer.SendRaw(KcpTestPeer.Fin(18));
        kcp.UpdateWhenArrived();
        Assert.Equal([SocketError.Success], kcp.States);

        kcp.Peer.SendRaw(KcpTestPeer.Fin(17));
        kcp.UpdateWhenArrived();

        Assert.Equal([SocketError.Success, SocketError.Disconnecting], kcp.States);
        Assert.Null(kcp.Service.GetChannel(17));
        // A disposed channel reports id 0, so callers still holding the reference can tell that it
        // is closed.
        Assert.Equal(0u, kcp.Channel.Id);
    }

    [Fact]
    public void A_zero_length_datagram_does_not_stall_reception()
    {
        // The accept is queued right behind the empty datagram. If the receive loop took a length
        // of 0 for the end of the data or for a closed socket, Success would not come.
        using var kcp = new KcpFixture();
        kcp.Channel.Start();
        kcp.Peer.ReceiveDatagram();

        kcp.Peer.SendRaw([]);
        kcp.Peer.Accept(17);
        kcp.UpdateWhenArrived();

        Assert.Equal([SocketError.Success], kcp.States);
    }

    /// <summary>
    /// The limit itself is still allowed: 20,000 ms of silence passes and 20,001 ms times out.
    /// </summary>
    [Theory]
    [InlineData(20_000, false)]
    [InlineData(20_001, true)]
    public void A_connected_channel_times_out_only_after_20000_ms_without_a_message(int quietMs, bool timesOut)
    {
        using var kcp = new KcpFixture().Connected();

        kcp.Clock.Advance(quietMs);
        // Sending does not count as a sign of life from the peer: in the 20,001 ms case the
        // channel times out in spite of this message.
        kcp.Channel.Send([1, 2, 3]);
        kcp.Step();

        Assert.Equal(timesOut, kcp.States.Contains(SocketError.TimedOut));
        if (!timesOut)
        {
            // The message went out: the channel kept running.
            Assert.NotNull(kcp.Peer.ReceiveDatagram());
        }
    }

    /// <summary>
    /// The limit is inclusive here too: at 5,000 ms the request is sent again, at 5,001 ms the
    /// channel raises NetworkReset and sends nothing more.
    /// </summary>
    [Theory]
    [InlineData(5_000, false)]
    [InlineData(5_001, true)]
    public void An_unanswered_connect_is_resent_until_5000_ms_and_reset_after(int waitMs, bool resets)
    {
        using var kcp = new KcpFixture();
        kcp.Channel.Start();
        kcp.Peer.ReceiveDatagram();

        // The resend timer steps the channel at the later time (on the network thread or here, whichever comes first).
        kcp.Clock.Advance(waitMs);
        kcp.Step();

        Assert.Equal(resets ? [SocketError.NetworkReset] : Array.Empty<SocketError>(), kcp.States);
        // Proving that nothing comes costs the whole wait, so that case waits only 50 ms; an
        // expected datagram gets up to a second.
        byte[]? resent = kcp.Peer.ReceiveDatagram(resets ? 50 : 1000);
        Assert.Equal(resets ? null : new byte[] { 1, 17, 0, 0, 0, 0, 0, 0, 0 }, resent);
    }

    [Fact]
    public void Send_before_the_accept_puts_nothing_on_the_wire()
    {
        using var kcp = new KcpFixture();
        kcp.Channel.Start();
        kcp.Peer.ReceiveDatagram();

        // Without the accept this body must stay off the wire. The ten 20 ms passes that follow
        // give it 200 ms of service time to leak out.
        kcp.Channel.Send(new byte[100]);
        for (int i = 0; i < 10; i++)
        {
            kcp.Clock.Advance(20);
            kcp.Step();
        }

        // Only the connect request goes out, again every update interval.
        var sent = new List<byte[]>();
        while (kcp.Peer.ReceiveDatagram(50) is { } datagram)
        {
            sent.Add(datagram);
        }
        // One request for each of the ten passes. The request sent by Start was read before the
        // loop and is not among them.
        Assert.Equal(10, sent.Count);
        Assert.All(sent, d => Assert.Equal(new byte[] { 1, 17, 0, 0, 0, 0, 0, 0, 0 }, d));
        Assert.Empty(kcp.States);
    }

    [Fact]
    public void An_unanswered_connect_is_resent_every_update_interval_without_any_traffic()
    {
        using var kcp = new KcpFixture();
        kcp.Channel.Start();
        Assert.NotNull(kcp.Peer.ReceiveDatagram());

        // One millisecond before the interval ends nothing may go out; the single millisecond
        // added below makes the request due.
        kcp.Clock.Advance(KChannel.ConnectResendMs - 1);
        kcp.Step();
        Assert.Null(kcp.Peer.ReceiveDatagram(50));

        kcp.Clock.Advance(1);
        kcp.Step();
        Assert.Equal(KcpProtocalType.SYN, kcp.Peer.ReceiveDatagram()![0]);

        // Once accepted, the schedule stops resending.
        kcp.Peer.Accept(kcp.Channel.Conn);
        kcp.UpdateWhenArrived();
        // 100 ms would be enough for unanswered requests to be resent, but is less than the 200 ms
        // after which an accepted connect repeats its request, so silence is expected.
        kcp.Clock.Advance(100);
        kcp.Step();
        Assert.Null(kcp.Peer.ReceiveDatagram(50));
        Assert.Equal([SocketError.Success], kcp.States);
    }

    [Fact]
    public void The_network_thread_takes_a_message_in_with_no_pass_of_the_owner_and_the_next_update_hands_it_over()
    {
        using var kcp = new KcpFixture().Connected();
        kcp.Clock.Advance(1000);
        kcp.Step();

        kcp.Peer.SendMessage(KcpTestPeer.Prefixed([4, 2]));
        kcp.Peer.Flush(kcp.Now);
        // Waits in real time, because the work happens on another thread. PendingCount reaches 1
        // without Update being called, and Bodies stays empty until the owner calls it.
        Assert.True(SpinWait.SpinUntil(() => kcp.Service.PendingCount == 1, 5000), "the network thread queued the message");
        Assert.Empty(kcp.Bodies);

        kcp.Service.Update();
        Assert.Equal([[4, 2]], kcp.Bodies);
        // The thread also acknowledged it at once: the service clock did not move.
        Assert.Contains(ReceiveAll(kcp.Peer), d => HasSegment(d, AckCommand));
    }

    private const byte PushCommand = 81;   // KCP segment command: data
    private const byte AckCommand = 82;    // KCP segment command: acknowledgement

    // Whether a client datagram (9-byte head, then 24-byte segment heads each followed by their data) carries a segment of this command.
    private static bool HasSegment(byte[] datagram, byte command)
    {
        // Each step skips a 24-byte segment head plus the data length stored at its offset 20; the
        // command is at offset 4. With 3 bytes of data the segment starts at 9 and the next would
        // start at 9 + 24 + 3 = 36, the end of the datagram. A bare 9-byte datagram such as the
        // connect request has no room for a segment head, so the result is false.
        for (int at = KcpHead.Size; at + 24 <= datagram.Length; at += 24 + BinaryPrimitives.ReadInt32LittleEndian(datagram.AsSpan(at + 20)))
        {
            if (datagram[at + 4] == command)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Empties the peer's socket. The first datagram may take firstWaitMs to come, later ones 50 ms
    /// each, and the first wait that ends with nothing closes the list. The list is empty when
    /// nothing came at all.
    /// </summary>
    private static List<byte[]> ReceiveAll(KcpTestPeer peer, int firstWaitMs = 1000)
    {
        var all = new List<byte[]>();
        while (peer.ReceiveDatagram(all.Count == 0 ? firstWaitMs : 50) is { } d)
        {
            all.Add(d);
        }
        return all;
    }

    [Fact]
    public void After_a_silent_link_what_is_in_flight_goes_at_once_when_the_network_changes_not_at_its_grown_resend_time()
    {
        using var kcp = new KcpFixture().Connected();
        kcp.Channel.Send([1, 2, 3]);
        // The link drops everything for 2 s: sent at 0, then after 200, 300, 450, 675 ms; the next resend is due at 2637.
        for (int t = 0; t < 2000; t += 10)
        {
            kcp.Clock.Advance(10);
            kcp.Step();
        }
        // The sends fall at 0, 200, 500, 950 and 1,625 ms, which makes five within the 2,000 ms.
        // Repeated connect requests are in the same list, but HasSegment does not count them.
        Assert.Equal(5, ReceiveAll(kcp.Peer, 50).Count(d => HasSegment(d, PushCommand)));

        // The clock stays at 2,000 ms, 637 ms before the next resend is due, so a data segment
        // seen after this call can only come from the path change.
        kcp.Service.NotePathChanged();
        kcp.Step();

        // In the same pass, with no service time passing.
        byte[] resent = Assert.Single(ReceiveAll(kcp.Peer), d => HasSegment(d, PushCommand));
        // The segment's data is the last part of the datagram and the client adds no prefix, so
        // the final three bytes are the message.
        Assert.Equal(new byte[] { 1, 2, 3 }, resent.AsSpan(resent.Length - 3).ToArray());
    }

    [Fact]
    public void An_accepted_connect_is_repeated_every_200_ms_until_the_peer_shows_it_holds_the_conversation_within_the_connect_time_out()
    {
        // A server that proves the client's address answers each request with a proof; the client repeats it until the
        // server acknowledges its data or sends its own, and no longer than the connect time-out from the first request.
        using (var kcp = new KcpFixture().Connected())
        {
            var repeats = new List<int>();
            // The loop runs to 5,600 ms, past the 5,000 ms limit. Repeats at 5,200, 5,400 and
            // 5,600 ms would therefore show if the channel did not stop.
            for (int t = 10; t <= 5600; t += 10)
            {
                kcp.Clock.Advance(10);
                kcp.Step();
                while (kcp.Peer.ReceiveDatagram(0) is { } d)
                {
                    if (d[0] == KcpProtocalType.SYN) repeats.Add(t);
                }
            }
            // 25 repeats at 200 ms intervals, from 200 to 5,000 ms; the one exactly on the limit
            // still goes out.
            Assert.Equal(Enumerable.Range(1, 25).Select(i => i * KChannel.ConnectRepeatMs), repeats);
        }

        // The second case ends the repeats by an acknowledgement. Data is sent at 100 ms and lost,
        // the request is repeated at 200 ms, and the data is resent at 300 ms.
        using (var kcp = new KcpFixture().Connected())
        {
            kcp.Clock.Advance(100);
            kcp.Channel.Send([1]);
            Assert.NotNull(kcp.Peer.ReceiveDatagram());   // the data, lost; resent 200 ms later
            kcp.Clock.Advance(KChannel.ConnectRepeatMs - 100);
            kcp.Step();
            // At 200 ms the data sent at 100 ms is not yet due again, so the repeated request is
            // alone on the wire.
            Assert.Equal([KcpProtocalType.SYN], ReceiveAll(kcp.Peer).Select(d => d[0]));
            kcp.Clock.Advance(100);
            kcp.Step();
            // The peer's KCP side sees the data for the first time here, since the earlier copy
            // was read raw from the socket.
            kcp.Peer.Step(kcp.Now);
            Assert.Equal([[1]], kcp.Peer.Messages);

            // The peer acknowledges the data: no more requests.
            kcp.Peer.Flush(kcp.Now);
            kcp.UpdateWhenArrived();
            // Five more intervals end at about 1,300 ms, well inside the 5,000 ms limit, so the
            // silence comes from the acknowledgement and not from the time-out.
            for (int i = 0; i < 5; i++)
            {
                kcp.Clock.Advance(KChannel.ConnectRepeatMs);
                kcp.Step();
            }
            Assert.DoesNotContain(ReceiveAll(kcp.Peer, 50), d => d[0] == KcpProtocalType.SYN);
        }
    }

    [Fact]
    public void What_a_pass_takes_in_or_the_owner_sends_goes_out_in_that_pass_with_no_service_time_passing()
    {
        using var kcp = new KcpFixture().Connected();
        // The first KCP step of a conversation flushes by itself; from the second on only the step's own flush
        // sends before the 20 ms tick of the KCP interval.
        kcp.Peer.SendMessage(KcpTestPeer.Prefixed([1]));
        kcp.Peer.Flush(kcp.Now);
        kcp.UpdateWhenArrived();
        ReceiveAll(kcp.Peer);

        kcp.Peer.SendMessage(KcpTestPeer.Prefixed([2]));
        kcp.Peer.Flush(kcp.Now);
        kcp.UpdateWhenArrived();
        Assert.Contains(ReceiveAll(kcp.Peer), d => HasSegment(d, AckCommand));

        // No Step follows: Send itself has to flush the data, even though the clock has not moved.
        kcp.Channel.Send([3]);
        Assert.Contains(ReceiveAll(kcp.Peer), d => HasSegment(d, PushCommand));
        Assert.Equal([[1], [2]], kcp.Bodies);
    }

    [Fact]
    public void An_idle_connected_channel_is_not_stepped_but_still_times_out_after_20000_ms()
    {
        using var kcp = new KcpFixture().Connected();
        kcp.Channel.Send([1]);
        kcp.Exchange(() => kcp.Peer.Messages.Count == 1);
        // The client has to take in this acknowledgement. Otherwise the segment would stay in
        // flight and its resends would break the silence checked below.
        kcp.Peer.Step(kcp.Now);   // its acknowledgement
        kcp.UpdateWhenArrived();

        // 199 passes of 100 ms make 19,900 ms, just under the limit; the 200 ms added afterwards
        // cross 20,000.
        for (int i = 0; i < 199; i++)
        {
            kcp.Clock.Advance(100);
            kcp.Step();
        }
        Assert.Null(kcp.Peer.ReceiveDatagram(50));   // nothing in flight: no stepping, nothing sent
        Assert.DoesNotContain(SocketError.TimedOut, kcp.States);

        kcp.Clock.Advance(200);
        kcp.Step();
        Assert.Contains(SocketError.TimedOut, kcp.States);
    }

    [Fact]
    public void A_receive_subscriber_that_throws_gets_10040_and_the_rest_of_the_datagram_is_still_delivered()
    {
        using var kcp = new KcpFixture().Connected();
        using var log = kcp.CaptureLog();
        // Limits the failure to the first message, so the second shows that delivery goes on after
        // an exception.
        bool thrown = false;
        kcp.Channel.RecvEvent += _ =>
        {
            if (!thrown)
            {
                thrown = true;
                throw new InvalidOperationException("handler failed");
            }
        };
        kcp.Peer.SendMessage(KcpTestPeer.Prefixed([1]));
        kcp.Peer.SendMessage(KcpTestPeer.Prefixed([2]));
        kcp.Peer.Flush(kcp.Now);

        kcp.UpdateWhenArrived();   // does not throw

        Assert.Equal([[1], [2]], kcp.Bodies);
        // MessageSize is 10040. The exception turns into this state and a log line, and does not
        // reach the caller of Update.
        Assert.Equal([SocketError.Success, SocketError.MessageSize], kcp.States);
        Assert.Contains(log.Errors, line => line == "KChannel receive error:handler failed");
    }

    [Fact]
    public void An_ipv6_end_point_is_refused_before_any_socket_is_opened()
    {
        using var service = new KService(new ManualClock());

        var e = Assert.Throws<NotSupportedException>(() => service.Connect(new IPEndPoint(IPAddress.IPv6Loopback, 9000), AddressFamily.InterNetworkV6, 1));

        Assert.Contains("IPv4 only", e.Message);
        // No local end point means that no socket was bound, so the refused call leaves nothing to
        // clean up.
        Assert.Null(service.LocalEndPoint);
        Assert.Equal(0, service.ChannelCount);
    }

    [Fact]
    public void When_the_documented_local_port_is_taken_the_connect_binds_a_free_one()
    {
        using var peer = new KcpTestPeer();
        using var holder = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            // Occupies the port that id 13 maps to: 13 mod 10 is 3.
            holder.Bind(new IPEndPoint(IPAddress.Any, peer.EndPoint.Port + 3));
        }
        catch (SocketException)
        {
            // Another process holding the port would make the test's set-up uncertain, so it is
            // skipped and not failed.
            Assert.Skip("port beside the peer is taken by something else");
        }
        using var service = new KService(new ManualClock());

        var channel = (KChannel)service.Connect(peer.EndPoint, AddressFamily.InterNetwork, 13);
        channel.Start();

        // The fallback port differs from the documented one, yet the request goes out unchanged.
        Assert.NotEqual(peer.EndPoint.Port + 3, service.LocalEndPoint!.Port);
        Assert.Equal(new byte[] { 1, 13, 0, 0, 0, 0, 0, 0, 0 }, peer.ReceiveDatagram());
    }

    [Fact]
    public void With_no_traffic_and_nothing_due_a_pass_sends_nothing()
    {
        using var kcp = new KcpFixture().Connected();
        // One message and its acknowledgement put the channel on the timer schedule; then nothing is due.
        kcp.Channel.Send([1, 2, 3], 0, 3);
        kcp.Exchange(() => kcp.Peer.Messages.Count == 1);
        kcp.UpdateWhenArrived();
        // Clears what the exchange left in the socket, so that anything read after the loop was
        // sent during it.
        while (kcp.Peer.ReceiveDatagram(50) is not null) { }

        // These passes cover 10 s, half of the receive time-out. The loop after them adds up to 11
        // s more, which crosses 20,000 ms, and stops at the first new state.
        for (int i = 0; i < 100; i++)
        {
            kcp.Clock.Advance(100);
            kcp.Step();
        }
        Assert.Null(kcp.Peer.ReceiveDatagram(50));

        // The channel was stepped all along: its receive time-out comes on the same passes.
        for (int i = 0; i < 110 && kcp.States.Count == 1; i++)
        {
            kcp.Clock.Advance(100);
            kcp.Step();
        }
        Assert.Equal([SocketError.Success, SocketError.TimedOut], kcp.States);
    }

    [Fact]
    public void An_unacknowledged_segment_is_resent_on_the_pass_at_its_resend_time_not_before()
    {
        using var kcp = new KcpFixture().Connected();
        kcp.Channel.Send([1, 2, 3], 0, 3);
        kcp.Step();
        byte[] first = kcp.Peer.ReceiveDatagram()!;   // first transmission; the peer stays silent

        // A pass every millisecond: the service steps the channel when its timer says, and only the
        // pass at the first RTO (200 ms) resends; the next resend is 300 ms later still. (The connect request that
        // the channel repeats until the peer shows it holds the conversation is no data.)
        var sentAt = new List<int>();
        byte[]? resent = null;
        for (int t = 1; t <= 300; t++)
        {
            kcp.Clock.Advance(1);
            kcp.Step();
            // Reads without waiting after every millisecond, so that each datagram is noted under
            // the pass that sent it.
            while (kcp.Peer.ReceiveDatagram(0) is { } d)
            {
                if (d[0] == KcpProtocalType.SYN) continue;
                sentAt.Add(t);
                resent = d;
            }
        }
        // Exactly one resend. A list, not a mere check that data came, also catches an early or a
        // second one.
        Assert.Equal([200], sentAt);

        // The same segment: sequence number (segment bytes 12..15) and data (from byte 24).
        Assert.Equal(first.AsSpan(KcpHead.Size + 12, 4).ToArray(), resent!.AsSpan(KcpHead.Size + 12, 4).ToArray());
        Assert.Equal(first.AsSpan(KcpHead.Size + 24).ToArray(), resent.AsSpan(KcpHead.Size + 24).ToArray());
    }

    [Fact]
    public void Messages_travel_both_ways_the_client_adding_no_prefix_and_dropping_the_peers()
    {
        // The framing differs by direction. The client's body reaches the peer as given, while the
        // peer puts a two-byte length in front, which the channel removes before delivery.
        using var kcp = new KcpFixture().Connected();
        byte[] up = TcpFixture.Body(5000, 1);
        byte[] down = TcpFixture.Body(3000, 2);

        kcp.Channel.Send(up);
        kcp.Peer.SendMessage(KcpTestPeer.Prefixed(down));
        kcp.Exchange(() => kcp.Peer.Messages.Count == 1 && kcp.Bodies.Count == 1);

        Assert.Equal(up, kcp.Peer.Messages[0]);
        Assert.Equal(down, kcp.Bodies[0]);
    }

    [Fact]
    public void Two_messages_in_one_datagram_are_both_delivered_in_order()
    {
        using var kcp = new KcpFixture().Connected();
        kcp.Peer.SendMessage(KcpTestPeer.Prefixed([1, 2, 3]));
        kcp.Peer.SendMessage(KcpTestPeer.Prefixed([4, 5]));
        // Both messages are queued before this one flush, which puts them into the same datagram;
        // a single pass must then deliver both and not stop after the first.
        kcp.Peer.Flush(kcp.Now);

        kcp.UpdateWhenArrived();

        Assert.Equal([[1, 2, 3], [4, 5]], kcp.Bodies);
    }

    [Fact]
    public void A_zero_length_message_raises_10052_and_does_not_hold_up_the_next()
    {
        using var kcp = new KcpFixture().Connected();
        // An empty message has not even a length prefix. It raises NetworkReset (10052), delivers
        // no body and leaves the channel open for the next message.
        kcp.Peer.SendMessage([]);
        kcp.Peer.SendMessage(KcpTestPeer.Prefixed([7]));
        kcp.Peer.Flush(kcp.Now);

        kcp.UpdateWhenArrived();

        Assert.Equal([SocketError.Success, SocketError.NetworkReset], kcp.States);
        Assert.Equal([[7]], kcp.Bodies);
    }

    /// <summary>
    /// The prefix is a signed 16-bit little-endian length. FF FF reads as -1, 04 00 announces four
    /// bytes where three follow, and a single byte cannot hold a prefix. The last case has a valid
    /// prefix of 30,000, but the whole message is 70,002 bytes long.
    /// </summary>
    public static TheoryData<string, byte[]> BadMessages => new()
    {
        { "negative prefix", [0xFF, 0xFF, 1, 2, 3] },
        { "prefix longer than the message", [4, 0, 1, 2, 3] },
        { "no room for a prefix", [9] },
        { "larger than the receive buffer", KcpTestPeer.Prefixed(new byte[30_000]).Concat(new byte[40_000]).ToArray() },
    };

    /// <summary>
    /// The first argument only names the case in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadMessages))]
    public void A_bad_message_is_dropped_logged_and_reported_as_10040_and_the_next_still_arrives(string _, byte[] bad)
    {
        using var kcp = new KcpFixture().Connected();
        using var log = kcp.CaptureLog();
        kcp.Peer.SendMessage(bad);
        kcp.Peer.SendMessage(KcpTestPeer.Prefixed([1, 2]));

        // The 70,002-byte case cannot fit into one UDP datagram, so the exchange runs until the
        // good message behind it has arrived, and not for a single pass.
        kcp.Exchange(() => kcp.Bodies.Count == 1);

        Assert.Equal([SocketError.Success, SocketError.MessageSize], kcp.States);
        Assert.Equal([1, 2], kcp.Bodies[0]);
        Assert.Contains(log.Errors, line => line.StartsWith("KChannel message", StringComparison.Ordinal));
    }

    [Fact]
    public void A_prefix_shorter_than_the_message_delivers_only_the_announced_body()
    {
        using var kcp = new KcpFixture().Connected();
        // The prefix 02 00 announces two bytes; the 3 and 4 after them are left out of the
        // delivered body.
        kcp.Peer.SendMessage([2, 0, 1, 2, 3, 4]);

        kcp.Exchange(() => kcp.Bodies.Count == 1);

        Assert.Equal([1, 2], kcp.Bodies[0]);
    }

    [Fact]
    public void A_receive_subscriber_that_disposes_the_channel_stops_delivery_at_once()
    {
        using var kcp = new KcpFixture().Connected();
        // Disposes the channel from inside its own delivery. The second message is already in the
        // same datagram, and must not be delivered once the channel is gone.
        kcp.Channel.RecvEvent += _ => kcp.Channel.Dispose();
        kcp.Peer.SendMessage(KcpTestPeer.Prefixed([1]));
        kcp.Peer.SendMessage(KcpTestPeer.Prefixed([2]));
        kcp.Peer.Flush(kcp.Now);

        kcp.UpdateWhenArrived();

        Assert.Single(kcp.Bodies);
        Assert.Equal([SocketError.Success, SocketError.Disconnecting], kcp.States);
    }

    [Fact]
    public void Disposing_twice_raises_10101_once_and_the_entry_leaves_by_the_next_pass()
    {
        using var kcp = new KcpFixture().Connected();

        kcp.Channel.Dispose();
        kcp.Channel.Dispose();
        // Checked before any pass: Dispose raises Disconnecting (10101) directly, and the second
        // call adds nothing.
        Assert.Equal([SocketError.Success, SocketError.Disconnecting], kcp.States);

        kcp.Step();
        Assert.Null(kcp.Service.GetChannel(17));
        Assert.Equal([SocketError.Success, SocketError.Disconnecting], kcp.States);
    }

    [Fact]
    public void The_message_just_before_the_peer_s_fin_is_handed_over_before_10101()
    {
        using var kcp = new KcpFixture().Connected();
        kcp.Peer.SendMessage(KcpTestPeer.Prefixed([5]));
        kcp.Peer.Flush(kcp.Now);
        kcp.Peer.SendRaw(KcpTestPeer.Fin(17));

        kcp.TakeIn();   // both taken in (the channel already gone) before the owner's update
        Assert.Null(kcp.Service.GetChannel(17));
        kcp.Service.Update();

        // The body was queued before the FIN closed the channel, so it is still delivered, and
        // Disconnecting comes after it.
        Assert.Equal([[5]], kcp.Bodies);
        Assert.Equal([SocketError.Success, SocketError.Disconnecting], kcp.States);
    }

    [Fact]
    public void Disposing_the_service_returns_the_buffers_of_messages_still_waiting_for_the_hand_over()
    {
        using var kcp = new KcpFixture().Connected();
        for (int i = 0; i < 3; i++)
        {
            kcp.Peer.SendMessage(KcpTestPeer.Prefixed([(byte)i]));
        }
        kcp.Peer.Flush(kcp.Now);
        kcp.TakeIn();
        // The three messages are taken in but not handed over, so their buffers belong to the
        // queue when the service is disposed.
        Assert.Equal(3, kcp.Service.PendingCount);

        kcp.Service.Dispose();

        Assert.Empty(kcp.Bodies);
        Assert.Equal(0, kcp.Service.PendingCount);
        // The queue has to release buffers that no subscriber will receive, or they would be
        // missing from the pool.
        kcp.AssertBuffersReturned();
    }

    [Fact]
    public void Past_the_hand_over_bound_the_channel_is_closed_with_10055_and_what_waits_is_kept()
    {
        using var kcp = new KcpFixture().Connected();
        using var log = kcp.CaptureLog();
        // Messages 0 to 4 fill the queue, the sixth finds it full and closes the channel, and 5, 6
        // and 7 are not delivered.
        kcp.Service.PendingLimit = 5;
        // An owner that stops pumping: the peer goes on sending.
        for (int i = 0; i < 8; i++)
        {
            kcp.Peer.SendMessage(KcpTestPeer.Prefixed([(byte)i]));
        }
        kcp.Peer.Flush(kcp.Now);
        kcp.TakeIn();

        Assert.Null(kcp.Service.GetChannel(17));
        Assert.Equal(0u, kcp.Channel.Id);
        kcp.Service.Update();
        Assert.Equal([[0], [1], [2], [3], [4]], kcp.Bodies);
        // NoBufferSpaceAvailable (10055) gives the reason and comes before Disconnecting; both
        // follow the five bodies that were already waiting.
        Assert.Equal([SocketError.Success, SocketError.NoBufferSpaceAvailable, SocketError.Disconnecting], kcp.States);
        Assert.Contains(log.Errors, l => l.Contains("wait for the main thread; the channel is closed", StringComparison.Ordinal));
        kcp.AssertBuffersReturned();
    }

    [Fact]
    public void Past_the_byte_bound_of_the_hand_over_the_channel_is_closed_with_10055()
    {
        using var kcp = new KcpFixture().Connected();
        // Two bodies of 1,000 bytes fit under 2,500 and the third would pass it. The number of
        // messages stays small, so the byte bound alone closes the channel.
        kcp.Service.PendingBytesLimit = 2500;
        for (int i = 0; i < 3; i++)
        {
            kcp.Peer.SendMessage(KcpTestPeer.Prefixed(new byte[1000]));
        }
        kcp.Peer.Flush(kcp.Now);
        kcp.TakeIn();
        kcp.Service.Update();

        Assert.Equal(2, kcp.Bodies.Count);
        Assert.Equal([SocketError.Success, SocketError.NoBufferSpaceAvailable, SocketError.Disconnecting], kcp.States);
        kcp.AssertBuffersReturned();
    }

    [Fact]
    public void Disposing_the_service_disposes_its_channels_and_closes_the_socket()
    {
        using var kcp = new KcpFixture().Connected();

        kcp.Service.Dispose();

        // The state is there without another Update: disposing the service raises it during the
        // call.
        Assert.Equal([SocketError.Success, SocketError.Disconnecting], kcp.States);
        Assert.Null(kcp.Service.Socket);
    }

    [Fact]
    public void Traffic_keeps_flowing_across_the_32_bit_wrap_of_the_service_clock()
    {
        // The start is 300 ms before a multiple of 2^32, so the low 32 bits of the clock return to
        // zero after 300 ms, in the middle of the traffic.
        using var kcp = new KcpFixture(startMs: (1L << 32) * 400 - 300).Connected();

        var sent = new List<byte[]>();
        for (int i = 0; i < 20; i++)
        {
            sent.Add(TcpFixture.Body(2000, i));
            kcp.Channel.Send(sent[^1]);
            kcp.Peer.SendMessage(KcpTestPeer.Prefixed(sent[^1]));
            kcp.Exchange(() => kcp.Peer.Messages.Count == sent.Count && kcp.Bodies.Count == sent.Count, stepMs: 7, maxSteps: 200);
        }

        // A value still close to 2^32 would mean that the exchanges ended before the wrap and the
        // test had proved nothing.
        Assert.True(kcp.Now < 10_000, "the clock wrapped");
        Assert.Equal(sent, kcp.Peer.Messages);
        Assert.Equal(sent, kcp.Bodies);
    }

    [Fact]
    public void A_channel_connected_under_the_id_of_a_disposed_one_stays_in_the_table()
    {
        using var kcp = new KcpFixture().Connected();
        kcp.Channel.Dispose();

        // The disposed channel's entry is still queued for removal when the new one takes its id.
        var next = (KChannel)kcp.Service.Connect(kcp.Peer.EndPoint, AddressFamily.InterNetwork, 17);
        // This pass works through the queued removal. Removing by id alone would take out the new
        // channel, which now holds 17.
        kcp.Step();

        Assert.Same(next, kcp.Service.GetChannel(17));
        next.Start();
        Assert.Equal(new byte[] { 1, 17, 0, 0, 0, 0, 0, 0, 0 }, kcp.Peer.ReceiveDatagram());
    }

    [Fact]
    public void A_state_subscriber_that_sends_during_the_hand_over_is_stepped_at_once()
    {
        using var kcp = new KcpFixture().Connected();
        kcp.Channel.StateEvent += o =>
        {
            // The count is 1 only for the first time-out, so the subscriber sends once. Without
            // this condition each time-out would cause another send and another time-out.
            if ((SocketError)o == SocketError.TimedOut && kcp.States.Count(s => s == SocketError.TimedOut) == 1)
            {
                kcp.Channel.Send([1]);
            }
        };
        kcp.Clock.Advance(20_001);

        kcp.Step();   // the time-out, handed over: the subscriber's send steps the channel, which times out again
        kcp.Service.Update();
        kcp.Step();

        // Two time-outs and no third, even after the additional Update and Step.
        Assert.Equal([SocketError.Success, SocketError.TimedOut, SocketError.TimedOut], kcp.States);
    }

    [Fact]
    public void A_second_connect_closes_the_first_socket()
    {
        using var kcp = new KcpFixture().Connected();
        int firstPort = kcp.Service.LocalEndPoint!.Port;

        // Id 18 maps to the peer's port plus 8, where id 17 had plus 7.
        kcp.Service.Connect(kcp.Peer.EndPoint, AddressFamily.InterNetwork, 18);

        // A socket of its own on the new id's port (the documented one unless another process holds it: then any).
        Assert.NotEqual(firstPort, kcp.Service.LocalEndPoint!.Port);
        using var reuse = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Binding succeeds only if the service has closed its first socket; otherwise the port
        // would still be in use.
        reuse.Bind(new IPEndPoint(IPAddress.Any, firstPort));
    }

    [Fact]
    public void A_local_port_beyond_65535_fails_the_connect_and_leaves_no_channel()
    {
        using var service = new KService(new ManualClock());

        // 65,530 + 9 is 65,539, beyond the highest port. The exception must leave the channel
        // table empty, so a failed connect does not leave a half-made entry.
        Assert.ThrowsAny<ArgumentException>(() => service.Connect(new IPEndPoint(IPAddress.Loopback, 65_530), AddressFamily.InterNetwork, 9));
        Assert.Equal(0, service.ChannelCount);
    }

    [Fact]
    public void The_production_clock_starts_at_the_client_clock_and_ignores_later_changes_of_it()
    {
        var device = new FakeClock(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000));
        using (WireContext.UseTime(device))
        {
            // Has to be created inside the UseTime scope, because it takes its starting value from
            // the client clock that is current then.
            var clock = new MonotonicServiceClock();
            long start = clock.NowMilliseconds();
            Assert.InRange(start, 1_700_000_000_000, 1_700_000_000_000 + 1_000);

            // The device clock goes back an hour and then forward a day, a net 23 hours ahead. The
            // service clock may move only by the real time spent in the test, for which one second
            // is allowed, and may not run backwards.
            device.UtcNow = device.UtcNow.AddHours(-1);
            long afterBack = clock.NowMilliseconds();
            device.UtcNow = device.UtcNow.AddDays(1);
            long afterForward = clock.NowMilliseconds();

            Assert.InRange(afterBack, start, start + 1_000);
            Assert.InRange(afterForward, afterBack, start + 1_000);
        }
    }
}
