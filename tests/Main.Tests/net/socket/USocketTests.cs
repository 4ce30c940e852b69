/*
 * Runs client sockets end to end: a test builds a SocketStack, takes a recording client from it,
 * connects it over TCP or KCP and judges the result by what the client recorded (Received, States,
 * Errors, TimeOuts). Nothing moves unless the stack is pumped, so tests wait with Until on a
 * condition, let time pass with For, or advance single frames with Runner.Step. Time-out tests
 * install a FakeTimeProvider before they build the stack. Loss tests place a UdpRelay between
 * client and server.
 */
using System.Net;
using System.Net.Sockets;
using DevServers.Game;
using Interop;
using Main;
using Main.Wire.Tests.util;
using Microsoft.Extensions.Time.Testing;

namespace Main.Tests.net.socket;

/// <summary>Client sockets against the real game server on 127.0.0.1, over both transports.</summary>
public class USocketTests
{
    public static TheoryData<NetworkProtocol> Transports => new() { NetworkProtocol.TCP, NetworkProtocol.KCP };

    // Sizes around the compression threshold and up to what one TCP packet carries.
    private static byte[] Body(Random random, int i)
    {
        // The message index picks the size: 0, 10, 20 give an empty body, 1 and 11 give 1023
        // bytes, 2 and 12 give 1024, 3 and 13 give 1024 to 6999, and the rest 1 to 599, as the
        // upper bound of Next is exclusive.
        int size = (i % 10) switch
        {
            0 => 0,
            1 => 1023,
            2 => 1024,
            3 => random.Next(1024, 7000),
            _ => random.Next(1, 600),
        };
        var body = new byte[size];
        random.NextBytes(body);
        // The first half becomes one repeated byte and the second half stays random, so the
        // content still differs between messages. For i = 2, bytes 0 to 511 become 2 and bytes 512
        // to 1023 keep their random values.
        if (size >= 1024)
        {
            // Compressible, so compressed packets stay inside the packet limit.
            Array.Fill(body, (byte)(i % 251), 0, size / 2);
        }
        return body;
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_thousand_messages_of_mixed_sizes_come_back_intact_in_order_and_the_counters_add_up(NetworkProtocol protocol)
    {
        using var stack = new SocketStack();
        // Tracking starts before the first buffer of the test is taken, so the check at the end
        // covers the whole exchange.
        using var leases = CSBufferLeases.Track();
        var client = stack.Socket("game", protocol, id: 7);
        stack.Until(() => client.Connected);
        // A fixed seed repeats the same sizes and bytes on every run, so a failure can be
        // reproduced.
        var random = new Random(11);
        var sent = new List<byte[]>();
        ulong sentBytes = 0;

        for (int i = 0; i < 1000; i++)
        {
            byte[] body = Body(random, i);
            sent.Add(body);
            // The test does not give the buffer back itself. Once Send has it, returning it is up
            // to the socket side, which the lease check at the end confirms.
            CSBuffer bf = CSBuffer.New();
            bf.WriteBytes(body);
            Assert.True(client.Socket.Send(GameServer.ServerMid, GameServer.EchoSid, bf));
            // Pacing keeps the backlog bounded. At i = 49 the bound is -51 and passes at once; at
            // i = 199 at least 99 echoes must be in, leaving at most 101 unanswered, which can
            // grow to 151 before the next wait.
            if (i % 50 == 49)
            {
                stack.Until(() => client.Received.Count >= i - 100);
            }
        }
        stack.Until(() => client.Received.Count == 1000, 30_000);

        for (int i = 0; i < 1000; i++)
        {
            // Comparing by index proves order as well as content: a lost, repeated or swapped
            // message would shift the bodies.
            Assert.Equal(sent[i], client.Received[i].Body);
            Assert.Equal((GameServer.ServerMid, GameServer.EchoSid, 7), (client.Received[i].Mid, client.Received[i].Sid, client.Received[i].NetId));
        }
        // A single success means the connection neither dropped nor reconnected during the run.
        Assert.Equal([SocketError.Success], client.States);
        Assert.Equal(1000ul, stack.Manager.sendCount);
        Assert.Equal(1000ul, stack.Manager.recCount);
        Assert.True(stack.Manager.sendSize >= sentBytes + 1000 * 12 && stack.Manager.recSize >= 1000 * 12);
        // Only meaningful after the last echo has arrived, because messages still under way would
        // hold leases.
        leases.AssertAllReturned();
    }

    /// <summary>
    /// Connect on a live socket must swap the service and end the old connection quietly. The echo
    /// of [4, 5] is the cipher check: it returns only if both ends agree on the key state of the
    /// new connection.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transports))]
    public void A_second_connect_replaces_the_first_connection_and_starts_the_cipher_afresh(NetworkProtocol protocol)
    {
        using var stack = new SocketStack();
        var client = stack.Socket("game", protocol, id: 3);
        stack.Until(() => client.Connected);
        Assert.True(client.Socket.Send(GameServer.ServerMid, GameServer.EchoSid, [1, 2, 3]));
        stack.Until(() => client.Received.Count == 1);
        // Kept so that the swap can be proven by reference after the reconnect.
        Service first = client.Socket.service!;

        client.Socket.Connect("127.0.0.1", stack.Port(protocol), 4, 0, (int)protocol);
        // Only the new connection's own success sets it again (a loopback TCP connect may complete inside Connect).
        Assert.True(!client.Socket.run || client.States.Count == 2, "run kept from the first connection");
        // Waits on run, because the recorded states already hold a success from the first
        // connection.
        stack.Until(() => client.Socket.run);
        Assert.True(client.Socket.Send(GameServer.ServerMid, GameServer.EchoSid, [4, 5]));
        stack.Until(() => client.Received.Count == 2);

        Assert.NotSame(first, client.Socket.service);
        Assert.Equal([4, 5], client.Received[1].Body);
        // The first connect used id 3 and the second id 4, so this shows the message came in under
        // the new id.
        Assert.Equal(4, client.Received[1].NetId);
        // The first connection was ended without a report; the second one reported its success.
        Assert.Equal([SocketError.Success, SocketError.Success], client.States);
        if (protocol == NetworkProtocol.TCP)
        {
            // A KCP client says nothing when it goes; the server's idle time-out ends that conversation.
            stack.Until(() => stack.Server.Stats.Closed == 1);
        }
    }

    [Fact]
    public void Keys_set_by_game_code_stay_across_a_reconnect()
    {
        using var stack = new SocketStack();
        var client = stack.Socket("game", NetworkProtocol.TCP, id: 3);
        Encrypt mine = client.Socket.encrypt;
        // The value does not change; what counts is that the setter runs. From then on a connect
        // must keep this very Encrypt object.
        mine.SetValue1 = mine.SetValue1;
        stack.Until(() => client.Connected);

        client.Socket.Connect("127.0.0.1", stack.Server.TcpPort, 4, 0, 0);

        // Needs no wait for the connection: the keys in use are settled by the time Connect
        // returns.
        Assert.Same(mine, client.Socket.encrypt);
    }

    [Fact]
    public void A_kcp_send_before_the_accept_returns_false_and_does_not_spend_the_first_packet_key()
    {
        using var stack = new SocketStack();
        // Nothing answers at first: the port is held by a silent socket; a relay to the server takes it over later,
        // and the client's resent connect request then reaches the server.
        var silent = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)silent.LocalEndPoint!).Port;
        // With connect: false the client stays idle, so the test can aim it at the silent port
        // instead of the server.
        var client = stack.Socket("game", NetworkProtocol.KCP, id: 5, connect: false);
        client.Socket.Connect("127.0.0.1", port, 5, 0, (int)NetworkProtocol.KCP);
        // Tracking covers just the refused send, which has to hand back whatever buffer it took
        // even though nothing goes out.
        using var leases = CSBufferLeases.Track();

