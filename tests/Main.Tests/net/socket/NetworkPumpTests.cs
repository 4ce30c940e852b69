using System.Diagnostics;
using System.Net.Sockets;
using DevServers.Game;
using Engine.Timing;
using Main;

namespace Main.Tests.net.socket;

/// <summary>One main-thread hand-over per world, for both transports.</summary>
public class NetworkPumpTests
{
    public static TheoryData<NetworkProtocol> Transports => new() { NetworkProtocol.TCP, NetworkProtocol.KCP };

    [Theory]
    [MemberData(nameof(Transports))]
    public void Two_worlds_side_by_side_each_get_their_replies_only_in_their_own_frames(NetworkProtocol protocol)
    {
        using var a = new SocketStack();
        using var b = new SocketStack();
        var inA = a.Socket("game", protocol, id: 1);
        var inB = b.Socket("game", protocol, id: 1);
        a.Until(() => inA.Connected);
        b.Until(() => inB.Connected);

        for (byte i = 0; i < 5; i++)
        {
            Assert.True(inA.Socket.Send(GameServer.ServerMid, GameServer.EchoSid, [i]));
            Assert.True(inB.Socket.Send(GameServer.ServerMid, GameServer.EchoSid, [(byte)(100 + i)]));
        }
        // Only B's frames run: A's replies arrive at A's socket and wait for A's frame.
        b.Until(() => inB.Received.Count == 5);
        b.For(200);
        Assert.Empty(inA.Received);

        a.Until(() => inA.Received.Count == 5);

        Assert.Equal([[0], [1], [2], [3], [4]], inA.Received.Select(r => r.Body));
        Assert.Equal([[100], [101], [102], [103], [104]], inB.Received.Select(r => r.Body));
        Assert.All(inA.ReceivedIn, r => Assert.Equal((a.Runner.World, true), r));
        Assert.All(inB.ReceivedIn, r => Assert.Equal((b.Runner.World, true), r));
        Assert.Equal([SocketError.Success], inA.States);
        Assert.Equal([SocketError.Success], inB.States);
    }

    [Fact]
    public void The_pump_hands_over_each_socket_once_a_frame_and_skips_one_in_an_error_state()
    {
        using var stack = new SocketStack();
        var tcp = stack.Socket("tcp", NetworkProtocol.TCP, id: 1);
        var kcp = stack.Socket("kcp", NetworkProtocol.KCP, id: 2);
        stack.Until(() => tcp.Connected && kcp.Connected);
        var pump = ClientContext.For(stack.Runner.World).Pump;
        Assert.Equal(2, pump.Count);

        tcp.Socket.socketState = SocketError.TimedOut;
        tcp.Socket.Send(GameServer.ServerMid, GameServer.EchoSid, [1]);
        kcp.Socket.Send(GameServer.ServerMid, GameServer.EchoSid, [2]);
        stack.Until(() => kcp.Received.Count == 1);
        stack.For(200);
        Assert.Empty(tcp.Received);   // the reply waits in the socket

        tcp.Socket.socketState = SocketError.Success;
        stack.Until(() => tcp.Received.Count == 1);
        Assert.True(stack.Sockets.DestroyUSocketChannel("tcp"));
        Assert.Equal(1, pump.Count);
    }

    // The frame loop waits for its deadline or a hand-over. A reply must start a frame of its own: with a frame of
    // 10 s it is handed to game code within 2 s of the send, which no frame could do by its deadline.
    // TCP is woken two ways: the frame's wait watches the socket (Linux), or a zero-byte receive's completion wakes it.
    public static TheoryData<NetworkProtocol, bool> Wakes => new()
    {
        { NetworkProtocol.TCP, true }, { NetworkProtocol.TCP, false }, { NetworkProtocol.KCP, false },
    };

    [Theory]
    [MemberData(nameof(Wakes))]
    public void A_reply_wakes_the_frame_loop_and_reaches_game_code_long_before_the_frame_s_deadline(NetworkProtocol protocol, bool waitWatchesSocket)
    {
        using var stack = new SocketStack();
        var game = stack.Socket("game", protocol, id: 1, connect: false);
        var pump = ClientContext.For(stack.Runner.World).Pump;
        Assert.NotNull(pump.Wake);
        if (!waitWatchesSocket)
        {
            // A pump whose wait cannot watch sockets (not Linux): the socket is added again to learn it.
            pump.Watch = null;
            pump.Remove(game.Socket);
            pump.Add(game.Socket);
        }
        else
        {
            Assert.SkipUnless(pump.Watch != null, "the wait watches descriptors on Linux only");
        }
        game.Socket.Connect("127.0.0.1", stack.Port(protocol), 1, 0, (int)protocol);
        stack.Until(() => game.Connected);
        if (game.Socket.service is TService tcp)
        {
            Assert.Equal(waitWatchesSocket, tcp.DescriptorsWatched);
        }
        var handOver = stack.Runner.World.MainThread.HandOver;
        var clock = new ShiftedClock();
        var pacer = new FramePacer(TimeSpan.FromSeconds(10), clock);
        Func<TimeSpan, bool, (bool, bool)> wait = (timeout, watch) => handOver.Wait(timeout, -1, watch);

        // Idle, connected: nothing wakes the loop (a watch that completed at once would raise it again and again).
        stack.Runner.Step();
        Assert.False(handOver.Wait(TimeSpan.FromMilliseconds(300)).Raised);

        var sent = Stopwatch.StartNew();
        Assert.True(game.Socket.Send(GameServer.ServerMid, GameServer.EchoSid, [7]));
        int frames = 0;
        while (game.Received.Count == 0)
        {
            Assert.True(sent.Elapsed < TimeSpan.FromSeconds(2), $"no reply handed over {sent.ElapsedMilliseconds} ms after the send ({frames} frames)");
            // The last frame started long enough ago that an early one may start at once; its deadline is 7 s away.
            clock.Offset += 3;
            pacer.WaitForNextFrame(wait, () => handOver.IsRaised);
            Assert.Equal(FrameStart.HandOver, pacer.LastStart);
            stack.Runner.Step();
            frames++;
        }
        Assert.True(sent.Elapsed < TimeSpan.FromSeconds(2), $"the reply took {sent.ElapsedMilliseconds} ms");
        Assert.Equal([7], game.Received[0].Body);
    }

    // The machine's clock, moved forward by hand.
    private sealed class ShiftedClock : IClock
    {
        public double Offset;
        public double NowSeconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency + Offset;
    }
}
