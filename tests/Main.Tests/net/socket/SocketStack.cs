using System.Diagnostics;
using System.Net.Sockets;
using DevServers.Game;
using Engine.Runners;
using Framework.Event;
using Main;

namespace Main.Tests.net.socket;

/// <summary>
/// The real game server in-process and a headless world holding the event service, the socket component and a
/// network manager, as the start-up makes them. Frames are ticked by hand while real sockets work.
/// </summary>
internal sealed class SocketStack : IDisposable
{
    public readonly GameServer Server;
    public readonly HeadlessRunner Runner = new();
    public readonly EventComponent Events;
    public readonly USocketComponent Sockets;
    public readonly UNetworkManager Manager;
    public readonly List<string> ServerLog = new();

    public SocketStack(GameServerOptions? options = null)
    {
        options ??= new GameServerOptions();
        Server = GameServer.Start(new GameServerOptions
        {
            IdleTimeoutMs = options.IdleTimeoutMs,
            KeepAliveMs = options.KeepAliveMs,
            Time = options.Time,
            Log = line => { lock (ServerLog) ServerLog.Add(line); },
        });
        var root = Runner.World.CreateObject("Root");
        Events = root.AddComponent<EventComponent>();
        Manager = root.AddComponent<UNetworkManager>();
        Sockets = root.AddComponent<USocketComponent>();
        Runner.Step();
    }

    public int Port(NetworkProtocol protocol) => protocol == NetworkProtocol.TCP ? Server.TcpPort : Server.KcpPort;

    /// <summary>A socket of the component with every callback recorded.</summary>
    public Recorder Socket(string name, NetworkProtocol protocol, int id, bool connect = true)
    {
        USocket socket = Sockets.CreateUSocketChannel(name);
        var recorder = new Recorder(socket);
        if (connect)
        {
            socket.Connect("127.0.0.1", Port(protocol), id, 0, (int)protocol);
        }
        return recorder;
    }

    /// <summary>Ticks frames (real time passing) until <paramref name="done"/> holds.</summary>
    public void Until(Func<bool> done, int timeoutMs = 10_000)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.ElapsedMilliseconds > timeoutMs)
            {
                throw new TimeoutException("condition not reached in " + timeoutMs + " ms");
            }
            Runner.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Ticks frames for a while, for checks that something does not happen.</summary>
    public void For(int ms)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < ms)
        {
            Runner.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs <paramref name="action"/> on the server's game thread and waits for it.</summary>
    public void OnServer(Action action)
    {
        using var done = new ManualResetEventSlim();
        Server.Post(() =>
        {
            try { action(); }
            finally { done.Set(); }
        });
        Assert.True(done.Wait(5000), "the server's game thread did not run the action");
    }

    public void Dispose()
    {
        Runner.Dispose();
        Server.StopAsync().GetAwaiter().GetResult();
    }

    /// <summary>Everything a socket reported to game code.</summary>
    internal sealed class Recorder
    {
        public readonly USocket Socket;
        public readonly List<SocketError> States = new();
        public readonly List<string> Errors = new();
        public readonly List<(ushort Mid, ushort Sid, int NetId, byte[] Body)> Received = new();
        // The world current at each receive callback and whether it ran inside that world's frame.
        public readonly List<(Engine.World? World, bool InFrame)> ReceivedIn = new();
        public int TimeOuts;

        public Recorder(USocket socket)
        {
            Socket = socket;
            socket.InsertEventCallBack(States.Add, Errors.Add, () => TimeOuts++, bf =>
            {
                Received.Add((bf.mid, bf.sid, bf.netid, bf.ToArray()));
                ReceivedIn.Add((Engine.World.Current, Engine.World.Current?.IsInFrame == true));
                bf.Dispose();
            });
        }

        public bool Connected => States.Contains(SocketError.Success);
    }
}
