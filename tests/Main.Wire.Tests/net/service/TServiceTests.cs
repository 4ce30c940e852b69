/*
 * Exercises TService and its channels over real loopback TCP sockets: sending, cutting the stream
 * into packets, state codes, disposal, accepting and the service factory. Client tests mostly go
 * through a TcpFixture, whose raw peer socket plays the far end; the listening tests build a
 * TService on their own context. Completions queue on that context and take effect when the test
 * thread drains it through Pump, so a test acts, pumps until a recorded list or counter shows the
 * result, then asserts. Where something must not happen, it pumps for a fixed time instead.
 * Dispose and Remove raise their state at once, without a drain.
 */
using System.Net;
using System.Net.Sockets;
using Main;
using Main.Wire.Tests.util;

namespace Main.Wire.Tests.net.service;

public class TServiceTests
{
    [Fact]
    public void Bytes_sent_before_the_connection_completes_go_out_after_it_in_order()
    {
        using var tcp = new TcpFixture();
        byte[] a = TcpFixture.Packet(1, TcpFixture.Body(100, 1));
        // The lengths count 12 bytes of head per packet: a is 100 + 12 = 112 bytes, b is 9876 + 12
        // = 9888, together 10,000.
        byte[] b = TcpFixture.Packet(2, TcpFixture.Body(10_000 - 112 - 12, 2));

        // One send comes before Start and one after it, both ahead of the peer's accept, so
        // neither can rely on an open connection; a must still leave first.
        tcp.Channel.Send(a);
        tcp.Channel.Start();
        tcp.Channel.Send(b);
        tcp.AcceptPeer();
        Pump.Until(tcp.Context, () => tcp.States.Count > 0);

        Assert.Equal([SocketError.Success], tcp.States);
        Assert.Equal(a.Concat(b).ToArray(), tcp.PeerReceive(a.Length + b.Length));
    }

    [Fact]
    public void A_send_that_starts_mid_chunk_goes_out_whole_across_the_chunk_boundaries()
    {
        using var tcp = new TcpFixture().Connected();
        byte[] a = TcpFixture.Body(100, 1);
        tcp.Channel.Send(a);
        Assert.Equal(a, tcp.PeerReceive(a.Length));
        Pump.Until(tcp.Context, () => tcp.Channel.PendingSendBytes == 0); // the completion: the send buffer now starts 100 bytes into a chunk

        // 20000 bytes from offset 100: the rest of the first chunk, a whole chunk, and part of a third.
        byte[] b = TcpFixture.Body(20_000, 2);
        // The short send follows at once, while b may still be partly unsent, so it has to queue
        // behind b's remainder rather than overtake it.
        byte[] c = TcpFixture.Body(10, 3);
        tcp.Channel.Send(b);
        tcp.Channel.Send(c);
        var received = new List<byte>();
        Pump.Until(tcp.Context, () =>
        {
            int waiting;
            // Asks only for bytes that have already arrived. A read that waited for more would
            // hold the test thread, which is also the one draining the context that lets the rest
            // of the send go out.
            while (received.Count < b.Length + c.Length && (waiting = tcp.Peer!.Available) > 0)
            {
                received.AddRange(tcp.PeerReceive(Math.Min(waiting, b.Length + c.Length - received.Count)));
            }
            return received.Count == b.Length + c.Length;
        });
        Assert.Equal(b.Concat(c).ToArray(), received.ToArray());
    }

