using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using DevServers.Game;
using Kcp;
using Main;
using Microsoft.Extensions.Time.Testing;

namespace DevServers.Tests.Game;

/// <summary>Clients that try to make the game server hold what they do not use: each costs it a bounded amount.</summary>
public class HostileClientTests
{
    private static readonly IPEndPoint AnyLoopback = new(IPAddress.Loopback, 0);

    /// <summary>
    /// Collects lines that the server may write from another thread while the test reads them, so
    /// both sides take the lock.
    /// </summary>
    private sealed class Log
    {
        private readonly List<string> lines = new();

        public void Add(string line)
        {
            lock (lines) lines.Add(line);
        }

        /// <summary>
        /// Returns a copy, so a test can search it while the server goes on adding lines.
        /// </summary>
        public string[] Lines
        {
            get
            {
                lock (lines) return lines.ToArray();
            }
        }
    }

    /// <summary>
    /// Polls for up to 10 real seconds; the text names the missed condition when the wait fails.
    /// </summary>
    private static async Task Until(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.ElapsedMilliseconds < 10_000, "not reached: " + what);
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Builds one framed packet and copies it out before the buffer is disposed. Callers keep one
    /// Encrypt and one MessageProcess for the whole connection.
    /// </summary>
    private static byte[] Packet(Encrypt encrypt, MessageProcess process, ushort mid, ushort sid, byte[] body)
    {
        CSBuffer bf = CSBuffer.New();
        bf.WriteBytes(body);
        bf.mid = mid;
        bf.sid = sid;
        process.SerializeFrom(bf, encrypt, true);
        byte[] packet = bf.ToArray();
        bf.Dispose();
        return packet;
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so several sockets can share one source address,
    /// which is what the per-address cap counts. The 2-second timeout is how long Connect waits
    /// before it takes silence as a refusal.
    /// </summary>
    private static Socket Udp(IPAddress from)
    {
        var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 2000 };
        udp.Bind(new IPEndPoint(from, 0));
        return udp;
    }

    // Sends 8 KB echo requests on a small receive buffer and never reads.
    private sealed class NonReadingClient : IDisposable
    {
        private readonly TcpClient tcp = new() { ReceiveBufferSize = 4096 };
        private readonly Encrypt encrypt = new();
        private readonly MessageProcess process = new();
        private readonly byte[] body = new byte[8000];

        public NonReadingClient(int port)
        {
            tcp.Connect(IPAddress.Loopback, port);
            new Random(3).NextBytes(body);
        }

        public void SendEcho() => tcp.GetStream().Write(Packet(encrypt, process, GameServer.ServerMid, GameServer.EchoSid, body));

