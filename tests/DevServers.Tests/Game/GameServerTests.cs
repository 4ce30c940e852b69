using System.Net;
using System.Net.Sockets;
using DevServers.Game;
using Main;
using Microsoft.Extensions.Time.Testing;

namespace DevServers.Tests.Game;

/// <summary>The game server on raw sockets: a client here is the wire codec and a TCP stream or a UDP socket.</summary>
public class GameServerTests
{
    // A minimal TCP client: the client side of the cipher and framing over a blocking stream.
    internal sealed class RawTcpClient : IDisposable
    {
        private readonly TcpClient tcp = new();
        /// <summary>
        /// Both codec objects belong to one connection and serve its two directions, so they are
        /// not shared between clients.
        /// </summary>
        private readonly Encrypt encrypt = new();
        private readonly MessageProcess process = new();

        public RawTcpClient(int port, int receiveBufferSize = 0)
        {
            if (receiveBufferSize > 0) tcp.ReceiveBufferSize = receiveBufferSize;
            tcp.Connect(IPAddress.Loopback, port);
            tcp.ReceiveTimeout = 5000;
        }

        public NetworkStream Stream => tcp.GetStream();

        public void Send(ushort mid, ushort sid, byte[] body) => Stream.Write(Packet(mid, sid, body));

        /// <summary>The next packet this client would send (the cipher moves on: send them in the order made).</summary>
        public byte[] Packet(ushort mid, ushort sid, byte[] body)
        {
            CSBuffer bf = CSBuffer.New();
            bf.WriteBytes(body);
            bf.mid = mid;
            bf.sid = sid;
            process.SerializeFrom(bf, encrypt, true);
            byte[] packet = bf.bytes.AsSpan(0, bf.Length).ToArray();
            bf.Dispose();
            return packet;
        }

        /// <summary>
        /// Reads exactly one packet. Bytes 2 and 3 of the 12-byte head hold the total size, head
        /// included: a size of 20 means 8 more bytes to read. The head is copied back in front
        /// because DeserializeFrom expects the whole packet.
        /// </summary>
        public (ushort Mid, ushort Sid, byte[] Body) Receive()
        {
            var head = new byte[12];
            Stream.ReadExactly(head);
            int size = BitConverter.ToUInt16(head, 2);
            var packet = new byte[size];
            head.CopyTo(packet, 0);
            Stream.ReadExactly(packet, 12, size - 12);
            CSBuffer bf = CSBuffer.New(packet);
            process.DeserializeFrom(bf, encrypt, true);
            // The values are taken out before the buffer is disposed.
            var result = (bf.mid, bf.sid, bf.ToArray());
            bf.Dispose();
            return result;
        }

        /// <summary>True when the server ended the stream.</summary>
        public bool Closed()
        {
            try
            {
                return Stream.Read(new byte[1]) == 0;
            }
            catch (IOException)
            {
                return true;
            }
        }

        public void Dispose() => tcp.Dispose();
    }

    /// <summary>
    /// Polls up to 500 times, 10 ms apart, so about 5 seconds. A null means "not yet", which is why
    /// callers with a plain condition return some non-null string once it holds.
    /// </summary>
    private static async Task<T> Until<T>(Func<T?> probe) where T : class
    {
        for (int i = 0; i < 500; i++)
        {
            if (probe() is { } found) return found;
            await Task.Delay(10);
        }
        throw new TimeoutException();
    }

    [Fact]
    public async Task Game_handlers_get_the_player_and_the_request_and_reply_and_push()
    {
        await using var server = GameServer.Start(new GameServerOptions { Log = _ => { } });
        var seen = new List<string>();
        server.Handlers.Register(7, 1, (player, request) =>
        {
            int n = request.ReadInt32();
            // Recorded before the reply is sent, so once the client has received it the entry is
            // in the list.
            seen.Add($"{player.Transport} {n}");
            CSBuffer reply = CSBuffer.New();
            reply.WriteInt32(n * 2);
            player.Send(7, 2, reply);
            player.Send(7, 3, [9]);   // a push of its own
        });
        // One handler per mid and sid pair: the second registration for 7, 1 is refused and the
        // first stays in use.
        Assert.Throws<InvalidOperationException>(() => server.Handlers.Register(7, 1, (_, r) => r.Dispose()));
        using var client = new RawTcpClient(server.TcpPort);

        client.Send(7, 1, BitConverter.GetBytes(21));

        // The var pattern matches whatever Receive returns; it only names the result, so that both
        // numbers come from a single packet.
        Assert.Equal((7, 2), (client.Receive() is var r ? (r.Mid, r.Sid) : default));
        var push = client.Receive();
        Assert.Equal((7, 3), (push.Mid, push.Sid));
        Assert.Equal([9], push.Body);
        Assert.Equal(["TCP 21"], seen);
    }

