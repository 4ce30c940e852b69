using System.Net;
using System.Net.Sockets;

namespace Main;

/// <summary>
/// Service of TCP channels. Owns its channels and, in the listening form, the listening socket and
/// the accept context; released by <see cref="Dispose"/>. Everything its channels do runs on the thread that
/// drains <see cref="Context"/> (<see cref="Update"/> does, for a service with a queue of its own). One model
/// per form: a channel made by <see cref="Connect"/> (the client's) reads in that drain, a zero-time poll and a
/// read, with no thread hop per read; an accepted channel (the listening form, a server's) receives through
/// completions posted to the context, so a server's loop wakes on them.
/// </summary>
public sealed class TService : Service
{
    private readonly Dictionary<long, TChannel> idChannels = new();
    private readonly SocketAsyncEventArgs innArgs = new();
    private readonly SendOrPostCallback onAcceptComplete;
    private Socket? socket;
    private uint lastAcceptedId;

    /// <summary>
    /// Client form: no socket of its own; its channels' work runs in <see cref="Update"/>, from a queue of its own, and
    /// every post to that queue tells <see cref="Service.Arrived"/>.
    /// </summary>
    public TService()
    {
        Context = new OneThreadSynchronizationContext(() => Arrived?.Invoke());
        onAcceptComplete = o => OnAcceptComplete((SocketAsyncEventArgs)o!);
    }

    /// <summary>Client form whose channels run in the drain of <paramref name="context"/> (shared with its other users).</summary>
    public TService(OneThreadSynchronizationContext context)
    {
        Context = context;
        onAcceptComplete = o => OnAcceptComplete((SocketAsyncEventArgs)o!);
    }

    /// <summary>
    /// Listening form: binds <paramref name="ipEndPoint"/> and listens (backlog 1000); <see cref="Start"/> accepts; its
    /// completions run in <see cref="Update"/>, from a queue of its own.
    /// </summary>
    public TService(IPEndPoint ipEndPoint, AddressFamily addressFamily)
        : this(ipEndPoint, addressFamily, new OneThreadSynchronizationContext())
    {
    }

    public TService(IPEndPoint ipEndPoint, AddressFamily addressFamily, OneThreadSynchronizationContext context)
        : this(context)
    {
        socket = new Socket(addressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            innArgs.Completed += OnComplete;
            socket.Bind(ipEndPoint);
            socket.Listen(1000);
        }
        catch
        {
            socket.Dispose();
            innArgs.Dispose();
            throw;
        }
    }

    /// <summary>The queue that this service's channels post their completions to.</summary>
    public OneThreadSynchronizationContext Context { get; }

    /// <summary>The bound endpoint of the listening form, or null.</summary>
    public IPEndPoint? LocalEndPoint => socket?.LocalEndPoint as IPEndPoint;

    /// <summary>Number of channels in the table.</summary>
    public int ChannelCount => idChannels.Count;

    /// <summary>
    /// Creates a client channel and keeps it under <paramref name="id"/>, which also becomes its <see cref="Channel.Id"/>
    /// (a fresh id when 0 is given), so that removing the channel by its id finds it.
    /// </summary>
    public override Channel Connect(IPEndPoint ipEndPoint, AddressFamily addressFamily, uint id)
    {
        var channel = new TChannel(ipEndPoint, this, addressFamily);
        channel.Id = id != 0 ? id : NextFreeId();
        if (idChannels.Remove(channel.Id, out TChannel? old))
        {
            old.Dispose();
        }
        idChannels[channel.Id] = channel;
        return channel;
    }

    public override Channel? GetChannel(long id) => idChannels.GetValueOrDefault(id);

    /// <summary>
    /// True when the main thread's wait watches this service's client sockets itself (<see cref="AddDescriptors"/>): set
    /// by the owner before it connects (or by the first <see cref="AddDescriptors"/>). Its client channels then connect
    /// and send without the runtime's socket engine and keep no zero-byte receive waiting.
    /// </summary>
    public bool DescriptorsWatched { get; set; }