    // The client's sends go straight to the kernel while it takes them; what it has no room for is finished by an
    // asynchronous send, after which sending goes straight on again. Nothing is lost, doubled or reordered.
    [Fact]
    public void A_send_the_kernel_has_no_room_for_goes_out_whole_and_in_order_once_the_peer_reads()
    {
        using var tcp = new TcpFixture().Connected();
        byte[] big = TcpFixture.Body(16 << 20, 4);   // more than the kernel's buffers on both ends hold
        byte[] after = TcpFixture.Body(3000, 5);
        tcp.Channel.Send(big);
        // Guards the premise: had the kernel taken all 16,777,216 bytes, nothing would be left for
        // the asynchronous send and the test would prove nothing.
        Assert.True(tcp.Channel.PendingSendBytes > 0, "the kernel took 16 MiB at once");
        // Sent while the big one is still pending, so going straight to the kernel here would put
        // these 3000 bytes in the middle of the earlier stream.
        tcp.Channel.Send(after);
        var received = new MemoryStream();
        var chunk = new byte[1 << 16];
        Pump.Until(tcp.Context, () =>
        {
            // Reads only while data waits, then returns to the drain. A blocking read would stop
            // the send completions from running, and the remainder would never be handed to the
            // kernel.
            while (tcp.Peer!.Available > 0)
            {
                received.Write(chunk, 0, tcp.Peer.Receive(chunk));
            }
            return received.Length >= big.Length + after.Length;
        }, 30_000);
        Assert.Equal(big.Concat(after).ToArray(), received.ToArray());
        // The peer can hold the last byte before the client has run its own send completion, so
        // the pending count is awaited separately from the received length.
        Pump.Until(tcp.Context, () => tcp.Channel.PendingSendBytes == 0);
        // The counter covers payload bytes once each: 16,777,216 + 3000 = 16,780,216, however many
        // partial sends it took.
        Assert.Equal(big.Length + after.Length, tcp.Channel.SentBytes);
    }

    [Fact]
    public void A_stream_cut_at_random_places_comes_out_as_the_same_packets_in_order()
    {
        using var tcp = new TcpFixture().Connected();
        // The fixed seed gives the same body lengths and the same cuts on every run with the same
        // runtime, so a failure can be repeated.
        var random = new Random(42);
        var sent = new List<byte[]>();
        var stream = new MemoryStream();
        for (int i = 0; i < 300; i++)
        {
            // Bodies from empty to the largest packet, so chunk boundaries fall everywhere.
            int bodyLength = i % 50 == 0 ? 8192 - 12 : random.Next(0, 3000);
            byte[] packet = TcpFixture.Packet((ushort)i, TcpFixture.Body(bodyLength, i));
            sent.Add(packet);
            stream.Write(packet);
        }
        byte[] all = stream.ToArray();
        for (int offset = 0; offset < all.Length;)
        {
            // Pieces run from 1 to 8999 bytes, so a cut can fall inside a head or a body, and one
            // piece can carry several packets. The minimum makes the last piece end exactly at the
            // end of the stream.
            int piece = Math.Min(random.Next(1, 9000), all.Length - offset);
            tcp.Peer!.Send(all, offset, piece, SocketFlags.None);
            offset += piece;
        }

        Pump.Until(tcp.Context, () => tcp.Packets.Count == sent.Count);

        // Compares contents and order, so a packet that is merged, split or swapped fails even
        // though the count matched.
        Assert.Equal(sent, tcp.Packets);
    }

    /// <summary>
    /// The packet sent just before the close must still be delivered, and the close itself reported
    /// once as HostDown (10064).
    /// </summary>
    [Fact]
    public void A_peer_that_closes_yields_one_10064_and_nothing_after()
    {
        using var tcp = new TcpFixture().Connected();
        tcp.Peer!.Send(TcpFixture.Packet(5, [1, 2, 3]));
        tcp.Peer.Shutdown(SocketShutdown.Both);
        tcp.Peer.Close();

        Pump.Until(tcp.Context, () => tcp.States.Count > 1);
        // The wait above ends at the second state; the extra 50 ms gives a repeated close report
        // time to show up.
        Pump.For(tcp.Context, 50);

        Assert.Equal([SocketError.Success, SocketError.HostDown], tcp.States);
        Assert.Single(tcp.Packets);
    }

