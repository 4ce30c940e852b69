using System.Net.Sockets;
using DevServers.Game;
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
}