        Assert.False(client.Socket.Send(GameServer.ServerMid, GameServer.EchoSid, [9]));
        Assert.Equal(["the KCP connection has not been accepted yet"], client.Errors);
        // The packet count drives the cipher. Had the refused send raised it to 1, the first real
        // packet would no longer be sent as packet 0, and the echo of [8] below would be at risk.
        Assert.Equal(0u, client.Socket.encrypt.SendPacketCount);
        leases.AssertAllReturned();

        // The silent socket must go first, as the relay binds the same port.
        silent.Dispose();
        using var relay = new UdpRelay(new IPEndPoint(IPAddress.Loopback, stack.Server.KcpPort), seed: 1, port: port);
        stack.Until(() => client.Connected);
        Assert.True(client.Socket.Send(GameServer.ServerMid, GameServer.EchoSid, [8]));
        stack.Until(() => client.Received.Count == 1);
        Assert.Equal([8], client.Received[0].Body);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Connect_by_address_text_and_an_absent_body_goes_out_as_an_empty_message(NetworkProtocol protocol)
    {
        using var stack = new SocketStack();
        var client = stack.Socket("game", protocol, id: 6, connect: false);
        // The text overload carries only address and port, so id and transport are set on the
        // socket beforehand.
        client.Socket.id = 6;
        client.Socket.type = (int)protocol;

        client.Socket.Connect($"127.0.0.1:{stack.Port(protocol)}");
        stack.Until(() => client.Connected);
        // The cast selects the byte array overload; a bare null would not say which one is meant.
        Assert.True(client.Socket.Send(GameServer.ServerMid, GameServer.EchoSid, (byte[]?)null));
        stack.Until(() => client.Received.Count == 1);

        Assert.Empty(client.Received[0].Body);
        Assert.Equal(($"127.0.0.1:{stack.Port(protocol)}", "127.0.0.1", stack.Port(protocol)), (client.Socket.address, client.Socket.ip, client.Socket.prot));
    }

