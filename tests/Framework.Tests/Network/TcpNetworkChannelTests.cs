/*
 * Drives a TCP channel against a loopback listener in the same process, so packets, heartbeats and
 * connect failures pass through real sockets. A test creates the channel through the manager, then
 * pumps manager.Update as its frame clock until the awaited state appears. Manager events and
 * packet handlers append strings to two lists, which the tests compare in order. xUnit builds a
 * new instance per test, so the listener, manager and lists belong to one test, and DisposeAsync
 * tears them down.
 */
using System.Net;
using System.Net.Sockets;
using Framework.Network;
using Framework.Tests.Support;

namespace Framework.Tests.Network;

public sealed class TcpNetworkChannelTests : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; the tests read the actual one back from
    /// LocalEndpoint once the listener has started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly NetworkManager manager = new();
    private readonly TestChannelHelper helper = new();
    private readonly List<string> events = new();
    private readonly List<string> handled = new();
    private INetworkChannel channel = null!;
    private TcpClient? peer;

    public TcpNetworkChannelTests()
    {
        this.listener.Start();
        manager.NetworkConnected += (c, u) => events.Add($"connected {c.Name} {u}");
        manager.NetworkClosed += c => events.Add($"closed {c.Name}");
        // The close on the second miss in a row is made here, from inside the manager's Update, so
        // the heartbeat test also covers a channel closed by its own event handler.
        manager.NetworkMissHeartBeat += (c, n) =>
        {
            events.Add($"miss {n}");
            if (n >= 2) c.Close();
        };
        manager.NetworkError += (c, code, _, message) => events.Add($"error {code}");
        manager.NetworkCustomError += (c, data) => events.Add($"custom {data}");
    }

    /// <summary>
    /// Pumps the network with zero elapsed time, so waiting for socket traffic advances neither the
    /// heartbeat nor the connect time-out, however many frames it takes.
    /// </summary>
    private void Frame() => manager.Update(0f, 0f);

    private async Task<NetworkStream> ConnectAsync()
    {
        this.channel = manager.CreateNetworkChannel("game", helper);
        // One second per heartbeat lets the tests step the clock in whole intervals.
        this.channel.HeartBeatInterval = 1f;
        return await ReconnectAsync("ud");
    }

    /// <summary>Connects the existing channel to the listener again; the peer's end replaces the last one.</summary>
    private async Task<NetworkStream> ReconnectAsync(string userData)
    {
        // The accept is started before the connect and awaited after it. An accepted peer does not
        // yet mean that the channel has noticed, so frames are pumped until it reports Connected.
        var accept = this.listener.AcceptTcpClientAsync();
        this.channel.Connect(IPAddress.Loopback, ((IPEndPoint)this.listener.LocalEndpoint).Port, userData);
        this.peer = await accept;
        await Frames.RunUntilAsync(Frame, () => this.channel.Connected, "the connect");
        return this.peer.GetStream();
    }

    /// <summary>
    /// Reads one whole frame on the peer's side. The body length sits at offset 4 of the header, so
    /// a frame with the text "up" is read as 8 bytes and then 2.
    /// </summary>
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
        this.channel.RegisterHandler(new Handler(5, this.handled));
        // Takes packets whose id has no registered handler; here that is id 7, while 5 goes to the
        // Handler above.
        this.channel.SetDefaultHandler((_, p) => this.handled.Add($"default {p.Id} {((TextPacket)p).Text}"));
        Assert.True(helper.Prepared);

        // Two packets in one write, then one split inside its header and inside its body.
        await stream.WriteAsync(TestChannelHelper.Frame(5, "first").Concat(TestChannelHelper.Frame(7, "")).ToArray(), TestContext.Current.CancellationToken);
        var third = TestChannelHelper.Frame(5, "third packet");
        // The frame is 20 bytes, 8 of header and 12 of body. It goes out as 3 bytes (part of the
        // header), 8 bytes (the rest of the header and 3 of the body) and the last 9.
        await stream.WriteAsync(third.AsMemory(0, 3), TestContext.Current.CancellationToken);
        await Frames.RunUntilAsync(Frame, () => this.handled.Count == 2, "two packets");
        await stream.WriteAsync(third.AsMemory(3, 8), TestContext.Current.CancellationToken);
        // Pumps a frame between the pieces, so the channel gets a chance to meet a finished header
        // with an unfinished body.
        Frame();
        await stream.WriteAsync(third.AsMemory(11), TestContext.Current.CancellationToken);
        await Frames.RunUntilAsync(Frame, () => this.handled.Count == 3, "the split packet");

        Assert.Equal(new[] { "5 first", "default 7 ", "5 third packet" }, this.handled);
        Assert.Equal(3, this.channel.ReceivedPacketCount);

        this.channel.Send(new TextPacket { PacketId = 9, Text = "up" });
        // No frame is pumped between Send and this read, so the bytes have to leave without
        // waiting for another Update.
        Assert.Equal(TestChannelHelper.Frame(9, "up"), await ReadFrameAsync(stream));
        Assert.Equal(new[] { "connected game ud" }, events);
    }

    [Fact]
    public async Task Heartbeats_follow_the_frame_clock_count_misses_and_reset_when_a_packet_arrives()
    {
        var stream = await ConnectAsync();

        // The heartbeat clock runs on Update's second argument. At 0.9 of the 1 second interval
        // nothing may be sent yet; the next 0.1 completes it.
        manager.Update(0f, 0.9f);
        Assert.Equal(0, helper.HeartBeats);
        manager.Update(0f, 0.1f);                       // first interval: heartbeat, nothing missed yet
        Assert.Equal((1, 0), (helper.HeartBeats, this.channel.MissHeartBeatCount));
        Assert.Equal(TestChannelHelper.Frame(1, "ping"), await ReadFrameAsync(stream));
        manager.Update(0f, 1f);                         // no answer within the interval
        Assert.Equal((2, 1), (helper.HeartBeats, this.channel.MissHeartBeatCount));

        await stream.WriteAsync(TestChannelHelper.Frame(2, "pong"), TestContext.Current.CancellationToken);
        await Frames.RunUntilAsync(Frame, () => this.channel.ReceivedPacketCount == 1, "the answer");
        // An arriving packet resets the miss count and the elapsed time, whatever its id, so the
        // next full interval starts from here.
        Assert.Equal((0, 0f), (this.channel.MissHeartBeatCount, this.channel.HeartBeatElapseSeconds));

        manager.Update(0f, 1f);                         // heartbeat after the answer: not a miss
        manager.Update(0f, 1f);                         // miss 1
        manager.Update(0f, 1f);                         // miss 2: the handler closes the channel
        Assert.False(this.channel.Connected);
        manager.Update(0f, 5f);                         // a closed channel keeps no heartbeat
        // "miss 1" appears twice because the answer put the count back to zero between the two
        // runs.
        Assert.Equal(new[] { "connected game ud", "miss 1", "miss 1", "miss 2", "closed game" }, events);
        // Heartbeats went out at the first interval, at the first miss, after the answer and at
        // the second "miss 1". The interval that reached miss 2 closed the channel instead of
        // sending a fifth.
        Assert.Equal(4, helper.HeartBeats);   // none after the close
    }

    [Fact]
    public async Task Peer_closing_raises_closed_and_a_corrupt_length_raises_an_error_then_closes()
    {
        var stream = await ConnectAsync();
        // The helper answers id 99 with custom error data and no packet. That raises the custom
        // event but keeps the connection, which the next write needs.
        await stream.WriteAsync(TestChannelHelper.Frame(99, "x"), TestContext.Current.CancellationToken);
        await Frames.RunUntilAsync(Frame, () => events.Count == 2, "the custom error");
        Assert.Equal("custom bad id 99", events[1]);

        var bad = TestChannelHelper.Frame(5, "");
        // Overwrites the body length at offset 4. The helper passes the value on unchecked, so the
        // refusal has to come from the channel, before it tries to collect such a body.
        BitConverter.GetBytes(int.MaxValue).CopyTo(bad, 4);
        await stream.WriteAsync(bad, TestContext.Current.CancellationToken);
        await Frames.RunUntilAsync(Frame, () => !this.channel.Connected, "the framing error");
        Assert.Equal(new[] { "connected game ud", "custom bad id 99", "error DeserializePacketHeaderError", "closed game" }, events);

        events.Clear();
        // The same channel object connects again after its error, and the listener is still
        // accepting.
        stream = await ReconnectAsync("again");
        this.peer!.Close();
        await Frames.RunUntilAsync(Frame, () => !this.channel.Connected, "the peer's close");
        // An orderly close by the peer gives the closed event alone, with no error before it.
        Assert.Equal(new[] { "connected game again", "closed game" }, events);

        Assert.True(manager.DestroyNetworkChannel("game"));
        // Destroying the channel also shuts its helper down.
        Assert.True(helper.ShutDown);
    }

    [Fact]
    public async Task Refused_connect_is_an_error_event()
    {
        // The port is read while the listener is still running; stopping it then leaves nobody on
        // that port, so the connect is refused.
        int port = ((IPEndPoint)this.listener.LocalEndpoint).Port;
        this.listener.Stop();
        this.channel = manager.CreateNetworkChannel("game", helper);
        this.channel.Connect(IPAddress.Loopback, port);
        await Frames.RunUntilAsync(Frame, () => events.Count > 0, "the connect error");
        Assert.Equal(new[] { "error ConnectError" }, events);
        // Sending on a channel that never connected is reported as an event, not thrown to the
        // caller.
        this.channel.Send(new TextPacket { PacketId = 3 });
        Assert.Equal("error SendError", events[^1]);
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
                // A non-blocking connect throws SocketException at once while its handshake
                // carries on in the background. The exception is therefore expected and swallowed,
                // and the eight sockets together fill the queue.
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                try { filler.Connect(endPoint); } catch (SocketException) { }
                fillers.Add(filler);
            }
            this.channel = manager.CreateNetworkChannel("game", helper);
            this.channel.Connect(IPAddress.Loopback, endPoint.Port);
            var channel = (TcpNetworkChannel)this.channel;
            // Gives the system time to complete the handshake if it is going to. The zero-time
            // update then lets the channel notice, and the test is skipped where no hang can be
            // produced.
            Thread.Sleep(50);
            manager.Update(0f, 0f);
            if (!channel.Connecting) Assert.Skip("This system completed the handshake despite the full backlog.");

            // The limit is bracketed: nothing may happen at 9.9 seconds, and the error must be
            // there at 10.1. No real time has to pass.
            manager.Update(0f, 9.9f);
            Assert.Empty(events);
            manager.Update(0f, 0.2f);
            Assert.Equal(new[] { "error ConnectError" }, events);
            Assert.False(channel.Connecting);
        }
        finally
        {
            // The fillers stay open until here because closing them earlier could free room in the
            // backlog and let the connect through.
            foreach (var filler in fillers) filler.Dispose();
            full.Dispose();
        }
    }

    /// <summary>
    /// Records "id text" in the list it shares with the test, so the order of entries shows the
    /// order of delivery.
    /// </summary>
    private sealed class Handler(int id, List<string> handled) : IPacketHandler
    {
        public int Id => id;
        public void Handle(object sender, Packet packet) => handled.Add($"{packet.Id} {((TextPacket)packet).Text}");
    }

    /// <summary>
    /// xUnit calls this after each test. The manager goes first so that the channel is shut down
    /// before its peer and listener; peer is null in tests that never connected.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        manager.Shutdown();
        this.peer?.Dispose();
        this.listener.Stop();
        return ValueTask.CompletedTask;
    }
}
