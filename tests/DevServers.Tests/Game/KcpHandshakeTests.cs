using System.Diagnostics;
using System.Net;
using DevServers.Game;
using Main;
using Microsoft.Extensions.Time.Testing;

namespace DevServers.Tests.Game;

/// <summary>
/// The KCP handshake against clients that lie or come back: a connect request costs the game thread nothing and
/// holds nothing until the address is proven, a forged request ends no one's session, a restarted app is served.
/// </summary>
public class KcpHandshakeTests
{
    private static async Task Until(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.ElapsedMilliseconds < 10_000, "not reached: " + what);
            await Task.Delay(10);
        }
    }

    private static async Task<int> Echoed(RawKcpClient client, int want)
    {
        int before = client.Echoes;
        client.SendEcho(100);
        // Up to 10 s: the whole suite beside it can hold the server's threads for seconds; an answer ends the wait.
        for (int i = 0; i < 200 && client.Echoes - before < want; i++) client.Pump(50);
        return client.Echoes - before;
    }

    [Fact]
    public async Task A_connect_flood_is_answered_at_a_bounded_rate_off_the_game_thread_and_a_player_keeps_playing()
    {
        await using var server = GameServer.Start(new GameServerOptions { Log = _ => { } });
        using var player = new RawKcpClient(server.KcpPort, 1);
        Assert.True(player.Open());
        Assert.Equal(1, await Echoed(player, 1));

        using var flooder = new RawKcpClient(server.KcpPort, 0);
        const int requests = 30_000;
        for (uint conv = 1; conv <= requests; conv++) flooder.SendConnect(conv);
        Assert.Equal(1, await Echoed(player, 1));

        // Answers (a cookie and an accept each) to the flooding source: a few hundred a second at most, not one per request.
        int answers = 0;
        flooder.Udp.ReceiveTimeout = 200;
        var buffer = new byte[64];
        try
        {
            while (answers < requests) { flooder.Udp.Receive(buffer); answers++; }
        }
        catch (System.Net.Sockets.SocketException)
        {
        }
        Assert.InRange(answers, 2, 1100);
        Assert.Equal(0, server.Stats.Dropped);
        Assert.Equal(1, server.Stats.Open);

        // The budget is a second's: the flooding source itself is answered again in the next one.
        await Task.Delay(1100);
        flooder.Udp.ReceiveTimeout = 2000;
        Assert.True(flooder.Open());
        await Until(() => server.Stats.Open == 2, "the flooding source's own conversation held");
    }

    [Fact]
    public async Task Clients_the_server_does_not_hold_that_keep_sending_from_one_address_leave_connect_answers_for_others()
    {
        await using var server = GameServer.Start(new GameServerOptions { Log = _ => { } });
        // 110 sockets of one address send data that may be a new client's (nothing received, a first-window segment),
        // as closed conversations' clients go on resending: each would get a cookie, more than the server answers in a
        // second in all.
        var to = new IPEndPoint(IPAddress.Loopback, server.KcpPort);
        var senders = Enumerable.Range(0, 110).Select(_ =>
        {
            var udp = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
            udp.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.3"), 0));
            return udp;
        }).ToArray();
        try
        {
            byte[] datagram = new byte[9 + 24];
            for (int i = 0; i < 240; i++)
            {
                for (int s = 0; s < senders.Length; s++)
                {
                    uint conv = 5000 + (uint)s;
                    new KcpHead(KcpProtocalType.PSH, conv, 24).WriteTo(datagram);
                    System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(datagram.AsSpan(9), conv);
                    datagram[9 + 4] = 81;                     // data, sn 5, una 0
                    datagram[9 + 12] = 5;
                    senders[s].SendTo(datagram, to);
                }
                if (i % 10 == 9) Thread.Sleep(1);   // paced to what the receive thread reads, so the kernel keeps them all
            }
            // Once the server has answered all it will of them: the answers go to their senders.
            var answered = new byte[64];
            int answers = 0;
            senders[^1].ReceiveTimeout = 500;
            try
            {
                while (answers < 240) { senders[^1].Receive(answered); answers++; }
            }
            catch (System.Net.Sockets.SocketException)
            {
            }
            using var client = new RawKcpClient(server.KcpPort, 1, IPAddress.Parse("127.0.0.5"));
            Assert.True(client.Open(), "a new client from another address is accepted at its first request");
            Assert.Equal(1, await Echoed(client, 1));
        }
        finally
        {
            foreach (var udp in senders) udp.Dispose();
        }
    }

    [Fact]
    public async Task A_client_that_acknowledges_nothing_is_closed_after_20_s_though_it_keeps_sending_and_one_that_does_stays()
    {
        var clock = new FakeTimeProvider();
        await using var server = GameServer.Start(new GameServerOptions { IdleTimeoutMs = 0, Time = clock, Log = _ => { } });
        using var taker = new RawKcpClient(server.KcpPort, 1);
        using var sink = new RawKcpClient(server.KcpPort, 2);
        Assert.True(taker.Open());
        Assert.True(sink.Open());
        Assert.Equal(1, await Echoed(taker, 1));
        for (int i = 0; i < 5; i++) sink.SendEcho(1000);
        sink.Pump(200, feedBack: false);

        clock.Advance(TimeSpan.FromMilliseconds(19_000));
        sink.SendEcho(1000);
        await Task.Delay(500);
        Assert.Equal(2, server.Stats.Open);
        clock.Advance(TimeSpan.FromMilliseconds(2_000));
        await Until(() => server.Stats.Closed == 1, "the conversation that takes nothing closed");
        Assert.Equal(1, await Echoed(taker, 1));
    }

    [Fact]
    public async Task A_quiet_conversation_is_sent_the_keep_alive_message_once_the_server_sent_it_nothing_for_that_long()
    {
        var clock = new FakeTimeProvider();
        await using var server = GameServer.Start(new GameServerOptions { IdleTimeoutMs = 0, KeepAliveMs = 10_000, Time = clock, Log = _ => { } });
        using var player = new RawKcpClient(server.KcpPort, 1);
        Assert.True(player.Open());
        Assert.Equal(1, await Echoed(player, 1));
        var keepAlive = (GameServer.ServerMid, GameServer.KeepAliveSid);

        clock.Advance(TimeSpan.FromMilliseconds(9_000));
        player.Pump(500);
        Assert.DoesNotContain(keepAlive, player.Messages);
        clock.Advance(TimeSpan.FromMilliseconds(1_500));
        for (int i = 0; i < 40 && !player.Messages.Contains(keepAlive); i++) player.Pump(50);
        Assert.Contains(keepAlive, player.Messages);
    }

    [Fact]
    public async Task A_forged_connect_request_from_a_players_address_with_another_id_ends_nothing()
    {
        await using var server = GameServer.Start(new GameServerOptions { Log = _ => { } });
        using var player = new RawKcpClient(server.KcpPort, 1);
        Assert.True(player.Open());
        Assert.Equal(1, await Echoed(player, 1));

        player.SendConnect(2);
        player.SendConnect(3);
        await Task.Delay(200);

        Assert.Equal(1, await Echoed(player, 1));
        Assert.Equal(0, server.Stats.Closed);
        Assert.Equal(0, player.Disconnects);
    }

    [Fact]
    public async Task An_app_that_restarts_with_the_same_address_and_conversation_id_is_served_afresh()
    {
        await using var server = GameServer.Start(new GameServerOptions { Log = _ => { } });
        int port;
        using (var before = new RawKcpClient(server.KcpPort, 1))
        {
            Assert.True(before.Open());
            Assert.Equal(1, await Echoed(before, 1));
            Assert.Equal(1, await Echoed(before, 1));
            port = before.LocalPort;
        }

        // Same address, port and id, a fresh KCP stream: the stale conversation gives way.
        using var after = new RawKcpClient(server.KcpPort, 1, localPort: port);
        Assert.True(after.Open());
        Assert.Equal(1, await Echoed(after, 1));
        Assert.Equal(1, server.Stats.Closed);
        Assert.Equal(1, server.Stats.Open);
        Assert.Equal(0, after.Disconnects);
    }

    [Fact]
    public async Task A_client_whose_cookie_was_lost_gets_another_and_is_served_while_forgotten_traffic_is_ended()
    {
        await using var server = GameServer.Start(new GameServerOptions { Log = _ => { } });
        using var client = new RawKcpClient(server.KcpPort, 1);
        Assert.True(client.Connect());
        // Its KCP never saw the cookie: its first data proves nothing, opens nothing and brings another cookie,
        // which its KCP acknowledges with its resend.
        client.SendEcho(100);
        for (int i = 0; i < 40 && client.Echoes == 0; i++) client.Pump(50);
        Assert.Equal(1, client.Echoes);
        Assert.Equal(1, server.Stats.Opened);

        // Data of a conversation in mid-stream that the server does not hold: ended. It had received something (una 3),
        // or it is past the first window, where a client nothing acknowledged cannot be.
        foreach ((uint conv, int sn, byte una) in new[] { (2u, 7, (byte)3), (3u, 128, (byte)0) })
        {
            using var stale = new RawKcpClient(server.KcpPort, conv);
            byte[] datagram = new byte[9 + 24];
            datagram[1] = (byte)conv;
            datagram[5] = 24;
            datagram[9] = (byte)conv;
            datagram[9 + 4] = 81;
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(datagram.AsSpan(9 + 12), sn);
            datagram[9 + 16] = una;
            stale.Udp.SendTo(datagram, new IPEndPoint(IPAddress.Loopback, server.KcpPort));
            stale.Pump(300);
            Assert.Equal(1, stale.Disconnects);
        }
        Assert.Equal(1, server.Stats.Opened);
    }

    [Fact]
    public async Task A_new_clients_request_that_brought_another_cookie_is_answered_once_the_cookie_is_echoed_without_a_resend()
    {
        await using var server = GameServer.Start(new GameServerOptions { Log = _ => { } });
        using var client = new RawKcpClient(server.KcpPort, 1);
        Assert.True(client.Connect());
        // Its first cookie lost: its request brings another, which it acknowledges with nothing else (its KCP is not
        // stepped again, so it resends nothing).
        client.SendEcho(100);
        var buffer = new byte[2048];
        Assert.Equal(KcpCookie.PushDatagramSize, client.Udp.Receive(buffer));
        byte[] ack = new byte[9 + 24];
        ack[0] = KcpProtocalType.PSH;
        ack[1] = 1;
        ack[5] = 24;
        ack[9] = 1;
        ack[9 + 4] = 82;
        buffer.AsSpan(1 + 8, 8).CopyTo(ack.AsSpan(9 + 8));    // its time stamp and sequence number, echoed
        client.Udp.SendTo(ack, new IPEndPoint(IPAddress.Loopback, server.KcpPort));

        // The reply comes: data (command 81) in a data datagram.
        int n = 0;
        for (int i = 0; i < 10 && !(buffer[0] == KcpProtocalType.PSH && n > 1 + 24 && buffer[1 + 4] == 81); i++)
        {
            n = client.Udp.Receive(buffer);
        }
        Assert.True(buffer[0] == KcpProtocalType.PSH && n > 1 + 24 && buffer[1 + 4] == 81, "no reply came");
        Assert.Equal(1, server.Stats.Opened);
    }

    [Fact]
    public async Task A_new_client_with_a_players_id_whose_first_datagrams_were_lost_gets_a_conversation_of_its_own()
    {
        await using var server = GameServer.Start(new GameServerOptions { Log = _ => { } });
        using var player = new RawKcpClient(server.KcpPort, 1);
        Assert.True(player.Open());
        Assert.Equal(1, await Echoed(player, 1));

        // Another app numbers its sockets from 1 too. Its cookie and its first request are lost; its second request
        // (sn 1, nothing received) is answered with a challenge, which it acknowledges: it has received nothing,
        // while the player it shares the id with had taken our reply, so it is not that player moving.
        using var other = new RawKcpClient(server.KcpPort, 1);
        Assert.True(other.Connect());
        var to = new IPEndPoint(IPAddress.Loopback, server.KcpPort);
        byte[] request = new byte[9 + 24];
        request[1] = 1;
        request[5] = 24;
        request[9] = 1;
        request[9 + 4] = 81;    // data, sn 1, una 0
        request[9 + 6] = 128;
        request[9 + 12] = 1;
        other.Udp.SendTo(request, to);
        var buffer = new byte[2048];
        Assert.Equal(KcpCookie.PushDatagramSize, other.Udp.Receive(buffer));
        byte[] ack = new byte[9 + 24];
        ack[1] = 1;
        ack[5] = 24;
        ack[9] = 1;
        ack[9 + 4] = 82;
        buffer.AsSpan(1 + 8, 8).CopyTo(ack.AsSpan(9 + 8));    // its time stamp and sequence number, echoed
        other.Udp.SendTo(ack, to);

        await Until(() => server.Stats.Opened == 2, "the other app's conversation held");
        Assert.Equal(1, await Echoed(player, 1));
        Assert.Equal((2, 0L), (server.Stats.Open, server.Stats.Closed));
        Assert.Equal(0, player.Disconnects);
    }

    [Fact]
    public async Task A_late_cookie_and_a_resent_first_segment_of_a_live_player_end_nothing()
    {
        await using var server = GameServer.Start(new GameServerOptions { Log = _ => { } });
        using var player = new RawKcpClient(server.KcpPort, 1);
        Assert.True(player.Open());
        Assert.Equal(1, await Echoed(player, 1));

        // A delayed connect request brings a newer cookie, which the player's KCP acknowledges; then its first segment
        // comes again (our acknowledgement of it lost), carrying what it has received: one reply.
        Assert.True(player.Connect());
        player.Kcp.Input(player.Cookie!.AsSpan(1));
        player.Kcp.Update(player.Now);
        player.Kcp.Flush();
        byte[] datagram = new byte[9 + 24];
        datagram[1] = 1;
        datagram[5] = 24;
        datagram[9] = 1;
        datagram[9 + 4] = 81;    // data, sn 0
        datagram[9 + 6] = 128;
        datagram[9 + 16] = 1;    // una 1
        player.Udp.SendTo(datagram, new IPEndPoint(IPAddress.Loopback, server.KcpPort));
        player.Pump(300);

        Assert.Equal(1, await Echoed(player, 1));
        Assert.Equal((1, 1, 0L), (server.Stats.Open, server.Stats.Opened, server.Stats.Closed));
        Assert.Equal(0, player.Disconnects);
    }

    [Fact]
    public async Task A_conversation_moves_to_a_new_address_once_that_address_answers_the_challenge_and_its_pending_replies_follow()
    {
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var server = GameServer.Start(new GameServerOptions { Log = lines.Enqueue });
        using var player = new RawKcpClient(server.KcpPort, 1);
        Assert.True(player.Open());
        Assert.Equal(1, await Echoed(player, 1));

        // A request whose reply is lost with the old network; then the phone is on another one.
        player.SendEcho(100);
        player.Pump(300, feedBack: false);
        player.MoveTo();
        Assert.Equal(2, await Echoed(player, 2));   // the lost reply and the new one, both at the new address

        Assert.Equal((1, 1, 0L), (server.Stats.Open, server.Stats.Opened, server.Stats.Closed));
        await server.LogWrittenAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Contains(lines, l => l.Contains("moved from", StringComparison.Ordinal));
        Assert.Equal(0, player.Disconnects);
        // The old path is dropped: nothing more goes there.
        player.Old!.ReceiveTimeout = 50;
        var buffer = new byte[2048];
        try { while (true) player.Old.Receive(buffer); }
        catch (System.Net.Sockets.SocketException) { }
        Assert.Equal(1, await Echoed(player, 1));
        player.Old.ReceiveTimeout = 300;
        Assert.Throws<System.Net.Sockets.SocketException>(() => player.Old.Receive(buffer));
    }

    [Fact]
    public async Task A_datagram_waits_for_the_actions_queued_before_it_and_not_for_those_posted_after_it()
    {
        await using var server = GameServer.Start(new GameServerOptions { Log = _ => { } });
        using var player = new RawKcpClient(server.KcpPort, 1);
        Assert.True(player.Open());
        Assert.Equal(1, await Echoed(player, 1));
        // Busy clients keep the game thread's queue full: each action posts the next, as a TCP client's next request
        // follows its reply. The echo notes how many of them ran before its request was taken.
        const int chain = 20_000;
        int ran = 0, ranBeforeEcho = -1;
        server.Handlers.Set(GameServer.ServerMid, GameServer.EchoSid, (p, request) =>
        {
            ranBeforeEcho = ran;
            p.Send(request.mid, request.sid, request);
        });
        void Next()
        {
            if (++ran < chain) server.Post(Next);
        }
        using var started = new ManualResetEventSlim();
        using var sent = new ManualResetEventSlim();
        server.Post(() =>
        {
            started.Set();
            // The request waits in the listener's queue before the first busy action is posted.
            var watch = Stopwatch.StartNew();
            sent.Wait(5000);
            while (!server.Kcp.HasWork && watch.ElapsedMilliseconds < 5000) Thread.Sleep(1);
            server.Post(Next);
        });
        Assert.True(started.Wait(5000));
        player.SendEcho(100);
        sent.Set();
        for (int i = 0; i < 200 && player.Echoes < 2; i++) player.Pump(50);
        Assert.Equal(2, player.Echoes);
        Assert.InRange(ranBeforeEcho, 0, 10);
        await Until(() => Volatile.Read(ref ran) == chain, "the busy actions done");
    }

    [Fact]
    public async Task A_flood_of_datagrams_on_a_held_conversation_cannot_push_out_another_players_datagram()
    {
        await using var server = GameServer.Start(new GameServerOptions { MaxQueuedDatagrams = 2000, Log = _ => { } });
        using var player = new RawKcpClient(server.KcpPort, 1);
        using var flooder = new RawKcpClient(server.KcpPort, 2);
        Assert.True(player.Open());
        Assert.True(flooder.Open());
        Assert.Equal(1, await Echoed(player, 1));
        Assert.Equal(1, await Echoed(flooder, 1));

        // The game thread is held while the flooder's conversation sends 3,000 well-formed datagrams (what a forger of its
        // address would send too), more than all the queue holds, and then the player sends one request.
        using var gate = new ManualResetEventSlim();
        server.Post(() => gate.Wait(10_000));
        var to = new IPEndPoint(IPAddress.Loopback, server.KcpPort);
        byte[] datagram = new byte[9 + 24];
        new KcpHead(KcpProtocalType.PSH, 2, 24).WriteTo(datagram);
        datagram[9] = 2;
        datagram[9 + 4] = 82;                                 // an acknowledgement
        datagram[9 + 6] = 128;                                // window
        for (int i = 0; i < 3000; i++)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(datagram.AsSpan(9 + 12), 1_000_000 + (uint)i);   // of nothing sent
            flooder.Udp.SendTo(datagram, to);
            if (i % 100 == 99) Thread.Sleep(1);
        }
        await Until(() => server.Stats.Dropped >= 1000, "the flood past the queue dropped");
        player.SendEcho(100);
        await Task.Delay(300);
        gate.Set();

        // Its request was taken as it came: the echo arrives though the player sends nothing again.
        for (int i = 0; i < 40 && player.Echoes < 2; i++) player.Pump(50, resend: false);
        Assert.Equal(2, player.Echoes);
        Assert.Equal(2, server.Stats.Open);
    }

    [Fact]
    public async Task A_datagram_of_a_live_conversation_from_a_forged_source_changes_nothing()
    {
        await using var server = GameServer.Start(new GameServerOptions { Log = _ => { } });
        using var player = new RawKcpClient(server.KcpPort, 1);
        Assert.True(player.Open());
        Assert.Equal(1, await Echoed(player, 1));

        // From an address the player is not at: data in mid-stream of its conversation, once bare and once with the
        // acknowledgement of a made-up cookie. A forger does not see what goes to the address it forged.
        using var forger = new RawKcpClient(server.KcpPort, 99);
        var to = new IPEndPoint(IPAddress.Loopback, server.KcpPort);
        foreach (bool fakeCookie in new[] { false, true })
        {
            byte[] datagram = new byte[9 + (fakeCookie ? 48 : 24)];
            datagram[1] = 1;                                  // conversation 1: the player's
            datagram[5] = (byte)(datagram.Length - 9);
            int at = 9;
            if (fakeCookie)
            {
                datagram[at] = 1;
                datagram[at + 4] = 82;                        // an acknowledgement
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(datagram.AsSpan(at + 8), 0x1234_5678);  // its MAC, guessed
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(datagram.AsSpan(at + 12), 0xC000_0100); // of a cookie's number
                at += 24;
            }
            datagram[at] = 1;
            datagram[at + 4] = 81;                            // data, sn 9, una 4
            datagram[at + 12] = 9;
            datagram[at + 16] = 4;
            forger.Udp.SendTo(datagram, to);
        }
        // The forged address is challenged (a cookie datagram), not ended, and the conversation stays where it was.
        var buffer = new byte[2048];
        forger.Udp.ReceiveTimeout = 1000;
        int n = forger.Udp.Receive(buffer);
        Assert.Equal((0, 25), (buffer[0], n));
        Assert.Equal(1, await Echoed(player, 1));
        Assert.Equal((1, 1, 0L), (server.Stats.Open, server.Stats.Opened, server.Stats.Closed));
        Assert.Equal(0, player.Disconnects);
    }
}