    /// <summary>
    /// Covers a size that is too large (the largest packet used here is 8192 bytes), one that is
    /// too small, and a negative one. The channel reports MessageSize (10040).
    /// </summary>
    [Theory]
    [InlineData((short)9000)]
    [InlineData((short)5)]
    [InlineData((short)-1)]
    public void A_bad_size_field_yields_10040_logged_and_no_further_packets(short size)
    {
        using var tcp = new TcpFixture().Connected();
        using var log = new LogCapture();
        byte[] good = TcpFixture.Packet(1, [9, 9]);
        tcp.Peer!.Send(good);
        // Waiting for the good packet first shows that parsing worked, and keeps it out of the
        // same receive as the bad one.
        Pump.Until(tcp.Context, () => tcp.Packets.Count == 1);

        tcp.Peer.Send(TcpFixture.Packet(2, new byte[40], size));
        Pump.Until(tcp.Context, () => tcp.States.Count > 1);
        // The same bytes that were accepted before must now yield nothing, because after a bad
        // size the packet boundaries in the stream are lost.
        tcp.Peer.Send(good);
        Pump.For(tcp.Context, 50);

        Assert.Equal([SocketError.Success, SocketError.MessageSize], tcp.States);
        Assert.Single(tcp.Packets);
        Assert.NotEmpty(log.Errors);
    }

    [Fact]
    public void A_receive_subscriber_that_disposes_the_channel_stops_delivery_at_once()
    {
        using var tcp = new TcpFixture().Connected();
        // Handlers run in the order they were added, so this one disposes the channel after those
        // already on the event have seen the packet. The parser then holds a second complete
        // packet that it must not deliver.
        tcp.Channel.RecvEvent += _ => tcp.Channel.Dispose();

        // Two packets in one write reach the parser in one receive.
        tcp.Peer!.Send(TcpFixture.Packet(1, [1]).Concat(TcpFixture.Packet(2, [2])).ToArray());
        Pump.Until(tcp.Context, () => tcp.Packets.Count > 0);
        Pump.For(tcp.Context, 50);

        Assert.Single(tcp.Packets);
        Assert.Equal([SocketError.Success, SocketError.Disconnecting], tcp.States);
    }

    [Fact]
    public void A_state_subscriber_that_disposes_on_connect_leaves_nothing_running()
    {
        using var tcp = new TcpFixture();
        // Dispose raises Disconnecting from inside the raising of Success. The expected order of
        // States therefore depends on the fixture's recorder being subscribed before this handler;
        // the other way round, Disconnecting would be recorded first.
        tcp.Channel.StateEvent += o =>
        {
            if ((SocketError)o == SocketError.Success)
            {
                tcp.Channel.Dispose();
            }
        };
        using var log = new LogCapture();

        tcp.Channel.Start();
        tcp.AcceptPeer();
        Pump.Until(tcp.Context, () => tcp.States.Count == 2);
        Pump.For(tcp.Context, 50);

        Assert.Equal([SocketError.Success, SocketError.Disconnecting], tcp.States);
        Assert.Empty(log.Errors);
        // The channel's socket is closed: the peer sees the end of the stream.
        Assert.Equal(0, tcp.Peer!.Receive(new byte[1]));
    }

    [Fact]
    public void Dispose_raises_10101_once_leaves_the_table_and_refuses_later_sends()
    {
        using var tcp = new TcpFixture(id: 9).Connected();
        Assert.Same(tcp.Channel, tcp.Service.GetChannel(9));

        tcp.Channel.Dispose();
        // The repeated Dispose, and the Remove of an id no longer in the table, must both be
        // silent: one Disconnecting (10101) is expected in total.
        tcp.Channel.Dispose();
        tcp.Service.Remove(9);

        Assert.Equal([SocketError.Success, SocketError.Disconnecting], tcp.States);
        Assert.Null(tcp.Service.GetChannel(9));
        // A disposed channel gives up its id and reads 0, which is why live channels need a
        // non-zero one.
        Assert.Equal(0u, tcp.Channel.Id);
        var error = Assert.ThrowsAny<Exception>(() => tcp.Channel.Send([1, 2, 3]));
        Assert.Equal("TChannel已经被Dispose, 不能发送消息", error.Message);
    }