        public void Dispose() => tcp.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_tcp_client_that_never_reads_is_closed_when_its_replies_pass_the_cap(bool portableTcp)
    {
        var log = new Log();
        await using var server = GameServer.Start(new GameServerOptions { MaxSendBufferBytes = 256 << 10, TcpPauseReadingAboveSendBytes = 0, PortableTcp = portableTcp, Log = log.Add });
        using var client = new NonReadingClient(server.TcpPort);

        // Echo requests, never a read, at a pace the server keeps up with: without the cap its queue grows by 8 KB a request.
        bool closed = false;
        for (int i = 0; i < 4000 && !closed; i++)
        {
            try
            {
                client.SendEcho();
                Thread.Sleep(1);
            }
            catch (IOException)
            {
                closed = true;
            }
            closed |= log.Lines.Any(l => l.Contains("wait to be sent"));
        }

        await Until(() => log.Lines.Any(l => l.Contains("wait to be sent")), "the close log line");
        await Until(() => server.Stats.Closed == 1, "the connection closed");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_tcp_client_that_takes_none_of_its_replies_for_the_stall_time_is_closed_under_its_cap_and_a_reader_stays(bool portableTcp)
    {
        var clock = new FakeTimeProvider();
        var log = new Log();
        await using var server = GameServer.Start(new GameServerOptions
        {
            IdleTimeoutMs = 0, MaxSendBufferBytes = 64 << 20, TcpSocketSendBufferBytes = 16 << 10, PortableTcp = portableTcp, Time = clock, Log = log.Add,
        });
        using var reader = new GameServerTests.RawTcpClient(server.TcpPort);
        reader.Send(GameServer.ServerMid, GameServer.EchoSid, [1]);
        Assert.Equal([1], reader.Receive().Body);
        using var client = new NonReadingClient(server.TcpPort);
        // 800 KB of replies asked for: far more than the kernel holds for a client that reads nothing, far under the cap.
        for (int i = 0; i < 100; i++) client.SendEcho();

        await Until(() => server.Stats.MessagesIn > 10, "echo requests taken");
        for (int i = 0; i < 3; i++)
        {
            await Task.Delay(300);
            clock.Advance(TimeSpan.FromMilliseconds(250));   // the backlog is seen standing still
        }
        clock.Advance(TimeSpan.FromMilliseconds(19_000));
        await Task.Delay(500);
        Assert.Equal(0, server.Stats.Closed);
        clock.Advance(TimeSpan.FromMilliseconds(2_000));
        await Until(() => server.Stats.Closed == 1, "the client that takes nothing closed");
        await server.LogWrittenAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Contains(log.Lines, l => l.Contains("took none for 20000 ms"));
        reader.Send(GameServer.ServerMid, GameServer.EchoSid, [2]);
        Assert.Equal([2], reader.Receive().Body);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_tcp_client_that_does_not_read_has_its_requests_left_unread_and_once_it_reads_gets_every_reply_in_order(bool portableTcp)
    {
        await using var server = GameServer.Start(new GameServerOptions
        {
            TcpPauseReadingAboveSendBytes = 8 << 10, TcpSocketSendBufferBytes = 4 << 10, PortableTcp = portableTcp, Log = _ => { },
        });
        using var slow = new GameServerTests.RawTcpClient(server.TcpPort, receiveBufferSize: 4096);
        using var other = new GameServerTests.RawTcpClient(server.TcpPort);
        var random = new Random(9);
        const int count = 80;
        // 80 KB of numbered echo requests that do not compress; the sockets hold them while the server reads no more.
        for (int i = 0; i < count; i++)
        {
            var body = new byte[1000];
            random.NextBytes(body);
            BinaryPrimitives.WriteInt32LittleEndian(body, i);
            slow.Send(GameServer.ServerMid, GameServer.EchoSid, body);
        }

        await Until(() => server.Stats.MessagesIn > 5, "echo requests taken");
        await Task.Delay(500);
        Assert.InRange(server.Stats.MessagesIn, 6, count - 1);
        other.Send(GameServer.ServerMid, GameServer.EchoSid, [7]);
        Assert.Equal([7], other.Receive().Body);

        for (int i = 0; i < count; i++)
        {
            Assert.Equal(i, BinaryPrimitives.ReadInt32LittleEndian(slow.Receive().Body));
        }
        Assert.Equal(0, server.Stats.Closed);
    }

    [Fact]
    public async Task An_accept_that_fails_pauses_accepting_for_a_moment_instead_of_spinning_or_ending_the_listener()
    {
        var log = new Log();
        int calls = 0;
        var sinceFirst = new Stopwatch();
        long acceptedAfterMs = -1;
        await using var server = GameServer.Start(new GameServerOptions
        {
            Log = log.Add,
            TcpAccept = listener =>
            {
                // The first three fail, as with no file left under a flood.
                if (Interlocked.Increment(ref calls) == 1) sinceFirst.Start();
                if (calls <= 3) throw new SocketException((int)SocketError.TooManyOpenSockets);
                acceptedAfterMs = sinceFirst.ElapsedMilliseconds;
                return listener.Accept();
            },
        });
        Assert.SkipUnless(EpollTcpListener.IsSupported, "the game thread reads its own sockets only where epoll is");

        using var client = new GameServerTests.RawTcpClient(server.TcpPort);
        client.Send(GameServer.ServerMid, GameServer.EchoSid, [4]);

        Assert.Equal([4], client.Receive().Body);
        // A pause of 100 ms after each failure: a listener that retried at once would have spent its three in microseconds.
        Assert.InRange(acceptedAfterMs, 250, 10_000);
        await server.LogWrittenAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Single(log.Lines, l => l.Contains("TCP accept failed"));
    }

    [Fact]
    public async Task Clients_that_never_read_are_closed_when_all_send_buffers_together_pass_their_cap_though_each_is_under_its_own()
    {
        var log = new Log();
        await using var server = GameServer.Start(new GameServerOptions { MaxSendBufferBytes = 64 << 20, MaxTotalSendBufferBytes = 1 << 20, TcpPauseReadingAboveSendBytes = 0, Log = log.Add });
        var body = new byte[8000];
        new Random(3).NextBytes(body);

        // Echo requests, never a read, from three connections at once, each held open until the test ends.
        var done = new TaskCompletionSource();
        bool Shed() => log.Lines.Any(l => l.Contains("all connections together"));
        var writers = Enumerable.Range(0, 3).Select(_ => Task.Run(async () =>
        {
            using var tcp = new TcpClient { ReceiveBufferSize = 4096 };
            tcp.Connect(IPAddress.Loopback, server.TcpPort);
            tcp.SendTimeout = 2000;
            NetworkStream stream = tcp.GetStream();
            var encrypt = new Encrypt();
            var process = new MessageProcess();
            try
            {
                for (int i = 0; i < 4000 && !Shed(); i++)
                {
                    stream.Write(Packet(encrypt, process, GameServer.ServerMid, GameServer.EchoSid, body));
                    Thread.Sleep(1);
                }
            }
            catch (IOException)
            {
            }
            await done.Task.WaitAsync(TimeSpan.FromSeconds(20));
        })).ToArray();

        try
        {
            await Until(Shed, "a connection closed for the total");
            await server.LogWrittenAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.DoesNotContain(log.Lines, l => l.Contains("the client does not read") && !l.Contains("all connections together"));
        }
        finally
        {
            done.SetResult();
            await Task.WhenAll(writers).WaitAsync(TimeSpan.FromSeconds(30));
        }
    }


    [Theory]
    [InlineData(4 << 20, 1)]       // one body that inflates to 4 MiB: refused before it is all made
    [InlineData(40_000, 40)]       // bodies the server takes, until the connection's share of inflating is spent
    public async Task A_tcp_client_that_makes_the_server_inflate_too_much_is_rejected(int inflatedBytes, int packets)
    {
        var log = new Log();
        await using var server = GameServer.Start(new GameServerOptions { Log = log.Add });
        using var tcp = new TcpClient();
        tcp.Connect(IPAddress.Loopback, server.TcpPort);
        tcp.ReceiveTimeout = 5000;
        NetworkStream stream = tcp.GetStream();
        var encrypt = new Encrypt();
        var process = new MessageProcess();

        // Zeros compress about a thousand to one; to an id nothing handles.
        try
        {
            for (int i = 0; i < packets; i++) stream.Write(Packet(encrypt, process, 77, 1, new byte[inflatedBytes]));
        }
        catch (IOException)
        {
        }

        Assert.Equal(0, stream.Read(new byte[1]));
        await Until(() => server.Stats.Rejected == 1, "the connection rejected");
        Assert.InRange(server.Stats.Unhandled, 0, packets - 1);
    }

    [Fact]
    public async Task An_echo_whose_reply_does_not_fit_the_transport_is_refused_in_a_message_and_logged_at_a_bounded_rate()
    {
        var log = new Log();
        await using var server = GameServer.Start(new GameServerOptions { LogLinesPerWindow = 3, Log = log.Add });
        using var client = new RawKcpClient(server.KcpPort, 5);
        Assert.True(client.Open());

        // 40 KB that do not compress: KCP takes it from the client, but its replies carry 32 KB at most.
        for (int i = 0; i < 10; i++) client.SendEcho(40_000, random: true);
        for (int i = 0; i < 40 && client.Messages.Count < 10; i++) client.Pump(50);
        client.SendEcho(10);
        for (int i = 0; i < 40 && client.Echoes == 0; i++) client.Pump(50);

        Assert.Equal(Enumerable.Repeat((GameServer.ServerMid, GameServer.ReplyRefusedSid), 10).Append((GameServer.ServerMid, GameServer.EchoSid)), client.Messages);
        await server.LogWrittenAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.InRange(log.Lines.Count(l => l.Contains("exceeds")), 1, 3);
    }

    [Fact]
    public async Task A_kcp_client_that_never_takes_its_messages_is_closed_when_they_pass_the_cap()
    {
        var log = new Log();
        await using var server = GameServer.Start(new GameServerOptions { MaxSendBufferBytes = 64 << 10, Log = log.Add });
        // The client's KCP sends, but nothing the server sends after the cookie is fed back: no acknowledgement, no window.
        using var client = new RawKcpClient(server.KcpPort, 77);
        Assert.True(client.Open());

        for (int i = 0; i < 400 && server.Stats.Closed == 0; i++)
        {
            client.SendEcho(1000);
            await Task.Delay(2);
        }

        await Until(() => server.Stats.Closed == 1, "the conversation closed");
        await server.LogWrittenAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Contains(log.Lines, l => l.Contains("wait to be sent"));
    }

    [Fact]
    public async Task A_kcp_client_that_has_acknowledged_none_of_our_data_for_2_s_is_closed_and_one_that_sent_much_before_taking_any_stays()
    {
        var log = new Log();
        await using var server = GameServer.Start(new GameServerOptions { Log = log.Add });
        using var pipeliner = new RawKcpClient(server.KcpPort, 1);
        using var takesFirst = new RawKcpClient(server.KcpPort, 2);
        using var takesNothing = new RawKcpClient(server.KcpPort, 3);
        Assert.True(pipeliner.Open() && takesFirst.Open() && takesNothing.Open());
        for (int i = 0; i < 40 && takesFirst.Echoes == 0; i++)
        {
            if (i == 0) takesFirst.SendEcho(100);
            takesFirst.Pump(50);
        }
        Assert.Equal(1, takesFirst.Echoes);

        // 100 replies of a kilobyte each to every client: far under the 1 MiB cap, over what one that took nothing may
        // hold for long. The pipeliner asks for all of them before it takes any, then takes them.
        for (int i = 0; i < 100; i++)
        {
            pipeliner.SendEcho(1000);
            takesFirst.SendEcho(1000);
            takesNothing.SendEcho(1000);
            takesFirst.Pump(2, feedBack: false);
            takesNothing.Pump(2, feedBack: false);
        }
        for (int i = 0; i < 200 && pipeliner.Echoes < 100; i++) pipeliner.Pump(50);
        Assert.Equal(100, pipeliner.Echoes);
        await Until(() => server.Stats.Closed == 1, "the client that took nothing closed");
        await server.LogWrittenAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Contains(log.Lines, l => l.Contains("acknowledged none of our data in 2 s"));
        Assert.Equal(2, server.Stats.Open);
        pipeliner.Pump(300);
        Assert.Equal(1, server.Stats.Closed);
    }

    [Fact]
    public async Task Past_the_cap_over_all_kcp_conversations_the_silent_ones_are_closed_and_a_player_that_takes_its_replies_stays()
    {
        var log = new Log();
        const int cap = 256 << 10;
        await using var server = GameServer.Start(new GameServerOptions { MaxTotalKcpSendBytes = cap, Log = log.Add });
        using var player = new RawKcpClient(server.KcpPort, 1);
        var silent = Enumerable.Range(2, 3).Select(conv => new RawKcpClient(server.KcpPort, (uint)conv)).ToArray();
        try
        {
            Assert.True(player.Open());
            foreach (RawKcpClient c in silent)
            {
                Assert.True(c.Open());
                c.SendEcho(100);
                for (int i = 0; i < 40 && c.Echoes == 0; i++) c.Pump(50);
                Assert.Equal(1, c.Echoes);
            }
            // Silent from here on: each asks for 80 replies of a kilobyte (over 100 KiB each, under its own 1 MiB cap) and
            // acknowledges none, while the player keeps taking its own.
            await Task.Delay(600);
            for (int i = 0; i < 80; i++)
            {
                foreach (RawKcpClient c in silent)
                {
                    c.SendEcho(1000);
                    c.Pump(1, feedBack: false);
                }
                if (i % 10 == 0) player.SendEcho(1000);
                player.Pump(1);
            }
            await Until(() => server.Stats.Closed >= 1, "a silent conversation closed");
            for (int i = 0; i < 40 && player.Echoes < 8; i++) player.Pump(50);
            Assert.Equal(8, player.Echoes);
            Assert.Equal(4, server.Stats.Opened);
            Assert.InRange(server.Stats.Closed, 1, 3);
            var held = new TaskCompletionSource<long>();
            server.Post(() => held.SetResult(server.Kcp.PendingBytes));
            Assert.InRange(await held.Task.WaitAsync(TimeSpan.FromSeconds(10)), 0, cap);
            await server.LogWrittenAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Contains(log.Lines, l => l.Contains("all KCP conversations together hold more than"));
        }
        finally
        {
            foreach (RawKcpClient c in silent) c.Dispose();
        }
    }

    [Fact]
    public async Task Connections_are_capped_per_address_and_in_total_over_both_transports_and_a_connect_request_holds_nothing()
    {
        await using var server = GameServer.Start(new GameServerOptions { MaxPlayers = 5, MaxPlayersPerAddress = 3, IdleTimeoutMs = 0, LogLinesPerWindow = 2, Log = _ => { } });
        var clients = new List<RawKcpClient>();
        try
        {
            bool Open(IPAddress from, uint conv)
            {
                var client = new RawKcpClient(server.KcpPort, conv, from);
                clients.Add(client);
                if (!client.Open()) return false;
                client.Udp.ReceiveTimeout = 500;
                // A refused conversation is answered with a disconnect.
                client.Pump(100);
                return client.Disconnects == 0;
            }

            // Connect requests alone, never proven (as from forged addresses), and without an idle time-out: nothing is held.
            using (var forger = new RawKcpClient(server.KcpPort, 0))
            {
                for (uint conv = 1000; conv < 3000; conv++) forger.SendConnect(conv);
            }
            await Task.Delay(200);
            Assert.Equal(0, server.Stats.Opened);

            IPAddress second = IPAddress.Parse("127.0.0.2");
            Assert.Equal([true, true, true, false], new[] { Open(IPAddress.Loopback, 1), Open(IPAddress.Loopback, 2), Open(IPAddress.Loopback, 3), Open(IPAddress.Loopback, 4) });
            Assert.Equal([true, true, false], new[] { Open(second, 5), Open(second, 6), Open(second, 7) });
            Assert.Equal(5, server.Stats.Open);
            // 127.0.0.1 has its share: TCP from it is refused as well.
            using var tcp = new TcpClient();
            tcp.Connect(IPAddress.Loopback, server.TcpPort);
            tcp.ReceiveTimeout = 5000;
            Assert.Equal(0, tcp.GetStream().Read(new byte[1]));
            Assert.Equal(5, server.Stats.Open);
        }
        finally
        {
            foreach (RawKcpClient c in clients) c.Dispose();
        }
    }

    [Fact]
    public async Task A_conversation_that_never_talks_goes_after_the_idle_time_and_frees_its_place()
    {
        var clock = new FakeTimeProvider();
        await using var server = GameServer.Start(new GameServerOptions { IdleTimeoutMs = 30_000, MaxPlayersPerAddress = 1, Time = clock, Log = _ => { } });
        using var first = new RawKcpClient(server.KcpPort, 1);
        using var second = new RawKcpClient(server.KcpPort, 2);
        Assert.True(first.Open());
        await Until(() => server.Stats.Opened == 1, "the first conversation held");
        Assert.True(second.Open());
        second.Pump(200);
        Assert.Equal(1, second.Disconnects);

        clock.Advance(TimeSpan.FromMilliseconds(31_000));
        await Until(() => server.Stats.Closed == 1, "the quiet conversation closed");

        using var third = new RawKcpClient(server.KcpPort, 2);
        Assert.True(third.Open());
        await Until(() => server.Stats.Open == 1, "the next conversation held");
    }

    [Fact]
    public async Task Junk_datagrams_are_counted_and_logged_in_a_bounded_number_of_lines()
    {
        var log = new Log();
        await using var server = GameServer.Start(new GameServerOptions { LogLinesPerWindow = 5, Log = log.Add });
        using Socket udp = Udp(IPAddress.Loopback);
        var to = new IPEndPoint(IPAddress.Loopback, server.KcpPort);
        var random = new Random(5);
        var junk = new byte[40];
        const int count = 2000;

        for (int i = 0; i < count; i++)
        {
            random.NextBytes(junk);
            junk[0] = (byte)(4 + i % 200);   // neither connect nor data
            udp.SendTo(junk.AsSpan(0, 1 + i % 39), to);
        }

        await Until(() => server.Stats.Rejected == count, "every datagram counted");
        await server.LogWrittenAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.InRange(log.Lines.Count(l => l.Contains("ignored")), 1, 5);
    }

    [Fact]
    public async Task Data_of_unknown_conversations_is_answered_at_a_bounded_rate()
    {
        await using var server = GameServer.Start(new GameServerOptions { Log = _ => { } });
        using Socket udp = Udp(IPAddress.Loopback);
        // Shorter than the default of Udp, because here the timeout marks the end of the answers
        // and is expected to happen.
        udp.ReceiveTimeout = 300;
        var to = new IPEndPoint(IPAddress.Loopback, server.KcpPort);
        byte[] data = new byte[KcpHead.Size];
        const int count = 3000;

        for (int i = 0; i < count; i++)
        {
            // The numbers run from 100 to 3099 and none was ever opened, so each datagram belongs
            // to an unknown conversation.
            new KcpHead(KcpProtocalType.PSH, (uint)i + 100, 0).WriteTo(data);
            udp.SendTo(data, to);
        }
        // Waiting for the full count first means the server has dealt with the whole burst before
        // the answers are tallied.
        await Until(() => server.Stats.Unknown == count, "every datagram counted");

        int answers = 0;
        byte[] answer = new byte[64];
        try
        {
            while (answers < count)
            {
                udp.Receive(answer);
                answers++;
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
        {
        }
        // Some senders must be told that their conversation is gone, but no more than 1500 answers
        // may go out for 3000 datagrams.
        Assert.InRange(answers, 1, count / 2);
    }

    [Fact]
    public async Task The_channel_port_closes_a_half_sent_header_after_the_idle_time_and_caps_its_connections_per_address_and_in_total()
    {
        var clock = new FakeTimeProvider();
        await using var server = GameServer.Start(new GameServerOptions { IdleTimeoutMs = 30_000, MaxChannelConnections = 2, MaxChannelConnectionsPerAddress = 1, Time = clock, Log = _ => { } });
        using var first = new TcpClient();
        using var sameAddress = new TcpClient();
        using var second = new TcpClient(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
        first.Connect(IPAddress.Loopback, server.ChannelPort);
        sameAddress.Connect(IPAddress.Loopback, server.ChannelPort);
        sameAddress.ReceiveTimeout = 5000;
        Assert.Equal(0, sameAddress.GetStream().Read(new byte[1]));   // closed at once: its address has its share
        second.Connect(IPAddress.Loopback, server.ChannelPort);
        first.GetStream().Write([1, 2]);   // 2 of the 4 header bytes
        await Until(() => server.Stats.Opened == 2, "both connections served");

        using var third = new TcpClient(new IPEndPoint(IPAddress.Parse("127.0.0.3"), 0));
        third.Connect(IPAddress.Loopback, server.ChannelPort);
        third.ReceiveTimeout = 5000;
        Assert.Equal(0, third.GetStream().Read(new byte[1]));   // closed at once: the port holds two
        Assert.Equal(2, server.Stats.Refused);

        clock.Advance(TimeSpan.FromMilliseconds(29_000));
        await Task.Delay(200);
        Assert.Equal(0, server.Stats.Closed);
        clock.Advance(TimeSpan.FromMilliseconds(2_000));
        await Until(() => server.Stats.Closed == 2, "both idle connections closed");
        first.ReceiveTimeout = 5000;
        Assert.Equal(0, first.GetStream().Read(new byte[1]));
    }
}
