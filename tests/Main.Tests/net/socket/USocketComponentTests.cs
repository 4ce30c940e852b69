/*
 * Tests how USocketComponent creates, finds and destroys sockets by name, in answer to direct
 * calls, fired events, receive callbacks and world shutdown, and how UNetworkManager converts
 * addresses and serves as the live instance. Each test that needs a world builds its own
 * SocketStack, with an in-process game server and frames ticked by hand. Nothing in that world
 * advances unless a test calls Step, Until or For, so a test acts, ticks until the effect shows,
 * and then asserts. The server runs on its own thread, so its counters have to be waited for.
 */
using System.Net;
using System.Net.Sockets;
using DevServers.Game;
using Framework.Event;
using Main;
using Main.Wire.Tests.util;

namespace Main.Tests.net.socket;

/// <summary>The socket registry, its events, its pump and its quit clean-up; the manager's helpers.</summary>
public class USocketComponentTests
{
    [Fact]
    public void Sockets_are_kept_by_name_and_destroyed_once()
    {
        using var stack = new SocketStack();

        USocket a = stack.Sockets.CreateUSocketChannel("a");

        // Creating under a name in use returns the existing socket. Once destroyed, a socket has
        // id -1 and its name is free, so the last create gives a different object.
        Assert.Same(a, stack.Sockets.CreateUSocketChannel("a"));
        Assert.Same(a, stack.Sockets.GetUSocketChannel("a"));
        Assert.Null(stack.Sockets.GetUSocketChannel("b"));
        Assert.False(stack.Sockets.DestroyUSocketChannel("b"));
        Assert.True(stack.Sockets.DestroyUSocketChannel("a"));
        Assert.False(stack.Sockets.HasUSocketChannel("a"));
        Assert.Equal(-1, a.id);
        Assert.NotSame(a, stack.Sockets.CreateUSocketChannel("a"));
    }

    public static TheoryData<string> EventKinds => new() { "connect", "state", "timeout", "exception" };

    /// <summary>
    /// The last arm takes "exception" and also any unknown kind, so a new entry in EventKinds needs
    /// an arm here or it would silently test the exception event again.
    /// </summary>
    private static GameEventArgs Event(string kind, string name) => kind switch
    {
        "connect" => USocketConnectErrorEvent.Create(name),
        "state" => USocketStateErrorEvent.Create(name),
        "timeout" => USocketTimeoutEvent.Create(name),
        _ => USocketMsgExceptionEvent.Create(name),
    };

    [Theory]
    [MemberData(nameof(EventKinds))]
    public void Each_socket_event_destroys_the_socket_it_names_and_an_empty_name_destroys_nothing(string kind)
    {
        using var stack = new SocketStack();
        var client = stack.Socket("game", NetworkProtocol.TCP, id: 1);
        stack.Until(() => client.Connected);
        stack.Sockets.CreateUSocketChannel("other");

        stack.Events.Fire(this, Event(kind, ""));
        // Frames are ticked after each Fire so that the event has been handled before the sockets
        // are counted. The count of 2 is "game" and "other", both untouched by the empty name.
        stack.Runner.Step();
        stack.Runner.Step();
        Assert.Equal(2, stack.Sockets.Count);

        stack.Events.Fire(this, Event(kind, "game"));
        stack.Runner.Step();
        stack.Runner.Step();

        Assert.False(stack.Sockets.HasUSocketChannel("game"));
        Assert.True(stack.Sockets.HasUSocketChannel("other"));
        Assert.Null(client.Socket.channel);
        // "other" was never connected, so the one closed connection on the server must be the one
        // belonging to "game".
        stack.Until(() => stack.Server.Stats.Closed == 1);
    }

    [Fact]
    public void Each_event_class_has_its_own_id_and_the_pool_clears_the_name()
    {
        int[] ids = [USocketConnectErrorEvent.EventId, USocketStateErrorEvent.EventId, USocketTimeoutEvent.EventId, USocketMsgExceptionEvent.EventId];

        Assert.Equal(4, ids.Distinct().Count());
        var e = USocketTimeoutEvent.Create("x");
        Assert.Equal(USocketTimeoutEvent.EventId, e.Id);
        Assert.Equal(USocketTimeoutEvent.EventId, new USocketTimeoutEvent().Id);
        e.Clear();
        Assert.Equal("", e.Name);
    }