    [Fact]
    public void Removing_through_the_service_disposes_the_channel_once()
    {
        using var tcp = new TcpFixture(id: 3).Connected();

        tcp.Service.Remove(3);

        // No pump comes before this check, so the state has to be raised inside Remove itself.
        Assert.Equal([SocketError.Success, SocketError.Disconnecting], tcp.States);
        Assert.Equal(0, tcp.Service.ChannelCount);
    }

    [Fact]
    public void A_completion_posted_before_dispose_and_run_after_it_does_nothing()
    {
        // An accepted channel receives through completions (a client one reads in the drain).
        using var leases = CSBufferLeases.Track();
        var context = new OneThreadSynchronizationContext();
        using var server = new TService(new IPEndPoint(IPAddress.Loopback, 0), AddressFamily.InterNetwork, context);
        Channel? accepted = null;
        var packets = new List<byte[]>();
        var states = new List<SocketError>();
        server.AcceptEvent += channel =>
        {
            accepted = channel;
            channel.StateEvent += o => states.Add((SocketError)o);
            // Leaves the buffer undisposed on purpose of the check: a delivery after Dispose would
            // show both in packets and as an unreturned lease.
            channel.RecvEvent += o => packets.Add(((CSBuffer)o).ToArray());
            channel.Start();
        };
        server.Start();
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        client.Connect(server.LocalEndPoint!);
        Pump.Until(context, () => accepted != null);

        client.Send(TcpFixture.Packet(1, [1, 2]));
        // Wait, without draining, until the receive completion is queued.
        Assert.True(SpinWait.SpinUntil(() => context.Count > 0, 5000), "the receive completion was posted");
        // The order matters: the completion is already queued, so disposing before the drain makes
        // it run against a dead channel. It must deliver nothing and still return its buffer.
        accepted!.Dispose();
        context.Update();

        Assert.Empty(packets);
        Assert.Equal([SocketError.Disconnecting], states);
        leases.AssertAllReturned();
    }

    // An accept error a client can cause (a reset before the accept, a flood filling the file table) must not end the
    // listener for everyone: accepting goes on after a pause; only a closed listener stops.
    [Theory]
    [InlineData(SocketError.ConnectionAborted, true)]
    [InlineData(SocketError.TooManyOpenSockets, true)]
    [InlineData(SocketError.OperationAborted, false)]
    public void An_accept_error_pauses_accepting_and_only_a_closed_listener_stops_it(SocketError error, bool acceptsAgain)
    {
        var context = new OneThreadSynchronizationContext();
        using var server = new TService(new IPEndPoint(IPAddress.Loopback, 0), AddressFamily.InterNetwork, context);
        int accepted = 0;
        server.AcceptEvent += channel =>
        {
            accepted++;
            channel.Dispose();
        };
        // Not started: the error stands for the completion of the one accept in flight.
        using var failed = new SocketAsyncEventArgs { SocketError = error };
        // False is returned for all three errors, so the return value does not tell a pause from a
        // stop; the client below does.
        Assert.False(server.HandleAccept(failed));
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Succeeds in all three cases, because the listening socket completes connections into its
        // backlog without an accept. Only the accepted counter shows whether accepting resumed.
        client.Connect(server.LocalEndPoint!);

        if (acceptsAgain)
        {
            Pump.Until(context, () => accepted == 1);
        }
        else
        {
            // Three retry periods are long enough for a wrongly scheduled retry to have accepted
            // the waiting client.
            Pump.For(context, 3 * TService.AcceptRetryMs);
            Assert.Equal(0, accepted);
        }
    }

    [Fact]
    public void A_refused_connect_passes_the_platform_error_on()
    {
        using var tcp = new TcpFixture();
        // Closed before Start, so nothing listens on the port and the connect is refused.
        tcp.Listener.Close();

        tcp.Channel.Start();
        Pump.Until(tcp.Context, () => tcp.States.Count > 0);

        Assert.Equal([SocketError.ConnectionRefused], tcp.States);
    }

