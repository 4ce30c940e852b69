using Framework;
using Framework.Event;

namespace Main;

/// <summary>
/// The game's sockets by name: creates and destroys them, runs the world's <see cref="NetworkPump"/> every frame
/// (each socket in a good state hands over what arrived, TCP and KCP alike), and destroys the socket that one of
/// the four socket events names. Owns its sockets; they are all closed when the application quits or the
/// component is destroyed.
/// </summary>
public sealed class USocketComponent : FrameworkComponent
{
    #pragma warning disable IDE1006 // names the client's code is given
    private Dictionary<string, USocket>? m_USockets = new(StringComparer.Ordinal);
    #pragma warning restore IDE1006
    private EventComponent? events;
    private NetworkPump? pump;

    // The world's pump: the hand-over of every socket of this world, and of no other.
    // Its wake is the world's hand-over: what a socket receives starts the frame early.
    private NetworkPump Pump => pump ??= WakingPump();

    private NetworkPump WakingPump()
    {
        NetworkPump worlds = ClientContext.For(World).Pump;
        worlds.Wake ??= World.MainThread.HandOver.Raise;
        if (Engine.Threading.WakeSignal.CanWatchDescriptors)
        {
            worlds.Watch ??= World.MainThread.HandOver.WatchDescriptors;
        }
        return worlds;
    }

    private Dictionary<string, USocket> Sockets => m_USockets ??= new(StringComparer.Ordinal);

    /// <summary>Number of sockets held.</summary>
    public int Count => m_USockets?.Count ?? 0;

    public bool HasUSocketChannel(string name) => Sockets.ContainsKey(name ?? string.Empty);

    public USocket? GetUSocketChannel(string name) => Sockets.GetValueOrDefault(name ?? string.Empty);

    /// <summary>The socket of that name, made when there is none.</summary>
    public USocket CreateUSocketChannel(string name)
    {
        name ??= string.Empty;
        if (!Sockets.TryGetValue(name, out USocket? socket))
        {
            socket = new USocket(name) { Manager = World.FindComponent<UNetworkManager>(), MainThread = World.MainThread };
            Sockets.Add(name, socket);
            Pump.Add(socket);
        }
        return socket;
    }

    /// <summary>Closes and removes the socket of that name; false when there is none.</summary>
    public bool DestroyUSocketChannel(string name)
    {
        if (!Sockets.Remove(name ?? string.Empty, out USocket? socket))
        {
            return false;
        }
        Pump.Remove(socket);
        socket.OnDestroy();
        return true;
    }

    /// <summary>0 not reachable, 1 through the mobile data network, 2 through a local network.</summary>
    public int GetCurNetWorkState() => (int)World.Platform.InternetReachability;

    protected override void OnStart()
    {
        this.events = Registry.GetComponent<EventComponent>();
        if (this.events == null)
        {
            World.Log.Warning("USocketComponent: no event component, the socket events will not close sockets.");
            return;
        }
        this.events.Subscribe(USocketConnectErrorEvent.EventId, USocketConnectError);
        this.events.Subscribe(USocketStateErrorEvent.EventId, USocketStateError);
        this.events.Subscribe(USocketTimeoutEvent.EventId, USocketTimeOutError);
        this.events.Subscribe(USocketMsgExceptionEvent.EventId, USocketMsgExpceptionError);
    }

    protected override void OnUpdate() => Pump.Run();

    protected override void OnApplicationQuit() => CloseAll();

    protected override void OnComponentDestroyed() => CloseAll();

    // Every socket is closed, in an error state or not: each owns an operating-system socket.
    private void CloseAll()
    {
        if (this.events != null)
        {
            this.events.Unsubscribe(USocketConnectErrorEvent.EventId, USocketConnectError);
            this.events.Unsubscribe(USocketStateErrorEvent.EventId, USocketStateError);
            this.events.Unsubscribe(USocketTimeoutEvent.EventId, USocketTimeOutError);
            this.events.Unsubscribe(USocketMsgExceptionEvent.EventId, USocketMsgExpceptionError);
            this.events = null;
        }
        if (m_USockets == null)
        {
            return;
        }
        foreach (USocket socket in m_USockets.Values.ToArray())
        {
            Pump.Remove(socket);
            socket.OnDestroy();
        }
        m_USockets.Clear();
        m_USockets = null;
    }

    public void USocketConnectError(object? sender, GameEventArgs e) => DestroyNamed((e as USocketConnectErrorEvent)?.Name);

    public void USocketStateError(object? sender, GameEventArgs e) => DestroyNamed((e as USocketStateErrorEvent)?.Name);

    public void USocketTimeOutError(object? sender, GameEventArgs e) => DestroyNamed((e as USocketTimeoutEvent)?.Name);

    public void USocketMsgExpceptionError(object? sender, GameEventArgs e) => DestroyNamed((e as USocketMsgExceptionEvent)?.Name);

    private void DestroyNamed(string? name)
    {
        if (!string.IsNullOrEmpty(name))
        {
            DestroyUSocketChannel(name);
        }
    }
}
