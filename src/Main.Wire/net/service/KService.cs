using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Main;

/// <summary>
/// Service of KCP channels over one UDP socket. Owns the socket (from <see cref="Connect"/>), its channels
/// and, in the production form (<see cref="KService()"/>), its network thread; all released by
/// <see cref="Dispose"/>. With the network thread, receiving, acknowledging, flushing and the KCP timers run
/// as soon as a datagram arrives or a timer falls due, and <see cref="Update"/> only hands what happened to
/// the channels' subscribers, in order, on its caller's thread; without it (a test's clock), everything
/// runs in the caller of <see cref="Update"/>.
/// </summary>
public sealed class KService : Service
{
    /// <summary>Receive buffer for one datagram (bytes).</summary>
    public const int DatagramBufferSize = 8192;
    /// <summary>Shortest datagram handled: type byte, conversation id and 3 more (bytes).</summary>
    public const int MinDatagramSize = 8;
    /// <summary>The local port is the remote port plus the conversation id modulo this.</summary>
    public const uint PortSpread = 10;
    /// <summary>After traffic, every pass polls the socket for this long before waiting on a peek instead (ms).</summary>
    public const int ActivePollMs = 1000;
    /// <summary>Longest single wait of the network thread, so it sees a replaced or closed socket (ms).</summary>
    private const int MaxWaitMs = 1000;
    /// <summary>Stack of the network thread (bytes): its passes are shallow.</summary>
    private const int MaxStackBytes = 256 * 1024;

    private readonly IServiceClock clock;
    private Socket? socket;
    private readonly Dictionary<long, KChannel> idChannels = new();
    private readonly byte[] cache = new byte[DatagramBufferSize];
    private readonly Queue<long> removedChannels = new();
    // Ids to step in this pass; ids that join while it runs go to the other set, for the next pass.
    private HashSet<long> updateChannels = new();
    private HashSet<long> updatingChannels = new();
    // Scheduled channel updates: channel id by due time (ms, full service time), earliest first. A heap
    // hands out the earliest due time without allocating; walking an ordered map allocated on every pass.
    private readonly PriorityQueue<long, long> timeId = new();
    // Sender of the datagram just received.
    private readonly SocketAddress ipEndPoint = new(AddressFamily.InterNetwork);
    // Full service time in ms; TimeNow is its low 32 bits.
    private long now;
    // While traffic is recent every pass polls the socket. Once it has been quiet for a while, a pending
    // one-byte peek tells from an I/O thread that a datagram waits, so an idle pass makes no system call
    // (polling every idle socket each frame cost far more than the rest of the pass).
    private SocketAsyncEventArgs? peek;
    private readonly byte[] peekByte = new byte[1];
    private int datagramWaiting;   // set by the peek's completion (I/O thread)
    private bool peekPending;      // main thread: a peek was started and not yet seen complete
    private long activeUntil;      // poll every pass until this service time (ms)

    // Network-thread form. The gate guards the channels, their KCP blocks, the timers and the socket; the
    // network thread's passes and the owner's calls both take it. What a pass raises for subscribers waits
    // in `pending` until the owner's next Update hands it over. The thread waits on the socket until the
    // earliest timer; an owner's call that needs it sooner wakes it with an empty datagram to the socket
    // itself (dropped as too short), so no wait is cut into slices and an idle service costs nothing.
    private readonly bool networkThread;
    private readonly object gate = new();
    private Thread? thread;
    private long wakeAt = long.MaxValue;     // when the thread's current wait ends (full service time, ms)
    private SocketAddress? selfAddress;      // the socket's own address on loopback, for the wake datagram
    private List<KDelivery> pending = new();
    private List<KDelivery> delivering = new();
    private bool inNetworkPass;              // a network pass holds the gate
    private bool handingOver;                // Update is handing over; a nested Update does nothing
    private bool disposed;

    /// <summary>No socket until <see cref="Connect"/>; the production clock and a network thread.</summary>
    public KService() : this(MonotonicServiceClock.Instance, networkThread: true)
    {
    }

    /// <summary>No socket until <see cref="Connect"/>; time from <paramref name="clock"/>; everything runs in <see cref="Update"/>.</summary>
    public KService(IServiceClock clock) : this(clock, networkThread: false)
    {
    }

    /// <summary>
    /// No socket until <see cref="Connect"/>; time from <paramref name="clock"/>. With
    /// <paramref name="networkThread"/> the socket, KCP and its timers are served off the caller's thread
    /// and <see cref="Update"/> hands the results over; the clock must then be real time.
    /// </summary>
    public KService(IServiceClock clock, bool networkThread)
    {
        this.clock = clock;
        this.networkThread = networkThread;
    }

