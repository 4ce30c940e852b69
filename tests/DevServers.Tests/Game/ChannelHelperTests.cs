/*
 * Runs the framework's network channel and its packet helper against a real game server on the
 * loopback interface. Each test gets its own server and headless runner from InitializeAsync;
 * Channel then creates a channel with its helper, and Connected also connects it and steps frames
 * until the connection stands. Some tests only call the helper's serialising methods, while the
 * others step the runner so that heartbeats, misses and closing happen on its clock. Time is
 * therefore split: frame seconds drive the channel, real milliseconds let the sockets work.
 */
using System.Diagnostics;
using System.Net;
using DevServers.Game;
using Engine.Runners;
using Framework.Event;
using Framework.Network;
using Main;

namespace DevServers.Tests.Game;

/// <summary>The framework channel with the protocol-buffers helper, against the game server's channel port.</summary>
public sealed class ChannelHelperTests : IAsyncLifetime
{
    private readonly HeadlessRunner runner = new();
    private GameServer server = null!;
    private EventComponent events = null!;
    private NetworkComponent network = null!;

    /// <summary>
    /// The components live on one scene object, and one frame is stepped before a test creates a
    /// channel.
    /// </summary>
    public ValueTask InitializeAsync()
    {
        server = GameServer.Start(new GameServerOptions { Log = _ => { } });
        var root = runner.World.CreateObject("Framework");
        events = root.AddComponent<EventComponent>();
        network = root.AddComponent<NetworkComponent>();
        runner.Step();
        return ValueTask.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        runner.Dispose();
        await server.StopAsync();
    }

    /// <summary>
    /// The helper gets the event component before the channel is created with it. The channel is
    /// returned unconnected, which is enough for the tests that only serialise.
    /// </summary>
    private (INetworkChannel Channel, NetworkChannelHelper Helper) Channel(string name)
    {
        var helper = new NetworkChannelHelper { Events = events };
        return (network.CreateNetworkChannel(name, helper), helper);
    }