    /// <summary>
    /// Main thread: adds the sockets of the client channels that read in the drain to <paramref name="readable"/>, and
    /// of those still connecting to <paramref name="writable"/>, for the frame's wait to watch; from now on that wait,
    /// not a completion, tells the pump that data arrived.
    /// </summary>
    public void AddDescriptors(List<int> readable, List<int> writable)
    {
        DescriptorsWatched = true;
        foreach (TChannel channel in idChannels.Values)
        {
            channel.AddDescriptor(readable, writable);
        }
    }

    public override void Remove(long id)
    {
        if (idChannels.Remove(id, out TChannel? channel))
        {
            channel.Dispose();
        }
    }

    /// <summary>
    /// The main thread's hand-over: drains <see cref="Context"/>, so the client channels read what arrived and every
    /// posted completion runs, in order; their states and packets reach the subscribers here.
    /// </summary>
    public override void Update() => Context.Update();

    public override void Start()
    {
        if (socket != null)
        {
            AcceptAsync();
        }
    }

    public void AcceptAsync()
    {
        // An accept that completes at once is handled here in a loop rather than by recursion.
        while (socket != null)
        {
            innArgs.AcceptSocket = null;
            if (socket.AcceptAsync(innArgs))
            {
                return;
            }
            if (!HandleAccept(innArgs))
            {
                return;
            }
        }
    }

    // I/O thread: post and nothing else.
    private void OnComplete(object? sender, SocketAsyncEventArgs e)
    {
        if (e.LastOperation == SocketAsyncOperation.Accept)
        {
            Context.Post(onAcceptComplete, e);
            return;
        }
        throw new Exception(string.Format("socket error: {0}", e.LastOperation));
    }

    private void OnAcceptComplete(SocketAsyncEventArgs e)
    {
        if (socket == null)
        {
            return;
        }
        if (HandleAccept(e))
        {
            AcceptAsync();
        }
    }

    /// <summary>Pause before accepting again after an accept error (ms): a full file table would fail every retry at once.</summary>
    internal const int AcceptRetryMs = 100;

    // Consumes one accept completion; true when accepting goes on at once.
    internal bool HandleAccept(SocketAsyncEventArgs e)
    {
        if (e.SocketError != SocketError.Success)
        {
            WireLog.Error(string.Format("accept error {0}", e.SocketError));
            // A closed listener stops. Any other error passes (a client that reset before its accept, too many open
            // files under a flood): accepting goes on after a pause, so no client can end the listener for everyone.
            if (socket != null && e.SocketError is not (SocketError.OperationAborted or SocketError.Shutdown or SocketError.NotSocket))
                AcceptAgainLater();
            return false;
        }
        // Each accepted channel gets an id of its own, so several live side by side in the table.
        var channel = new TChannel(e.AcceptSocket!, this) { Id = NextFreeId() };
        idChannels[channel.Id] = channel;
        try
        {
            OnAccept(channel);
        }
        catch (Exception ex)
        {
            WireLog.Error("AcceptEvent error:" + ex.Message);
        }
        return socket != null;
    }

    private void AcceptAgainLater()
    {
        Timer? timer = null;
        timer = new Timer(_ =>
        {
            timer!.Dispose();
            Context.Post(_ => { if (socket != null) AcceptAsync(); }, null);
        });
        timer.Change(AcceptRetryMs, Timeout.Infinite);
    }

    private uint NextFreeId()
    {
        do
        {
            lastAcceptedId = lastAcceptedId == uint.MaxValue ? 1 : lastAcceptedId + 1;
        }
        while (idChannels.ContainsKey(lastAcceptedId));
        return lastAcceptedId;
    }

    public override void Dispose()
    {
        base.Dispose();
        foreach (TChannel channel in idChannels.Values.ToArray())
        {
            channel.Dispose();
        }
        idChannels.Clear();
        socket?.Dispose();
        socket = null;
        innArgs.Dispose();
    }
}