    [Fact]
    public void A_callback_that_destroys_and_creates_sockets_during_the_pump_does_not_break_it()
    {
        using var stack = new SocketStack();
        var a = stack.Socket("a", NetworkProtocol.KCP, id: 1);
        var b = stack.Socket("b", NetworkProtocol.KCP, id: 2);
        stack.Until(() => a.Connected && b.Connected);
        // This replaces the recorder's callback, which otherwise disposes the buffer, so the new
        // one has to do that itself. It then removes one socket and adds another while the pump is
        // still handing over messages.
        a.Socket.UMsgReceive = bf =>
        {
            bf.Dispose();
            stack.Sockets.DestroyUSocketChannel("b");
            stack.Sockets.CreateUSocketChannel("c");
        };

        a.Socket.Send(GameServer.ServerMid, GameServer.EchoSid, [1]);
        stack.Until(() => stack.Sockets.HasUSocketChannel("c"));
        // One more frame runs with the changed set of sockets, so trouble left behind by the
        // change would show here.
        stack.Runner.Step();

        Assert.False(stack.Sockets.HasUSocketChannel("b"));
        Assert.Equal(-1, b.Socket.id);
    }

    [Fact]
    public void On_quit_every_socket_is_closed_in_an_error_state_or_not()
    {
        using var stack = new SocketStack();
        var good = stack.Socket("good", NetworkProtocol.TCP, id: 1);
        var failed = stack.Socket("failed", NetworkProtocol.KCP, id: 2);
        stack.Until(() => good.Connected && failed.Connected);
        // The pump skips a socket in an error state, so this one shows that the clean-up on quit
        // does not skip it too.
        failed.Socket.socketState = SocketError.TimedOut;
        // The port is read before the shutdown, while the service still has its socket.
        var udp = ((KService)failed.Socket.service!).LocalEndPoint!;

        stack.Runner.World.Shutdown();

        Assert.Equal(-1, good.Socket.id);
        Assert.Equal(-1, failed.Socket.id);
        using var reuse = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        reuse.Bind(new IPEndPoint(IPAddress.Any, udp.Port));   // the KCP socket's port is free again
        // The world is shut down, so this waits by spinning instead of ticking frames until the
        // server's thread has counted the close.
        Assert.True(SpinWait.SpinUntil(() => stack.Server.Stats.Closed >= 1, 5000), "the TCP connection was closed");
    }

    [Fact]
    public void The_manager_s_address_helpers()
    {
        using var stack = new SocketStack();
        UNetworkManager m = stack.Manager;

        Assert.Equal("", m.GetDnsIP("game.example:80"));
        Assert.Equal("127.0.0.1", m.GetDnsIP("127.0.0.1"));
        // 0xC0A80114 holds the bytes 192, 168, 1 and 20 from high to low. S2CIntToIp writes them
        // in that order and C2SIntToIp in reverse.
        Assert.Equal("192.168.1.20", m.S2CIntToIp(0xC0A80114));
        Assert.Equal("20.1.168.192", m.C2SIntToIp(0xC0A80114));
    }
}

/// <summary>
/// The live manager is the current world's: a socket without a manager of its own counts into its world's, never
/// into a manager a parallel test made in another world.
/// </summary>
public sealed class UNetworkManagerInstanceTests
{
    [Fact]
    public void A_new_manager_is_the_live_one()
    {
        using var stack = new SocketStack();
        Assert.Same(stack.Manager, UNetworkManager.instance);
    }

    [Fact]
    public void Without_a_manager_sends_still_work_and_nothing_is_counted()
    {
        using var stack = new SocketStack();
        // The socket is built directly, so the component does not know it. Its own manager and the
        // live one are both null, which leaves the send no place to be counted.
        var socket = new USocket("loose") { Manager = null };
        UNetworkManager.instance = null;
        var received = new List<byte[]>();
        socket.UMsgReceive = bf => { received.Add(bf.ToArray()); bf.Dispose(); };

        socket.Connect("127.0.0.1", stack.Server.TcpPort, 1, 0, 0);
        // No frame or Update runs between Connect and Send, yet the send must be accepted and its
        // echo must arrive.
        Assert.True(socket.Send(GameServer.ServerMid, GameServer.EchoSid, [3]));
        // Not the component's: its owner pumps it.
        stack.Until(() =>
        {
            // The stack's frames do not pump this socket, so without this call no reply would be
            // handed to the callback.
            socket.Update();
            return received.Count == 1;
        });
        socket.OnDestroy();

        Assert.Equal(0ul, stack.Manager.sendCount);
    }
}