    // Frames of the given length on the runner's clock, real time passing so the sockets work.
    private void Frames(Func<bool> done, double frameSeconds = 0.05, int timeoutMs = 10_000)
    {
        // The limit is measured in real time, because frameSeconds may be 0 and the runner's clock
        // would then never reach it.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.ElapsedMilliseconds < timeoutMs, "condition not reached");
            runner.Step(frameSeconds);
            Thread.Sleep(2);
        }
    }

    private INetworkChannel Connected(string name)
    {
        var (channel, _) = Channel(name);
        channel.Connect(IPAddress.Loopback, server.ChannelPort);
        Frames(() => channel.Connected);
        return channel;
    }

    [Fact]
    public void The_helper_registers_the_servers_heartbeat_and_its_handler()
    {
        var (channel, helper) = Channel("c");

        Assert.Equal(4, helper.PacketHeaderLength);
        Assert.Equal(typeof(SCHeartBeat), helper.GetServerToClientPacketType(2));
        Assert.Null(helper.GetServerToClientPacketType(1));
        // Creating the channel has already registered this handler through the helper, so a second
        // registration for the same packet must throw.
        Assert.Throws<InvalidOperationException>(() => channel.RegisterHandler(new SCHeartBeatHandler()));   // already there
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(2, -1)]
    [InlineData(9, 4)]   // no class for that id
    public void A_header_that_is_invalid_or_names_no_packet_yields_no_packet(int id, int length)
    {
        var (_, helper) = Channel("c");
        var header = new SCPacketHeader { Id = id, PacketLength = length };

        // The same four zero bytes are a valid heartbeat body in the round-trip test, so a null
        // result here comes from the header and not from the stream.
        Assert.Null(helper.DeserializePacket(header, new MemoryStream([0, 0, 0, 0]), out object? custom));
        Assert.Null(custom);
    }

    [Fact]
    public void Header_and_body_round_trip_through_the_documented_layout()
    {
        var (_, helper) = Channel("c");
        var wire = new MemoryStream();
        PacketHeaderLayout.Write(new SCPacketHeader(), new SCHeartBeat(), SCHeartBeat.PacketId, wire, new MemoryStream());

        // The first four bytes are the header as protocol-buffers fields: tag 0x08 with id 2, then
        // tag 0x10 with body length 4. The four zero bytes after them are the body.
        Assert.Equal(new byte[] { 0x08, 2, 0x10, 4, 0, 0, 0, 0 }, wire.ToArray());
        wire.Position = 0;
        // Header and body are read from separate slices, bytes 0 to 3 and 4 to 7, and the parsed
        // header selects the packet class for the second.
        var header = (SCPacketHeader)helper.DeserializePacketHeader(new MemoryStream(wire.ToArray(), 0, 4), out _)!;
        Assert.Equal((2, 4), (header.Id, header.PacketLength));
        Assert.IsType<SCHeartBeat>(helper.DeserializePacket(header, new MemoryStream(wire.ToArray(), 4, 4), out _));
    }

    [Fact]
    public void A_packet_the_4_byte_header_cannot_carry_fails_clearly_before_anything_is_written()
    {
        var (_, helper) = Channel("c");
        var destination = new MemoryStream();

        // Two tags and two values fill the 4-byte header, leaving one byte for the length. One
        // varint byte holds at most 127, so 200 characters cannot fit.
        var e = Assert.Throws<InvalidOperationException>(() => helper.Serialize(new BigPacket { Text = new string('x', 200) }, destination));

        Assert.Contains("at most 123", e.Message);
        // An empty destination shows that no partial packet was left in the stream.
        Assert.Equal(0, destination.Length);
    }

    [Fact]
    public void Heartbeats_are_answered_by_the_server_and_two_misses_in_a_row_close_the_channel()
    {
        var channel = Connected("c");
        channel.HeartBeatInterval = 1f;

        for (int beat = 1; beat <= 3; beat++)
        {
            // With an interval of 1 second and frames of 0.25, a beat is due after about four
            // steps.
            Frames(() => channel.SentPacketCount >= beat, frameSeconds: 0.25);
            // The frame clock stands still while the answer travels, so a slow machine misses nothing.
            Frames(() => channel.ReceivedPacketCount >= beat, frameSeconds: 0);
        }
        Assert.True(channel.Connected);
        Assert.Equal(0, channel.MissHeartBeatCount);

        server.AnswerHeartBeats = false;
        // A frame is shorter than the interval and the condition is tested after each one, so the
        // count cannot jump from 0 to 2 unseen.
        Frames(() => channel.MissHeartBeatCount == 1, frameSeconds: 0.25);
        Assert.True(channel.Connected);   // one miss is tolerated
        Frames(() => !channel.Connected, frameSeconds: 0.25);
        Assert.Equal(2, channel.MissHeartBeatCount);
    }

    [Fact]
    public void Events_of_another_channel_are_ignored()
    {
        // Built with Channel rather than Connected because the test needs the helper, which
        // Connected drops.
        var (mine, helper) = Channel("mine");
        var other = Connected("other");
        mine.Connect(IPAddress.Loopback, server.ChannelPort);
        Frames(() => mine.Connected);

        // Five misses would be more than enough to close a channel, so mine staying connected
        // shows that the helper compares the event's channel with its own.
        helper.OnNetworkMissHeartBeat(this, NetworkMissHeartBeatEventArgs.Create(other, 5));
        helper.OnNetworkError(this, NetworkErrorEventArgs.Create(other, NetworkErrorCode.SocketError, System.Net.Sockets.SocketError.ConnectionReset, "x"));
        Assert.True(mine.Connected);

        helper.OnNetworkMissHeartBeat(this, NetworkMissHeartBeatEventArgs.Create(mine, 1));
        Assert.True(mine.Connected);
        helper.OnNetworkError(this, NetworkErrorEventArgs.Create(mine, NetworkErrorCode.SocketError, System.Net.Sockets.SocketError.ConnectionReset, "x"));
        Assert.False(mine.Connected);
        Assert.True(other.Connected);
    }

    /// <summary>
    /// A client packet whose text can grow past what the header is able to announce.
    /// </summary>
    [ProtoBuf.ProtoContract]
    private sealed class BigPacket : CSPacketBase
    {
        [ProtoBuf.ProtoMember(1)]
        public string Text { get; set; } = "";

        public override int Id => 3;

        public override void Clear() => Text = "";
    }
}