    [Fact]
    public void A_message_buffer_with_no_receive_subscriber_goes_back_to_the_pool()
    {
        using var leases = CSBufferLeases.Track();
        using var service = new TService(new OneThreadSynchronizationContext());
        Channel channel = service.Connect(new IPEndPoint(IPAddress.Loopback, 9), AddressFamily.InterNetwork, 1);

        // Hands the buffer in directly, with no Start and no traffic. With nobody subscribed to
        // take ownership, the channel must return it itself.
        channel.Recv(CSBuffer.New([1, 2, 3]));

        leases.AssertAllReturned();
    }

    [Fact]
    public void The_factory_makes_one_service_per_protocol_and_rejects_others()
    {
        using Service tcp = Service.Creater(NetworkProtocol.TCP);
        using Service kcp = Service.Creater(NetworkProtocol.KCP);
        Assert.IsType<TService>(tcp);
        Assert.IsType<KService>(kcp);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Service.Creater((NetworkProtocol)2));
        // The text is found in ParamName because the one-string constructor of
        // ArgumentOutOfRangeException takes a parameter name, not a message.
        Assert.Equal("sokcet type error2", error.ParamName);
    }

    [Fact]
    public void A_listening_service_accepts_channels_with_ids_of_their_own_that_carry_packets_both_ways()
    {
        // Server and clients share this context, so a single pump drives both ends.
        var context = new OneThreadSynchronizationContext();
        using var server = new TService(new IPEndPoint(IPAddress.Loopback, 0), AddressFamily.InterNetwork, context);
        var accepted = new List<Channel>();
        var serverPackets = new List<byte[]>();
        server.AcceptEvent += channel =>
        {
            accepted.Add(channel);
            channel.RecvEvent += o =>
            {
                var buffer = (CSBuffer)o;
                // Copied before the buffer is disposed; the echo sends this copy, since the
                // buffer's memory may be reused once it is back in the pool.
                serverPackets.Add(buffer.ToArray());
                buffer.Dispose();
                // Echo back on the channel it came from.
                channel.Send(serverPackets[^1]);
            };
            channel.Start();
        };
        server.Start();

        using var clients = new TService(context);
        var echoed = new List<byte[]>();
        var channels = new List<Channel>();
        for (uint id = 1; id <= 2; id++)
        {
            Channel client = clients.Connect(server.LocalEndPoint!, AddressFamily.InterNetwork, id);
            client.RecvEvent += o =>
            {
                var buffer = (CSBuffer)o;
                echoed.Add(buffer.ToArray());
                buffer.Dispose();
            };
            client.Start();
            // Sent without waiting for the connection, so it also relies on early bytes being held
            // until the connect completes.
            client.Send(TcpFixture.Packet((ushort)id, [(byte)id]));
            channels.Add(client);
        }

        Pump.Until(context, () => echoed.Count == 2);

        Assert.Equal(2, accepted.Count);
        Assert.Equal(2, server.ChannelCount);
        Assert.All(accepted, c => Assert.NotEqual(0u, c.Id));
        Assert.NotEqual(accepted[0].Id, accepted[1].Id);
        // Nothing orders one connection against the other, so both lists are sorted by the same
        // packet byte before they are compared.
        Assert.Equal(serverPackets.OrderBy(p => p[8]), echoed.OrderBy(p => p[8]));

        var disposed = 0;
        foreach (Channel channel in accepted)
        {
            channel.StateEvent += o => disposed += (SocketError)o == SocketError.Disconnecting ? 1 : 0;
        }
        // Must raise Disconnecting on both accepted channels before it returns, as no drain
        // follows. The using declaration disposes the server again at the end of the test, so a
        // second call has to be harmless.
        server.Dispose();
        Assert.Equal(2, disposed);
        Assert.Equal(0, server.ChannelCount);
    }
}
