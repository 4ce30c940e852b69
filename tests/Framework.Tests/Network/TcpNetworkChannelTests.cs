using System.Net;
using System.Net.Sockets;
using Framework.Network;
using Framework.Tests.Support;

namespace Framework.Tests.Network;

public sealed class TcpNetworkChannelTests : IAsyncDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly NetworkManager m_Manager = new();
    private readonly TestChannelHelper m_Helper = new();
    private readonly List<string> m_Events = new();
    private readonly List<string> m_Handled = new();
    private INetworkChannel m_Channel = null!;
    private TcpClient? m_Peer;

    public TcpNetworkChannelTests()
    {
        m_Listener.Start();
        m_Manager.NetworkConnected += (c, u) => m_Events.Add($"connected {c.Name} {u}");
        m_Manager.NetworkClosed += c => m_Events.Add($"closed {c.Name}");
        m_Manager.NetworkMissHeartBeat += (c, n) =>
        {
            m_Events.Add($"miss {n}");
            if (n >= 2) c.Close();
        };
        m_Manager.NetworkError += (c, code, _, message) => m_Events.Add($"error {code}");
        m_Manager.NetworkCustomError += (c, data) => m_Events.Add($"custom {data}");
    }

    private void Frame() => m_Manager.Update(0f, 0f);

    private async Task<NetworkStream> ConnectAsync()
    {
        m_Channel = m_Manager.CreateNetworkChannel("game", m_Helper);
        m_Channel.HeartBeatInterval = 1f;
        return await ReconnectAsync("ud");
    }

    /// <summary>Connects the existing channel to the listener again; the peer's end replaces the last one.</summary>
    private async Task<NetworkStream> ReconnectAsync(string userData)
    {
        var accept = m_Listener.AcceptTcpClientAsync();
        m_Channel.Connect(IPAddress.Loopback, ((IPEndPoint)m_Listener.LocalEndpoint).Port, userData);
        m_Peer = await accept;
        await Frames.RunUntilAsync(Frame, () => m_Channel.Connected, "the connect");
        return m_Peer.GetStream();
    }

    private static async Task<byte[]> ReadFrameAsync(NetworkStream stream)
    {
        var head = new byte[8];
        await stream.ReadExactlyAsync(head);
        var body = new byte[BitConverter.ToInt32(head, 4)];
        await stream.ReadExactlyAsync(body);
        return head.Concat(body).ToArray();
    }

    [Fact]
    public async Task Packets_cut_from_the_stream_reach_handlers_by_id_and_sends_reach_the_peer()
    {
        var stream = await ConnectAsync();
        m_Channel.RegisterHandler(new Handler(5, m_Handled));
        m_Channel.SetDefaultHandler((_, p) => m_Handled.Add($"default {p.Id} {((TextPacket)p).Text}"));
        Assert.True(m_Helper.Prepared);

        // Two packets in one write, then one split inside its header and inside its body.
        await stream.WriteAsync(TestChannelHelper.Frame(5, "first").Concat(TestChannelHelper.Frame(7, "")).ToArray(), TestContext.Current.CancellationToken);
        var third = TestChannelHelper.Frame(5, "third packet");
        await stream.WriteAsync(third.AsMemory(0, 3), TestContext.Current.CancellationToken);
        await Frames.RunUntilAsync(Frame, () => m_Handled.Count == 2, "two packets");
        await stream.WriteAsync(third.AsMemory(3, 8), TestContext.Current.CancellationToken);
        Frame();
        await stream.WriteAsync(third.AsMemory(11), TestContext.Current.CancellationToken);
        await Frames.RunUntilAsync(Frame, () => m_Handled.Count == 3, "the split packet");

        Assert.Equal(new[] { "5 first", "default 7 ", "5 third packet" }, m_Handled);
        Assert.Equal(3, m_Channel.ReceivedPacketCount);

        m_Channel.Send(new TextPacket { PacketId = 9, Text = "up" });
        Assert.Equal(TestChannelHelper.Frame(9, "up"), await ReadFrameAsync(stream));
        Assert.Equal(new[] { "connected game ud" }, m_Events);
    }

    [Fact]
    public async Task Heartbeats_follow_the_frame_clock_count_misses_and_reset_when_a_packet_arrives()
    {
        var stream = await ConnectAsync();

        m_Manager.Update(0f, 0.9f);
        Assert.Equal(0, m_Helper.HeartBeats);
        m_Manager.Update(0f, 0.1f);                       // first interval: heartbeat, nothing missed yet
        Assert.Equal((1, 0), (m_Helper.HeartBeats, m_Channel.MissHeartBeatCount));
        Assert.Equal(TestChannelHelper.Frame(1, "ping"), await ReadFrameAsync(stream));
        m_Manager.Update(0f, 1f);                         // no answer within the interval
        Assert.Equal((2, 1), (m_Helper.HeartBeats, m_Channel.MissHeartBeatCount));

        await stream.WriteAsync(TestChannelHelper.Frame(2, "pong"), TestContext.Current.CancellationToken);
        await Frames.RunUntilAsync(Frame, () => m_Channel.ReceivedPacketCount == 1, "the answer");
        Assert.Equal((0, 0f), (m_Channel.MissHeartBeatCount, m_Channel.HeartBeatElapseSeconds));

        m_Manager.Update(0f, 1f);                         // heartbeat after the answer: not a miss
        m_Manager.Update(0f, 1f);                         // miss 1
        m_Manager.Update(0f, 1f);                         // miss 2: the handler closes the channel
        Assert.False(m_Channel.Connected);
        m_Manager.Update(0f, 5f);                         // a closed channel keeps no heartbeat
        Assert.Equal(new[] { "connected game ud", "miss 1", "miss 1", "miss 2", "closed game" }, m_Events);
        Assert.Equal(4, m_Helper.HeartBeats);   // none after the close
    }

    [Fact]
    public async Task Peer_closing_raises_closed_and_a_corrupt_length_raises_an_error_then_closes()
    {
        var stream = await ConnectAsync();
        await stream.WriteAsync(TestChannelHelper.Frame(99, "x"), TestContext.Current.CancellationToken);
        await Frames.RunUntilAsync(Frame, () => m_Events.Count == 2, "the custom error");
        Assert.Equal("custom bad id 99", m_Events[1]);

        var bad = TestChannelHelper.Frame(5, "");
        BitConverter.GetBytes(int.MaxValue).CopyTo(bad, 4);
        await stream.WriteAsync(bad, TestContext.Current.CancellationToken);
        await Frames.RunUntilAsync(Frame, () => !m_Channel.Connected, "the framing error");
        Assert.Equal(new[] { "connected game ud", "custom bad id 99", "error DeserializePacketHeaderError", "closed game" }, m_Events);

        m_Events.Clear();
        stream = await ReconnectAsync("again");
        m_Peer!.Close();
        await Frames.RunUntilAsync(Frame, () => !m_Channel.Connected, "the peer's close");
        Assert.Equal(new[] { "connected game again", "closed game" }, m_Events);

        Assert.True(m_Manager.DestroyNetworkChannel("game"));
        Assert.True(m_Helper.ShutDown);
    }

    [Fact]
    public async Task Refused_connect_is_an_error_event()
    {
        int port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        m_Listener.Stop();
        m_Channel = m_Manager.CreateNetworkChannel("game", m_Helper);
        m_Channel.Connect(IPAddress.Loopback, port);
        await Frames.RunUntilAsync(Frame, () => m_Events.Count > 0, "the connect error");
        Assert.Equal(new[] { "error ConnectError" }, m_Events);
        m_Channel.Send(new TextPacket { PacketId = 3 });
        Assert.Equal("error SendError", m_Events[^1]);
    }

    [Fact]
    public void Connect_that_hangs_fails_after_the_connect_time_out_on_the_frame_clock()
    {
        // A listener whose backlog is full drops further handshakes, so the next connect hangs.
        var full = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        var endPoint = (IPEndPoint)full.LocalEndPoint!;
        var fillers = new List<Socket>();
        try
        {
            for (int i = 0; i < 8; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                try { filler.Connect(endPoint); } catch (SocketException) { }
                fillers.Add(filler);
            }
            m_Channel = m_Manager.CreateNetworkChannel("game", m_Helper);
            m_Channel.Connect(IPAddress.Loopback, endPoint.Port);
            var channel = (TcpNetworkChannel)m_Channel;
            Thread.Sleep(50);
            m_Manager.Update(0f, 0f);
            if (!channel.Connecting) Assert.Skip("This system completed the handshake despite the full backlog.");

            m_Manager.Update(0f, 9.9f);
            Assert.Empty(m_Events);
            m_Manager.Update(0f, 0.2f);
            Assert.Equal(new[] { "error ConnectError" }, m_Events);
            Assert.False(channel.Connecting);
        }
        finally
        {
            foreach (var filler in fillers) filler.Dispose();
            full.Dispose();
        }
    }

    private sealed class Handler(int id, List<string> handled) : IPacketHandler
    {
        public int Id => id;
        public void Handle(object sender, Packet packet) => handled.Add($"{packet.Id} {((TextPacket)packet).Text}");
    }

    public ValueTask DisposeAsync()
    {
        m_Manager.Shutdown();
        m_Peer?.Dispose();
        m_Listener.Stop();
        return ValueTask.CompletedTask;
    }
}