    [Fact]
    public void A_tcp_send_before_the_connect_completes_is_queued_and_delivered()
    {
        using var stack = new SocketStack();
        var client = stack.Socket("game", NetworkProtocol.TCP, id: 5);

        // Sent without waiting for the connect. Unlike KCP, which refuses a send before the
        // accept, TCP takes it and returns true, and the echo proves that it was delivered.
        Assert.True(client.Socket.Send(GameServer.ServerMid, GameServer.EchoSid, [1]));
        stack.Until(() => client.Received.Count == 1);
        Assert.Equal([1], client.Received[0].Body);
    }

    /// <summary>
    /// The transports report a close by the server differently, so the expected state is part of
    /// the row.
    /// </summary>
    [Theory]
    [InlineData(NetworkProtocol.TCP, SocketError.HostDown)]
    [InlineData(NetworkProtocol.KCP, SocketError.Disconnecting)]
    public void A_server_close_is_reported_and_the_component_stops_pumping_that_socket(NetworkProtocol protocol, SocketError expected)
    {
        using var stack = new SocketStack();
        var client = stack.Socket("game", protocol, id: 2);
        stack.Until(() => client.Connected);
        client.Socket.Send(GameServer.ServerMid, GameServer.EchoSid, [1]);
        // The echo shows that the server has its player, which Single below relies on: it throws
        // on an empty list.
        stack.Until(() => client.Received.Count == 1);

        stack.OnServer(() => stack.Server.Players.Single().Close());
        stack.Until(() => client.States.Count == 2);

        Assert.Equal([SocketError.Success, expected], client.States);
        // The socket keeps the last reported state, and that state decides whether it goes on
        // being pumped.
        Assert.Equal(expected, client.Socket.socketState);
    }

