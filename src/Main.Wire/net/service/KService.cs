using System.Buffers.Binary;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Main;

/// <summary>
/// Service of KCP channels over one UDP socket. Owns the socket (from <see cref="Connect"/>), its channels and
/// its network thread; all released by <see cref="Dispose"/>. The network thread receives, acknowledges,
/// flushes and runs the KCP timers as soon as a datagram arrives or a timer falls due; <see cref="Update"/>
/// only hands what happened to the channels' subscribers, in order, on its caller's thread (the main thread).
/// One execution model: a test gives a manual clock and runs passes itself with <see cref="Pass"/>.
/// </summary>
public sealed class KService : Service
{
    /// <summary>Receive buffer for one datagram (bytes).</summary>
    public const int DatagramBufferSize = 8192;
    /// <summary>Shortest datagram handled: type byte, conversation id and 3 more (bytes).</summary>
    public const int MinDatagramSize = 8;
    /// <summary>The local port is the remote port plus the conversation id modulo this.</summary>
    public const uint PortSpread = 10;
    /// <summary>Deliveries (states and messages) that may wait for the owner's next update; past it the channel is closed (10055).</summary>
    public const int MaxPendingDeliveries = 8192;
    /// <summary>Message bytes that may wait for the owner's next update; past it the channel is closed (10055).</summary>
    public const long MaxPendingBytes = 16L << 20;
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

    // The gate guards the channels, their KCP blocks, the timers, the socket and the hand-over queue; the
    // network thread's passes and the owner's calls both take it. What a pass raises for subscribers waits
    // in `pending` until the owner's next Update hands it over. The thread waits on the socket until the
    // earliest timer; an owner's call that needs it sooner wakes it with an empty datagram to the socket
    // itself (dropped as too short), so no wait is cut into slices and an idle service costs nothing.
    private readonly object gate = new();
    private Thread? thread;
    private long wakeAt = long.MaxValue;     // when the thread's current wait ends (full service time, ms)
    private SocketAddress? selfAddress;      // the socket's own address on loopback, for the wake datagram
    private List<KDelivery> pending = new();
    private List<KDelivery> delivering = new();
    private long pendingBytes;               // message bytes in `pending`
    // Whether `pending` holds anything, readable without the gate: an owner's update with nothing to hand over
    // (most frames) takes no lock, so it neither costs an idle socket a lock a frame nor holds up a pass.
    private volatile bool anyPending;
    private long datagramsRead;              // datagrams read from others than the socket itself (for tests)
    private bool inNetworkPass;              // a network pass holds the gate
    private bool handingOver;                // Update is handing over; a nested Update does nothing
    private bool disposed;
    private bool pathChanged;                // the device's addresses changed since the last pass
    private NetworkAddressChangedEventHandler? addressWatch;

    /// <summary>No socket until <see cref="Connect"/>; the production clock.</summary>
    public KService() : this(MonotonicServiceClock.Instance)
    {
    }

    /// <summary>
    /// No socket until <see cref="Connect"/>; time from <paramref name="clock"/>. A test's manual clock only moves when the
    /// test says so; the test then runs the pass that is due with <see cref="Pass"/> (the network thread runs them too).
    /// </summary>
    public KService(IServiceClock clock)
    {
        this.clock = clock;
    }

    /// <summary>Opens the UDP socket at once, bound to <paramref name="ipEndPoint"/> (always IPv4).</summary>
    public KService(IPEndPoint ipEndPoint, AddressFamily addressFamily) : this(ipEndPoint, addressFamily, MonotonicServiceClock.Instance)
    {
    }

    public KService(IPEndPoint ipEndPoint, AddressFamily addressFamily, IServiceClock clock) : this(clock)
    {
        lock (gate)
        {
            RefreshTime();
            socket = OpenSocket(ipEndPoint);
            StartNetworkThread();
        }
    }

    /// <summary>States and messages waiting for the next <see cref="Update"/> (for tests).</summary>
    internal int PendingCount
    {
        get
        {
            lock (gate) return pending.Count;
        }
    }

    /// <summary>The managed id of the network thread, once started (for tests that watch its log lines).</summary>
    internal int? NetworkThreadId => thread?.ManagedThreadId;

    /// <summary>Datagrams read so far from senders other than the socket itself (for tests: what arrived has been taken in).</summary>
    internal long DatagramsRead => Interlocked.Read(ref datagramsRead);

    /// <summary>Deliveries that may wait for the next <see cref="Update"/> before the channel is closed (tests lower it).</summary>
    internal int PendingLimit { get; set; } = MaxPendingDeliveries;

    /// <summary>Message bytes that may wait for the next <see cref="Update"/> before the channel is closed (tests lower it).</summary>
    internal long PendingBytesLimit { get; set; } = MaxPendingBytes;