    [Theory]
    [InlineData(false)]   // the game thread reads ready sockets itself
    [InlineData(true)]    // socket completions handed to the game thread
    public async Task Tcp_requests_split_or_run_together_are_answered_in_order_and_a_reply_made_before_a_close_arrives_before_it(bool portableTcp)
    {
        await using var server = GameServer.Start(new GameServerOptions { PortableTcp = portableTcp, Log = _ => { } });
        server.Handlers.Register(7, 1, (player, request) =>
        {
            request.Dispose();
            player.Send(7, 2, [5]);
            player.Close("done");
        });
        using var client = new RawTcpClient(server.TcpPort);

        // One packet in three writes, its head cut in two.
        byte[] one = client.Packet(GameServer.ServerMid, GameServer.EchoSid, [1, 2, 3]);
        client.Stream.Write(one, 0, 5);
        Thread.Sleep(50);
        client.Stream.Write(one, 5, 10);
        Thread.Sleep(50);
        client.Stream.Write(one, 15, one.Length - 15);
        Assert.Equal([1, 2, 3], client.Receive().Body);

        // 300 numbered requests in one write: many packets a read, cut across the read buffer's chunks, more than one
        // pass reads and more replies than the read pause lets wait.
        const int count = 300;
        var burst = new MemoryStream();
        var random = new Random(5);
        for (int i = 0; i < count; i++)
        {
            var body = new byte[1000];
            random.NextBytes(body);
            BitConverter.TryWriteBytes(body, i);
            burst.Write(client.Packet(GameServer.ServerMid, GameServer.EchoSid, body));
        }
        Task writing = Task.Run(() => client.Stream.Write(burst.ToArray()));
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(i, BitConverter.ToInt32(client.Receive().Body));
        }
        await writing.WaitAsync(TimeSpan.FromSeconds(10));