    [Fact]
    public void A_socket_in_an_error_state_is_not_pumped()
    {
        using var stack = new SocketStack();
        var client = stack.Socket("game", NetworkProtocol.KCP, id: 2);
        stack.Until(() => client.Connected);
        client.Socket.Send(GameServer.ServerMid, GameServer.EchoSid, [1]);
        stack.Until(() => client.Received.Count == 1);

        // Sets the error state by hand while the connection underneath still works, so a missing
        // echo can only come from the pump passing over this socket.
        client.Socket.socketState = SocketError.TimedOut;
        client.Socket.Send(GameServer.ServerMid, GameServer.EchoSid, [2]);
        // Nothing is expected to happen, so there is no condition to wait for and a fixed span has
        // to do.
        stack.For(200);
        Assert.Single(client.Received);   // the datagrams wait in the socket

        // Back in the success state the socket is pumped again, and the echo that waited comes in;
        // a pause loses nothing.
        client.Socket.socketState = SocketError.Success;
        stack.Until(() => client.Received.Count == 2);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Reports_after_the_socket_is_destroyed_are_ignored(NetworkProtocol protocol)
    {
        using var stack = new SocketStack();
        var client = stack.Socket("game", protocol, id: 2);
        stack.Until(() => client.Connected);
        // Taken before the destroy, which sets the socket's own reference to null.
        Channel channel = client.Socket.channel!;

        Assert.True(stack.Sockets.DestroyUSocketChannel("game"));
        // Late reports can arrive by two ways, through the old channel or straight into the
        // socket. Both are tried, and neither may add to the recorded states.
        channel.BroadCastState(SocketError.ConnectionReset);
        client.Socket.ConnectState(SocketError.ConnectionReset);
        stack.For(100);

        Assert.Equal([SocketError.Success], client.States);
        // A destroyed socket is left with id -1 and no channel, and its Send answers false instead
        // of throwing.
        Assert.Equal(-1, client.Socket.id);
        Assert.Null(client.Socket.channel);
        Assert.False(client.Socket.Send(GameServer.ServerMid, GameServer.EchoSid, [1]));
    }

    [Fact]
    public void A_connect_that_nobody_answers_times_out_once_at_the_time_out_on_the_controlled_clock()
    {
        var clock = new FakeTimeProvider();
        // The fake clock has to be in place before the stack is built, so that the stack and its
        // sockets take their time from it.
        using var scope = WireContext.UseTime(clock);
        using var stack = new SocketStack();
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var client = stack.Socket("game", NetworkProtocol.KCP, id: 2, connect: false);
        using var log = new LogCapture();

        client.Socket.Connect("127.0.0.1", ((IPEndPoint)silent.LocalEndPoint!).Port, 2, 3000, (int)NetworkProtocol.KCP);
        // Tests the exact edge: after 2999 ms a frame reports nothing, and one more millisecond
        // completes the 3000 ms given to Connect. Moving the clock is not enough; the frame that
        // follows runs the check.
        clock.Advance(TimeSpan.FromMilliseconds(2999));
        stack.Runner.Step();
        Assert.Equal(0, client.TimeOuts);

        clock.Advance(TimeSpan.FromMilliseconds(1));
        stack.Runner.Step();
        // Thirty more seconds without an answer must not bring a second report.
        clock.Advance(TimeSpan.FromSeconds(30));
        stack.Runner.Step();

        Assert.Equal(1, client.TimeOuts);
        Assert.Contains(log.Errors, l => l == $"Connect KCP  {client.Socket.address} time out!");
    }

    [Fact]
    public void A_connect_that_fails_with_a_state_still_times_out_once_only_success_stops_the_watch()
    {
        var clock = new FakeTimeProvider();
        using var scope = WireContext.UseTime(clock);
        using var stack = new SocketStack();
        // A port nobody listens on: the connect is refused.
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        // Starting on port 0 lets the system choose a free port. The number is read before Stop,
        // after which the port is known but has no listener.
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var client = stack.Socket("game", NetworkProtocol.TCP, id: 2, connect: false);

        client.Socket.Connect("127.0.0.1", port, 2, 3000, (int)NetworkProtocol.TCP);
        // The refusal is a real network event, so it is awaited, while the fake clock stands still
        // and cannot trigger the time-out early.
        stack.Until(() => client.States.Count > 0);
        Assert.Equal([SocketError.ConnectionRefused], client.States);
        Assert.False(client.Socket.run);

        // The refusal did not end the watch: at 3000 ms the time-out is still reported. The second
        // step shows that it comes once.
        clock.Advance(TimeSpan.FromMilliseconds(3000));
        stack.Runner.Step();
        stack.Runner.Step();
        Assert.Equal(1, client.TimeOuts);
    }

    [Fact]
    public void A_send_the_channel_refuses_is_logged_reported_to_the_exception_callback_and_returns_false()
    {
        using var stack = new SocketStack();
        var client = stack.Socket("game", NetworkProtocol.TCP, id: 2);
        stack.Until(() => client.Connected);
        using var log = new LogCapture();
        // The channel is gone under the socket: it refuses the send.
        client.Socket.channel!.Dispose();

        Assert.False(client.Socket.Send([1, 2, 3], 0, 3));

        // The text says that the TChannel is already disposed and cannot send. The callback gets
        // it bare, the log gets it behind "Send exception:", and both are compared to the letter.
        Assert.Equal(["TChannel已经被Dispose, 不能发送消息"], client.Errors);
        Assert.Contains("Send exception:TChannel已经被Dispose, 不能发送消息", log.Errors);
    }

    [Fact]
    public void A_socket_outside_any_world_runs_its_connect_check_in_its_own_update()
    {
        // A precondition: with a current world the connect check could run there, and the socket's
        // own Update would not be what is tested.
        Assert.Null(Engine.World.Current);
        var clock = new FakeTimeProvider();
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // With no manager and no wire context around it, the socket gets its clock directly.
        var socket = new USocket("loose") { Clock = clock, Manager = null };
        int timeOuts = 0;
        socket.UTimeOut = () => timeOuts++;

        socket.Connect("127.0.0.1", ((IPEndPoint)silent.LocalEndPoint!).Port, 3, 1000, (int)NetworkProtocol.KCP);
        clock.Advance(TimeSpan.FromMilliseconds(1000));
        Assert.Equal(0, timeOuts);   // nothing but the socket's own Update runs it
        socket.Update();
        // The second update must not report the time-out again.
        socket.Update();
        // No component owns this socket, so the test has to end it by hand.
        socket.OnDestroy();

        Assert.Equal(1, timeOuts);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_connect_that_succeeds_in_time_never_times_out(NetworkProtocol protocol)
    {
        var clock = new FakeTimeProvider();
        using var scope = WireContext.UseTime(clock);
        using var stack = new SocketStack();
        var client = stack.Socket("game", protocol, id: 2);
        stack.Until(() => client.Connected);

        // These 11 seconds prove something only while DefaultTimeOut is shorter; raise them along
        // with it.
        clock.Advance(TimeSpan.FromSeconds(11));
        stack.Runner.Step();
        stack.Runner.Step();

        Assert.Equal(0, client.TimeOuts);
        Assert.Equal(USocket.DefaultTimeOut, client.Socket.timeOut);
    }

    [Fact]
    public void A_kcp_connect_through_30_percent_loss_succeeds_well_inside_the_time_out()
    {
        using var stack = new SocketStack();
        using var relay = new UdpRelay(new IPEndPoint(IPAddress.Loopback, stack.Server.KcpPort), seed: 5, drop: 0.3);
        for (int i = 0; i < 10; i++)
        {
            // Every client needs its own name and id: game0 with id 20 up to game9 with id 29.
            // They connect one after another, each within 2 seconds.
            var client = stack.Socket("game" + i, NetworkProtocol.KCP, id: 20 + i, connect: false);
            client.Socket.Connect("127.0.0.1", relay.EndPoint.Port, 20 + i, 0, (int)NetworkProtocol.KCP);
            stack.Until(() => client.Connected, timeoutMs: 2000);
        }
        // Guards the test itself: without a dropped datagram, the connects would say nothing about
        // loss.
        Assert.True(relay.Dropped > 0);
    }

    [Fact]
    public void Messages_through_a_lossy_reordering_relay_all_come_back_once_in_order()
    {
        using var stack = new SocketStack();
        using var leases = CSBufferLeases.Track();
        using var relay = new UdpRelay(new IPEndPoint(IPAddress.Loopback, stack.Server.KcpPort), seed: 9, drop: 0.2, duplicate: 0.05, reorder: 0.1);
        var client = stack.Socket("game", NetworkProtocol.KCP, id: 40, connect: false);
        client.Socket.Connect("127.0.0.1", relay.EndPoint.Port, 40, 0, (int)NetworkProtocol.KCP);
        stack.Until(() => client.Connected);
        var random = new Random(4);
        var sent = new List<byte[]>();

        for (int i = 0; i < 200; i++)
        {
            sent.Add(Body(random, i));
            CSBuffer bf = CSBuffer.New();
            bf.WriteBytes(sent[^1]);
            Assert.True(client.Socket.Send(GameServer.ServerMid, GameServer.EchoSid, bf));
            // Same pacing as on the direct connection but tighter: at i = 59 at least 19 echoes
            // must be in, so at most 41 are unanswered after a wait and 61 just before the next.
            if (i % 20 == 19)
            {
                stack.Until(() => client.Received.Count >= i - 40, 20_000);
            }
        }
        stack.Until(() => client.Received.Count == 200, 30_000);

        // Compares the whole sequence, so a duplicate that slipped through or a pair in the wrong
        // order fails here.
        Assert.Equal(sent, client.Received.Select(r => r.Body));
        Assert.True(relay.Dropped > 0 && relay.Duplicated > 0);
        leases.AssertAllReturned();
    }

    [Fact]
    public void Players_that_send_a_full_window_as_soon_as_they_connect_through_loss_get_every_echo_and_stay_connected()
    {
        // Each player's first datagrams may lose the connect cookie or its acknowledgement; the ones behind them must
        // not end the conversation while it is still being proven.
        using var stack = new SocketStack();
        const int players = 12, messages = 32;
        var relays = new List<UdpRelay>();
        try
        {
            var clients = new List<SocketStack.Recorder>();
            for (int i = 0; i < players; i++)
            {
                // One relay per player with its own seed, so the loss patterns differ between
                // players yet repeat from run to run.
                relays.Add(new UdpRelay(new IPEndPoint(IPAddress.Loopback, stack.Server.KcpPort), seed: 100 + i, drop: 0.2, duplicate: 0.05, reorder: 0.1));
                var client = stack.Socket("game" + i, NetworkProtocol.KCP, id: 60 + i, connect: false);
                client.Socket.Connect("127.0.0.1", relays[i].EndPoint.Port, 60 + i, 0, (int)NetworkProtocol.KCP);
                clients.Add(client);
            }
            var body = new byte[1000];
            new Random(3).NextBytes(body);
            var sent = new bool[players];
            // The condition also does the sending: on the pass that first sees a client connected,
            // its whole window of 32 messages goes out at once. Waiting for all clients first
            // would miss the early moment this test is about.
            stack.Until(() =>
            {
                for (int i = 0; i < players; i++)
                {
                    // The condition is evaluated many times, so the flag keeps a client from
                    // sending its window twice.
                    if (sent[i] || !clients[i].Connected) continue;
                    sent[i] = true;
                    for (int m = 0; m < messages; m++)
                    {
                        CSBuffer bf = CSBuffer.New();
                        bf.WriteBytes(body);
                        Assert.True(clients[i].Socket.Send(GameServer.ServerMid, GameServer.EchoSid, bf));
                    }
                }
                // A second state also ends the wait, so a broken connection shows up as a wrong
                // state list below instead of a 30 second time-out.
                return clients.All(c => c.Received.Count == messages || c.States.Count > 1);
            }, 30_000);

            Assert.All(clients, c => Assert.Equal([SocketError.Success], c.States));
            Assert.All(clients, c => Assert.Equal(messages, c.Received.Count));
            // Each conversation opened once and never started again.
            Assert.Equal((players, 0L), (stack.Server.Stats.Opened, stack.Server.Stats.Closed));
            Assert.True(relays.Sum(r => r.Dropped) > 0);
        }
        finally
        {
            // Runs before the stack is disposed, since the finally block lies inside the scope of
            // the stack's using declaration.
            foreach (UdpRelay relay in relays) relay.Dispose();
        }
    }

    /// <summary>
    /// Each row pairs a case name, which the switch in the test turns into a call, with the start
    /// of the log line expected from it.
    /// </summary>
    public static TheoryData<string, string> BadConnects => new()
    {
        { "id 0", "USocket Conect idx not less 0" },
        { "port abc", "server prot error:abc" },
        { "unknown transport", "Create 2 Exception : " },
        { "KCP to IPv6", "Create 1 Exception : KCP connects over IPv4 only" },
    };

    [Theory]
    [MemberData(nameof(BadConnects))]
    public void A_connect_that_cannot_start_is_logged_and_leaves_no_service(string what, string logged)
    {
        using var stack = new SocketStack();
        var client = stack.Socket("game", NetworkProtocol.TCP, id: 1, connect: false);
        using var log = new LogCapture();

        switch (what)
        {
            case "id 0": client.Socket.Connect("127.0.0.1", stack.Server.TcpPort, 0, 0, 0); break;
            case "port abc": client.Socket.Connect("127.0.0.1:abc"); break;
            case "unknown transport": client.Socket.Connect("127.0.0.1", stack.Server.TcpPort, 1, 0, 2); break;
            // The default branch serves the IPv6 row. A new row needs a case of its own, or it
            // would run this call.
            default: client.Socket.Connect("::1", 9000, 1, 0, (int)NetworkProtocol.KCP); break;
        }

        Assert.Contains(log.Errors, l => l.StartsWith(logged, StringComparison.Ordinal));
        Assert.Null(client.Socket.service);
        // A bad id or port is only logged, so the exception callback stays silent. The other two
        // fail while the service is being created and reach the callback once.
        Assert.Equal(what.StartsWith("id") || what.StartsWith("port") ? 0 : 1, client.Errors.Count);
    }

    [Fact]
    public void An_ipv6_address_gets_an_ipv6_tcp_socket()
    {
        using var stack = new SocketStack();
        // The test brings its own listener. It need not accept: the system completes the handshake
        // for connections waiting in the backlog.
        using var listener = new TcpListener(IPAddress.IPv6Loopback, 0);
        try
        {
            listener.Start();
        }
        catch (SocketException)
        {
            // Skip throws, so the rest of the test does not run on such a machine.
            Assert.Skip("no IPv6 loopback on this machine");
        }
        var client = stack.Socket("game", NetworkProtocol.TCP, id: 1, connect: false);

        client.Socket.Connect("::1", ((IPEndPoint)listener.LocalEndpoint).Port, 1, 0, 0);
        stack.Until(() => client.Connected);

        Assert.Equal(AddressFamily.InterNetworkV6, ((TChannel)client.Socket.channel!).RemoteAddress!.AddressFamily);
    }

    [Fact]
    public void Of_several_looked_up_addresses_the_first_of_the_chosen_family_is_used()
    {
        using var stack = new SocketStack();
        var client = stack.Socket("game", NetworkProtocol.TCP, id: 1, connect: false);
        // Replaces the name lookup, so no DNS is involved. The IPv6 address comes first to show
        // that the family decides and not merely the position.
        client.Socket.Resolve = _ => [IPAddress.IPv6Loopback, IPAddress.Parse("127.0.0.1")];

        client.Socket.Connect("game.example", stack.Server.TcpPort, 1, 0, 0);
        stack.Until(() => client.Connected);

        Assert.Equal($"127.0.0.1:{stack.Server.TcpPort}", client.Socket.address);
    }
}