    /// <summary>Held by every pass and by the owner's calls into a channel.</summary>
    internal object Gate => gate;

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
            Wake();
            CloseSocket();
            socket = OpenSocket(ipEndPoint.Port + (int)(conv % PortSpread));
            channel = new KChannel(conv, socket, ipEndPoint, this);
            idChannels.Remove(conv, out old);
            idChannels[conv] = channel;
            StartNetworkThread();
            Wake();
        }
        old?.Dispose();
        return channel;
    }

    // Gate held, socket open: the wake address follows the socket; the thread starts once.
    private void StartNetworkThread()
    {
        selfAddress = new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)socket!.LocalEndPoint!).Port).Serialize();
        if (thread == null)
        {
            thread = new Thread(NetworkLoop, MaxStackBytes) { IsBackground = true, Name = "KCP service network" };
            thread.Start();
            WatchAddresses();
        }
    }

    // A phone that moves from one network to another gets a new address: the channels hear of it at once.
    private void WatchAddresses()
    {
        addressWatch = (_, _) => NotePathChanged();
        try
        {
            NetworkChange.NetworkAddressChanged += addressWatch;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException)
        {
            // No notice here: the channels' own resend timers still bring them back.
            addressWatch = null;
        }
    }

    /// <summary>
    /// The device's network changed (its addresses, as the system reports them; any thread): in the next pass each
    /// channel sends what it has in flight over the new path at once, with no back-off from the old path's silence.
    /// </summary>
    internal void NotePathChanged()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            pathChanged = true;
            Wake();
        }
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

    public void AddToUpdate(long id) => updateChannels.Add(id);

    public void AddToNextTimeUpdate(long time, long id) => timeId.Enqueue(id, time);

    /// <summary>The schedule time of KCP time <paramref name="kcpTime"/>, read against the pass time <paramref name="passTime"/>.</summary>
    internal long ToScheduleTime(uint kcpTime, uint passTime) => now + (int)(kcpTime - passTime);

    /// <summary>
    /// The main thread's hand-over: every state and message the network passes produced since the last call
    /// goes to the channels' subscribers, in the order it happened.
    /// </summary>
    public override void Update() => HandOver();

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

    /// <summary>
    /// Queues a state (<paramref name="message"/> null) or a message of <paramref name="channel"/> for the next
    /// <see cref="Update"/> (gate held). An owner that stops pumping must not grow the queue without limit: past the
    /// bound the message is released and the channel is closed with 10055; what is already queued stays.
    /// </summary>
    internal void Defer(KChannel channel, object? state, CSBuffer? message)
    {
        // A closing channel's last states (10055, 10101) always go in, so the owner learns why.
        if (channel.Id != 0 && (pending.Count >= PendingLimit || message != null && pendingBytes + message.Length > PendingBytesLimit))
        {
            message?.Dispose();
            WireLog.Error(string.Format("KChannel {0}: {1} deliveries ({2} bytes) wait for the main thread; the channel is closed", channel.Conn, pending.Count, pendingBytes));
            pending.Add(new KDelivery(channel, ChannelStatus.QUEUE_FULL, null));
            anyPending = true;
            channel.Dispose();
            return;
        }
        if (message != null)
        {
            pendingBytes += message.Length;
        }
        pending.Add(new KDelivery(channel, state, message));
        anyPending = true;
        Arrived?.Invoke();
    }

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
    internal void AfterOwnerCall() => WakeIfSooner();

    // The owner's thread: what the network passes raised, handed to the subscribers in order. A subscriber
    // that disposes a channel (or the service) stops what is still queued for it; its buffers go back.
    private void HandOver()
    {
        // A delivery queued just after this read waits for the next update.
        if (handingOver || !anyPending)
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
            pendingBytes = 0;
            anyPending = false;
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

    /// <summary>
    /// One network pass on the caller's thread, as the network thread runs it: read what waits, run the timers due at
    /// the clock's time, step channels. Tests on a manual clock run the pass that is due with it.
    /// </summary>
    internal void Pass() => NetworkPass();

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
                if (pathChanged)
                {
                    pathChanged = false;
                    foreach (KChannel channel in idChannels.Values)
                    {
                        if (channel.Id != 0) channel.OnPathChanged();
                    }
                }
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
                WireLog.Error("kService socket ReceiveFrom error:" + e.Message);
                continue;
            }
            if (!ipEndPoint.Equals(selfAddress))
            {
                Interlocked.Increment(ref datagramsRead);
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
        if (addressWatch != null)
        {
            NetworkChange.NetworkAddressChanged -= addressWatch;
            addressWatch = null;
        }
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
            Wake();
            CloseSocket();
            foreach (KDelivery d in pending)
            {
                d.Message?.Dispose();
            }
            pending.Clear();
            pendingBytes = 0;
            anyPending = false;
        }
    }

    private void CloseSocket()
    {
        socket?.Dispose();
        socket = null;
    }
}