    /// <summary>Opens the UDP socket at once, bound to <paramref name="ipEndPoint"/> (always IPv4).</summary>
    public KService(IPEndPoint ipEndPoint, AddressFamily addressFamily) : this(ipEndPoint, addressFamily, MonotonicServiceClock.Instance)
    {
    }

    public KService(IPEndPoint ipEndPoint, AddressFamily addressFamily, IServiceClock clock) : this(clock)
    {
        RefreshTime();
        socket = OpenSocket(ipEndPoint);
        MarkActive();
    }

    /// <summary>Whether a network thread serves the socket (then <see cref="Update"/> only hands results over).</summary>
    public bool HasNetworkThread => networkThread;

    /// <summary>States and messages waiting for the next <see cref="Update"/> (network-thread form; for tests).</summary>
    internal int PendingCount
    {
        get
        {
            lock (gate) return pending.Count;
        }
    }

    /// <summary>Held by every pass and by the owner's calls into a channel.</summary>
    internal object Gate => gate;

    /// <summary>Whether what a channel raises now waits for the next <see cref="Update"/> (inside a network-thread form's pass or call).</summary>
    internal bool Defers => networkThread;

    /// <summary>Whether the current holder of the gate is a network pass (not the owner).</summary>
    internal bool InNetworkPass => inNetworkPass;

    /// <summary>The service clock: low 32 bits of the client clock (ms), refreshed at connect and each pass.</summary>
    public uint TimeNow => (uint)now;

    /// <summary>The full service time (ms) of the current pass.</summary>
    internal long NowMs => now;

    /// <summary>The bound local endpoint, or null before <see cref="Connect"/>.</summary>
    public IPEndPoint? LocalEndPoint => socket?.LocalEndPoint as IPEndPoint;

    public int ChannelCount
    {
        get
        {
            lock (gate) return idChannels.Count;
        }
    }

    internal Socket? Socket => socket;

    /// <summary>Whether the next pass will read a datagram that waits (main thread; for tests).</summary>
    internal bool DatagramWaiting => peekPending ? Volatile.Read(ref datagramWaiting) != 0 : socket?.Poll(0, SelectMode.SelectRead) == true;

