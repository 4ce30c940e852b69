using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Main;

/// <summary>
/// Service of KCP channels over one UDP socket. Owns the socket (from <see cref="Connect"/>) and its
/// channels; released by <see cref="Dispose"/>. Single-threaded: everything runs in the caller of
/// <see cref="Update"/>.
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

    /// <summary>No socket until <see cref="Connect"/>; the production clock.</summary>
    public KService() : this(MonotonicServiceClock.Instance)
    {
    }

    /// <summary>No socket until <see cref="Connect"/>; time from <paramref name="clock"/>.</summary>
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
        RefreshTime();
        socket = OpenSocket(ipEndPoint);
        MarkActive();
    }

    /// <summary>The service clock: low 32 bits of the client clock (ms), refreshed at connect and each pass.</summary>
    public uint TimeNow => (uint)now;

    /// <summary>The full service time (ms) of the current pass.</summary>
    internal long NowMs => now;

    /// <summary>The bound local endpoint, or null before <see cref="Connect"/>.</summary>
    public IPEndPoint? LocalEndPoint => socket?.LocalEndPoint as IPEndPoint;

    public int ChannelCount => idChannels.Count;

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
        RefreshTime();
        // One service serves one connection; a second connect replaces the socket rather than leak it.
        CloseSocket();
        socket = OpenSocket(ipEndPoint.Port + (int)(conv % PortSpread));
        MarkActive();
        var channel = new KChannel(conv, socket, ipEndPoint, this);
        if (idChannels.Remove(conv, out KChannel? old))
        {
            old.Dispose();
        }
        idChannels[conv] = channel;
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

    public override Channel? GetChannel(long id) => idChannels.GetValueOrDefault(id);

    /// <summary>Disposes the channel; its table entry goes at the end of the current or next pass.</summary>
    public override void Remove(long id)
    {
        if (!idChannels.TryGetValue(id, out KChannel? channel))
        {
            return;
        }
        removedChannels.Enqueue(id);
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

    /// <summary>One pump pass: receive every waiting datagram, run due timers, step the channels that need it.</summary>
    public override void Update()
    {
        RefreshTime();
        Receive();
        TimerOut();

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

    /// <summary>Disposes every channel, then closes the socket.</summary>
    public override void Dispose()
    {
        base.Dispose();
        foreach (KChannel channel in idChannels.Values.ToArray())
        {
            channel.Dispose();
        }
        idChannels.Clear();
        removedChannels.Clear();
        CloseSocket();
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