        client.Send(7, 1, []);
        var reply = client.Receive();
        Assert.Equal((7, 2), (reply.Mid, reply.Sid));
        Assert.Equal([5], reply.Body);
        Assert.True(client.Closed());
        await Until(() => server.Stats.Closed == 1 ? "closed" : null);
    }

    [Fact]
    public async Task Large_replies_are_compressed_and_large_requests_inflated()
    {
        await using var server = GameServer.Start(new GameServerOptions { Log = _ => { } });
        using var client = new RawTcpClient(server.TcpPort);
        var body = new byte[6000];
        // The first 500 bytes are random and the other 5500 stay zero, which makes the body large
        // yet easy to compress. The fixed seed keeps it the same on each run.
        new Random(1).NextBytes(body.AsSpan(0, 500));

        client.Send(GameServer.ServerMid, GameServer.EchoSid, body);

        Assert.Equal(body, client.Receive().Body);
    }

    [Fact]
    public async Task A_message_without_a_handler_is_counted_and_the_connection_stays()
    {
        await using var server = GameServer.Start(new GameServerOptions { Log = _ => { } });
        using var client = new RawTcpClient(server.TcpPort);

        client.Send(40, 40, [1]);
        // Sent on the same stream after the unhandled message, so its echo shows both that the
        // connection survived and that the server has got past the first message.
        client.Send(GameServer.ServerMid, GameServer.EchoSid, [2]);

        Assert.Equal([2], client.Receive().Body);
        Assert.Equal(1, server.Stats.Unhandled);
    }

    /// <summary>
    /// The first two cases fail on the size field alone: 0xFF, 0x7F reads as 32767, and 4 is less
    /// than the 12-byte head. The third announces 20 and carries 20 bytes, so its size is in order
    /// and only the content check can reject it.
    /// </summary>
    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "a head larger than a packet", [0, 0, 0xFF, 0x7F, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "a head shorter than itself", [0, 0, 4, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "a packet whose check byte is wrong", [0, 0x55, 20, 0, 0, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12] },
    };

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(40)]     // one 32-byte vector and none left over
    [InlineData(41)]
    [InlineData(72)]     // one 64-byte vector
    [InlineData(103)]
    [InlineData(524)]
    [InlineData(8192)]
    public void The_check_byte_adds_up_over_the_plain_bytes_whatever_their_length(int length)
    {
        var random = new Random(length);
        var bytes = new byte[Math.Max(length, 8)];
        random.NextBytes(bytes);
        byte sum = 0;
        for (int i = 8; i < length; i++) sum += bytes[i];
        bytes[1] = (byte)-sum;

        Assert.True(GamePlayer.CheckCodeAddsUp(bytes, length));
        if (length > 8)
        {
            bytes[length - 1]++;   // the last byte, after the vectors
            Assert.False(GamePlayer.CheckCodeAddsUp(bytes, length));
            bytes[length - 1]--;
            bytes[8]++;            // the first
            Assert.False(GamePlayer.CheckCodeAddsUp(bytes, length));
        }
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public async Task Garbage_closes_that_connection_only_logged_and_counted(string what, byte[] bytes)
    {
        var log = new List<string>();
        await using var server = GameServer.Start(new GameServerOptions { Log = l => { lock (log) log.Add(l); } });
        using var good = new RawTcpClient(server.TcpPort);
        good.Send(GameServer.ServerMid, GameServer.EchoSid, [1]);
        // Waiting for the echo proves this connection is in use before the bad one appears; it is
        // used again at the end to show that it was left alone.
        good.Receive();
        using var bad = new RawTcpClient(server.TcpPort);

        bad.Stream.Write(bytes);

        Assert.True(bad.Closed(), what);
        await Until(() => { lock (log) return log.FirstOrDefault(l => l.Contains("rejected")); });
        Assert.Equal(1, server.Stats.Rejected);
        good.Send(GameServer.ServerMid, GameServer.EchoSid, [2]);
        Assert.Equal([2], good.Receive().Body);
    }

    [Fact]
    public async Task A_client_that_sends_nothing_is_closed_after_the_idle_time_on_the_servers_clock()
    {
        var clock = new FakeTimeProvider();
        await using var server = GameServer.Start(new GameServerOptions { IdleTimeoutMs = 30_000, Time = clock, Log = _ => { } });
        using var quiet = new RawTcpClient(server.TcpPort);
        // The clock may only move once the server has the connection; otherwise the idle time
        // could start after the jump.
        await Until(() => server.Stats.Opened == 1 ? "" : null);

        clock.Advance(TimeSpan.FromMilliseconds(29_000));
        // Real time for the server to act on the 29 seconds, which are still under the limit of
        // 30. The next advance brings the total to 31.
        await Task.Delay(300);
        Assert.Equal(0, server.Stats.Closed);

        clock.Advance(TimeSpan.FromMilliseconds(2_000));
        Assert.True(quiet.Closed());
        await Until(() => server.Stats.Closed == 1 ? "" : null);
    }

    [Fact]
    public async Task Kcp_answers_a_repeated_connect_request_and_ends_traffic_of_unknown_conversations()
    {
        await using var server = GameServer.Start(new GameServerOptions { Log = _ => { } });
        using var client = new RawKcpClient(server.KcpPort, 42);
        var udp = client.Udp;
        udp.ReceiveTimeout = 5000;
        var to = new IPEndPoint(IPAddress.Loopback, server.KcpPort);
        var answer = new byte[64];

        // Each request: the cookie (a data datagram of conversation 42), then the accept; nothing held yet.
        byte[] syn = [1, 42, 0, 0, 0, 0, 0, 0, 0];
        udp.SendTo(syn, to);
        udp.SendTo(syn, to);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(new byte[] { 0, 42, 0, 0, 0, 81 }, answer[..udp.Receive(answer)][..6]);
            Assert.Equal(new byte[] { 2, 42, 0, 0, 0, 0, 0, 0, 0 }, answer[..udp.Receive(answer)]);
        }
        Assert.Equal(0, server.Stats.Opened);

        Assert.True(client.Open());
        await Until(() => server.Stats.Opened == 1 ? "" : null);

        udp.SendTo(new byte[] { 0, 43, 0, 0, 0, 0, 0, 0, 0 }, to);   // data of conversation 43, which is not this address's
        Assert.Equal(new byte[] { 3, 43, 0, 0, 0, 0, 0, 0, 0 }, answer[..udp.Receive(answer)]);

        udp.SendTo(new byte[] { 0, 42, 0, 0, 0, 200, 0, 0, 0, 1, 2 }, to);   // announces more than it carries
        Assert.Equal(new byte[] { 3, 42, 0, 0, 0, 0, 0, 0, 0 }, answer[..udp.Receive(answer)]);
        Assert.Equal(1, server.Stats.Rejected);
    }

    [Fact]
    public async Task The_game_command_prints_its_ports_in_the_usage()
    {
        var output = new StringWriter();
        Assert.Equal(0, await CommandLine.RunAsync(["--help"], output, new StringWriter()));
        Assert.Contains("game [--tcp-port N] [--kcp-port N] [--channel-port N]", output.ToString());
        var error = new StringWriter();
        // 70000 is above the highest port number, so the command returns 2 and explains itself on
        // the error writer; help returns 0 and goes to the output writer.
        Assert.Equal(2, await CommandLine.RunAsync(["game", "--kcp-port", "70000"], new StringWriter(), error));
        Assert.Contains("--kcp-port must be 0 to 65535", error.ToString());
    }
}