    /// <summary>
    /// Opens and binds the UDP socket (local port = remote port + conv mod 10, or a free port when
    /// another socket holds that one) and creates the channel; nothing is sent until the channel is
    /// started. The transport is IPv4: an IPv6 end point is refused with <see cref="NotSupportedException"/>.
    /// </summary>
    public override Channel Connect(IPEndPoint ipEndPoint, AddressFamily addressFamily, uint conv)
    {
        if (ipEndPoint.AddressFamily != AddressFamily.InterNetwork)
        {
            if (!ipEndPoint.Address.IsIPv4MappedToIPv6)
            {
                throw new NotSupportedException($"KCP connects over IPv4 only; {ipEndPoint} is an IPv6 end point");
            }
            ipEndPoint = new IPEndPoint(ipEndPoint.Address.MapToIPv4(), ipEndPoint.Port);
        }
        KChannel? old;
        KChannel channel;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            RefreshTime();
            // One service serves one connection; a second connect replaces the socket rather than leak it
            // (the network thread, waiting on the old one, is woken to take up the new one).
            if (networkThread)
            {
                Wake();
            }
            CloseSocket();
            socket = OpenSocket(ipEndPoint.Port + (int)(conv % PortSpread));
            MarkActive();
            channel = new KChannel(conv, socket, ipEndPoint, this);
            idChannels.Remove(conv, out old);
            idChannels[conv] = channel;
            if (networkThread)
            {
                selfAddress = new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)socket.LocalEndPoint!).Port).Serialize();
                if (thread == null)
                {
                    thread = new Thread(NetworkLoop, MaxStackBytes) { IsBackground = true, Name = "KCP service network" };
                    thread.Start();
                }
                Wake();
            }
        }
        old?.Dispose();
        return channel;
    }

    // The documented local port when it is free; otherwise any free one, so that two connections
    // whose ids end in the same digit (or a server on this host holding the port) can both connect.
    private static Socket OpenSocket(int port)
    {
        var local = new IPEndPoint(IPAddress.Any, port);
        try
        {
            return OpenSocket(local);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            return OpenSocket(new IPEndPoint(IPAddress.Any, 0));
        }
    }

    private static Socket OpenSocket(IPEndPoint local)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            s.Bind(local);
        }
        catch
        {
            s.Dispose();
            throw;
        }
        return s;
    }

    public override Channel? GetChannel(long id)
    {
        lock (gate) return idChannels.GetValueOrDefault(id);
    }

    /// <summary>Disposes the channel; its table entry goes at the end of the current or next pass.</summary>
    public override void Remove(long id)
    {
        KChannel? channel;
        lock (gate)
        {
            if (!idChannels.TryGetValue(id, out channel))
            {
                return;
            }
            removedChannels.Enqueue(id);
        }
        channel.Dispose();
    }

    public override void Start()
    {
    }

    public void AddToUpdate(long id)
    {
        updateChannels.Add(id);
        MarkActive();
    }

    /// <summary>Traffic happened: poll the socket every pass for a while.</summary>
    internal void MarkActive() => activeUntil = now + ActivePollMs;

    public void AddToNextTimeUpdate(long time, long id) => timeId.Enqueue(id, time);

    /// <summary>The schedule time of KCP time <paramref name="kcpTime"/>, read against the pass time <paramref name="passTime"/>.</summary>
    internal long ToScheduleTime(uint kcpTime, uint passTime) => now + (int)(kcpTime - passTime);

    /// <summary>
    /// One pump pass. Without a network thread: receive every waiting datagram, run due timers, step the
    /// channels that need it. With one: hand every state and message the network passes produced since the
    /// last call to the channels' subscribers, in the order they happened.
    /// </summary>
    public override void Update()
    {
        if (networkThread)
        {
            HandOver();
            return;
        }
        RefreshTime();
        Receive();
        TimerOut();
        StepChannels();
    }

    // Steps the channels in the update set and drops the disposed ones from the table.
    private void StepChannels()
    {
        (updatingChannels, updateChannels) = (updateChannels, updatingChannels);
        foreach (long id in updatingChannels)
        {
            if (idChannels.TryGetValue(id, out KChannel? channel) && channel.Id != 0)
            {
                channel.Update(TimeNow);
            }
        }
        updatingChannels.Clear();

        while (removedChannels.Count > 0)
        {
            long id = removedChannels.Dequeue();
            // A new channel may have taken the id meanwhile; only a disposed one leaves.
            if (idChannels.TryGetValue(id, out KChannel? channel) && channel.Id == 0)
            {
                idChannels.Remove(id);
            }
        }
    }

    private void RefreshTime() => now = clock.NowMilliseconds();

    /// <summary>Queues a state (<paramref name="message"/> null) or a message of <paramref name="channel"/> for the next <see cref="Update"/> (gate held).</summary>
    internal void Defer(KChannel channel, object? state, CSBuffer? message) => pending.Add(new KDelivery(channel, state, message));

    /// <summary>
    /// After an owner's call into a channel (gate held): the channel is stepped at once, so what it sent goes
    /// out now rather than at the next pass, and the timer follows the earliest due time.
    /// </summary>
    internal void StepNow(KChannel channel)
    {
        RefreshTime();
        if (channel.Id != 0)
        {
            channel.Update(TimeNow);
        }
        WakeIfSooner();
    }

    /// <summary>After an owner's call that scheduled a channel update (gate held): the network thread wakes for it in time.</summary>
    internal void AfterOwnerCall()
    {
        if (networkThread)
        {
            WakeIfSooner();
        }
    }

    // The owner's thread: what the network passes raised, handed to the subscribers in order. A subscriber
    // that disposes a channel (or the service) stops what is still queued for it; its buffers go back.
    private void HandOver()
    {
        if (handingOver)
        {
            return;
        }
        lock (gate)
        {
            if (pending.Count == 0)
            {
                return;
            }
            (pending, delivering) = (delivering, pending);
        }
        handingOver = true;
        try
        {
            foreach (KDelivery d in delivering)
            {
                d.Channel.Deliver(d.State, d.Message);
            }
        }
        finally
        {
            delivering.Clear();
            handingOver = false;
        }
    }

    // The network thread: wait for a datagram or the earliest timer, then pass; until disposed.
    private void NetworkLoop()
    {
        while (true)
        {
            Socket? s;
            int waitMs;
            lock (gate)
            {
                if (disposed)
                {
                    return;
                }
                s = socket;
                long due = timeId.TryPeek(out _, out long time) ? time : long.MaxValue;
                long nowMs = clock.NowMilliseconds();
                waitMs = (int)Math.Clamp(due - nowMs, 0, MaxWaitMs);
                wakeAt = nowMs + waitMs;
            }
            try
            {
                if (s == null)
                {
                    Thread.Sleep(waitMs);
                }
                else if (waitMs > 0)
                {
                    s.Poll(waitMs * 1000, SelectMode.SelectRead);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Replaced or closed meanwhile: the next round sees which.
            }
            NetworkPass();
        }
    }

    // One network pass: read what waits, run due timers, step channels.
    private void NetworkPass()
    {
        lock (gate)
        {
            if (disposed || socket == null)
            {
                return;
            }
            inNetworkPass = true;
            try
            {
                RefreshTime();
                ReceiveWaiting();
                TimerOut();
                StepChannels();
            }
            finally
            {
                inNetworkPass = false;
            }
        }
    }

    // Gate held: an owner's call scheduled work; wake the thread when its wait would end after it is due.
    private void WakeIfSooner()
    {
        if (inNetworkPass || !timeId.TryPeek(out _, out long due) || due >= wakeAt)
        {
            return;
        }
        Wake();
    }

    // An empty datagram to the socket itself ends the thread's wait; the pass drops it as too short.
    private void Wake()
    {
        wakeAt = long.MinValue;
        Socket? s = socket;
        if (s == null || selfAddress == null)
        {
            return;
        }
        try
        {
            s.SendTo(ReadOnlySpan<byte>.Empty, SocketFlags.None, selfAddress);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The wait ends by itself within a second.
        }
    }

    // Starts the peek for the next datagram; false when one is already there (nothing is pending then).
    private bool ArmPeek()
    {
        Socket? s = socket;
        if (s == null)
        {
            return false;
        }
        if (peek == null)
        {
            // One per socket: an aborted peek of an earlier socket may still be completing.
            peek = new SocketAsyncEventArgs();
            peek.SetBuffer(peekByte, 0, 1);
            peek.Completed += (_, _) => Volatile.Write(ref datagramWaiting, 1);
        }
        Volatile.Write(ref datagramWaiting, 0);
        try
        {
            // Set every time: a completed receive leaves the flags it received (Truncated) here.
            peek.SocketFlags = SocketFlags.Peek;
            return s.ReceiveAsync(peek);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // The pass reads and reports whatever the socket has.
            return false;
        }
    }

    private void Receive()
    {
        if (socket == null)
        {
            return;
        }
        bool quiet = now >= activeUntil;
        if (peekPending)
        {
            if (Volatile.Read(ref datagramWaiting) != 0)
            {
                peekPending = false;
            }
            else if (quiet)
            {
                return; // nothing arrived, and no system call to find that out
            }
            // Active again while the peek waits: poll as usual; a read queues behind the peek.
        }
        ReceiveWaiting();
        if (quiet && !peekPending && socket != null)
        {
            // Quiet for a while: from here on the peek watches the socket. If a datagram came in the
            // meantime, the peek is already complete and the next pass reads it.
            if (!ArmPeek())
            {
                Volatile.Write(ref datagramWaiting, 1);
            }
            peekPending = true;
        }
    }

    private void ReceiveWaiting()
    {
        while (socket != null && socket.Poll(0, SelectMode.SelectRead))
        {
            int n;
            try
            {
                n = socket.ReceiveFrom(cache, SocketFlags.None, ipEndPoint);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                FrameworkLog.Error("kService socket ReceiveFrom error:" + e.Message);
                continue;
            }
            if (n < MinDatagramSize)
            {
                continue;
            }
            HandleDatagram(n);
        }
    }

    private void HandleDatagram(int n)
    {
        byte type = cache[0];
        uint conv = BinaryPrimitives.ReadUInt32LittleEndian(cache.AsSpan(1, 4));
        if (!idChannels.TryGetValue(conv, out KChannel? channel) || channel.Id == 0)
        {
            return;
        }
        if (!ipEndPoint.Equals(channel.RemoteSocketAddress))
        {
            return;
        }
        switch (type)
        {
            case KcpProtocalType.FIN:
                idChannels.Remove(conv);
                channel.Dispose();
                break;
            case KcpProtocalType.ACK:
                channel.HandleConnnect(conv);
                break;
            default:
                channel.HandleRecv(cache.AsSpan(1, n - 1), TimeNow);
                break;
        }
    }

    // Due times in ascending order: every id due by now joins the update set.
    private void TimerOut()
    {
        while (timeId.TryPeek(out long id, out long time) && time <= now)
        {
            timeId.Dequeue();
            updateChannels.Add(id);
        }
    }

    /// <summary>Disposes every channel, then closes the socket; what was still to be handed over is dropped and its buffers go back.</summary>
    public override void Dispose()
    {
        base.Dispose();
        KChannel[] channels;
        lock (gate)
        {
            channels = idChannels.Values.ToArray();
        }
        foreach (KChannel channel in channels)
        {
            channel.Dispose();
        }
        lock (gate)
        {
            disposed = true;
            idChannels.Clear();
            removedChannels.Clear();
            if (networkThread)
            {
                Wake();
            }
            CloseSocket();
            foreach (KDelivery d in pending)
            {
                d.Message?.Dispose();
            }
            pending.Clear();
        }
    }

    private void CloseSocket()
    {
        socket?.Dispose();
        socket = null;
        // The pending peek ends with the socket; its arguments are released once it has.
        peek?.Dispose();
        peek = null;
        peekPending = false;
        Volatile.Write(ref datagramWaiting, 0);
    }
}
