using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Kcp;

namespace Main;

/// <summary>
/// One KCP conversation over the service's UDP socket (not owned). Owns its KCP control block and its
/// buffers; released by <see cref="Dispose"/>, which also drops it from the service. Its KCP block is touched
/// only under the service's gate (by the network passes and the owner's calls), and its states and messages
/// reach subscribers in the owner's next <see cref="KService.Update"/>.
/// </summary>
public sealed class KChannel : Channel
{
    /// <summary>A connected channel that gets no message for longer than this raises 10060 (ms).</summary>
    public const uint RecvTimeoutMs = 20000;
    /// <summary>An unanswered connect request raises 10052 after this long (ms).</summary>
    public const uint ConnectTimeoutMs = 5000;
    /// <summary>Largest inbound KCP message, length prefix included (bytes).</summary>
    public const int MaxMessageSize = 65535;
    /// <summary>Size of the length prefix in front of each inbound message (bytes).</summary>
    public const int PrefixSize = 2;
    /// <summary>An unanswered connect request is sent again after this long: the KCP update interval (ms).</summary>
    public const int ConnectResendMs = 20;
    /// <summary>
    /// Once accepted, the connect request is repeated this often (ms) until the peer shows it holds the conversation
    /// (it acknowledged our data or sent its own), within the connect time-out: a server that proves the client's address
    /// first answers each one with a proof the client's KCP echoes, so a lost proof or echo costs this, not the data's
    /// grown resend time-out.
    /// </summary>
    public const int ConnectRepeatMs = 200;

    private readonly KService kService;
    private Socket? socket;
    private readonly KcpControlBlock kcp;
    // Written by a network pass, read by the owner's sends.
    private volatile bool isConnected;
    // The owner disposed the channel: nothing still queued for it is handed over.
    private bool closedByOwner;
    private readonly IPEndPoint remoteEndPoint;
    // The remote endpoint in the form the socket sends to and compares senders with.
    private readonly SocketAddress remoteAddress;
    private uint lastRecvTime;
    private readonly byte[] cacheBytes = new byte[MaxMessageSize];
    private readonly byte[] tmpKcpHead = new byte[KcpHead.Size];
    // Something was sent or received since the last step.
    private bool flushDue;
    // When the pending receive time-out check is due (full service time, ms); 0 = none.
    private long timeoutCheckDue;
    // When Start sent the first connect request, and when the accepted request is repeated next (full service time,
    // ms; 0 = no more).
    private long connectStartMs;
    private long connectRepeatDue;

    public KChannel(uint conn, Socket socket, IPEndPoint remoteEndPoint, KService kService) : base(kService)
    {
        this.kService = kService;
        this.socket = socket;
        this.remoteEndPoint = remoteEndPoint;
        remoteAddress = remoteEndPoint.Serialize();
        Id = conn;
        Conn = conn;
        lastRecvTime = kService.TimeNow;
        kcp = new KcpControlBlock(conn, Output);
        kcp.SetNoDelay(1, 20, 5, true);
        kcp.SetWindowSize(128, 128);
    }

    /// <summary>Own conversation id.</summary>
    public uint Conn { get; }

    /// <summary>Conversation id echoed by the peer's accept (recorded only).</summary>
    public uint RemoteConn { get; private set; }

    public bool IsConnected => isConnected;

    internal IPEndPoint RemoteEndPoint => remoteEndPoint;

    internal SocketAddress RemoteSocketAddress => remoteAddress;

    /// <summary>Sends the connect request and keeps sending it every update interval until accepted or reset.</summary>
    public override void Start()
    {
        lock (kService.Gate)
        {
            if (Id == 0)
            {
                return;
            }
            connectStartMs = kService.NowMs;
            SendConnect();
            ScheduleConnectResend();
            kService.AfterOwnerCall();
        }
    }

    // One pending check per channel at a time; a later one is made when it fires.
    private void ScheduleTimeoutCheck(uint elapsed)
    {
        long now = kService.NowMs;
        if (timeoutCheckDue > now)
        {
            return;
        }
        timeoutCheckDue = now + (RecvTimeoutMs + 1 - elapsed);
        kService.AddToNextTimeUpdate(timeoutCheckDue, Id);
    }

    // A lost request must not leave the connect to the caller's time-out: the channel is stepped
    // on the schedule, not only when traffic happens to put it in the update set.
    private void ScheduleConnectResend() => kService.AddToNextTimeUpdate(kService.NowMs + ConnectResendMs, Id);

    private void SendConnect()
    {
        new KcpHead(KcpProtocalType.SYN, Conn, 0).WriteTo(tmpKcpHead);
        SendDatagram(tmpKcpHead, KcpHead.Size);
    }

    /// <summary>
    /// Hands one framed message to KCP and flushes it at once. Dropped without a report when not connected, when disposed, or when KCP refuses it
    /// (more than 128 fragments).
    /// </summary>
    public override void Send(byte[] bytes, int offset, int length)
    {
        lock (kService.Gate)
        {
            if (!isConnected || Id == 0)
            {
                return;
            }
            kcp.Send(bytes.AsSpan(offset, length));
            flushDue = true;
            kService.StepNow(this);
        }
    }

    /// <summary>Queues the state for the owner's next update (gate held).</summary>
    public override void BroadCastState(object o) => kService.Defer(this, o, null);

    /// <summary>Queues the message for the owner's next update (gate held).</summary>
    public override void Recv(object o)
    {
        if (o is CSBuffer buffer)
        {
            kService.Defer(this, null, buffer);
            return;
        }
        base.Recv(o);
    }

    /// <summary>The owner's thread: raises what a network pass queued, unless the owner disposed the channel since.</summary>
    internal void Deliver(object? state, CSBuffer? message)
    {
        if (closedByOwner)
        {
            message?.Dispose();
            return;
        }
        if (message == null)
        {
            base.BroadCastState(state!);
            return;
        }
        try
        {
            base.Recv(message);
        }
        catch (Exception e)
        {
            // Logged and reported; the messages behind it still arrive.
            WireLog.Error("KChannel receive error:" + e.Message);
            base.BroadCastState(ChannelStatus.PARSE_FAILED);
        }
    }

    /// <summary>The peer accepted the connect request.</summary>
    public void HandleConnnect(uint conv)
    {
        if (isConnected)
        {
            return;
        }
        isConnected = true;
        RemoteConn = conv;
        lastRecvTime = kService.TimeNow;
        connectRepeatDue = kService.NowMs + ConnectRepeatMs;
        kService.AddToNextTimeUpdate(connectRepeatDue, Id);
        BroadCastState(ChannelStatus.SUCCESS);
    }

    // The peer has acknowledged our data or sent its own: it holds the conversation.
    private bool PeerHolds => kcp.SendUnacknowledged != 0 || kcp.ReceiveNext != 0;

    // Accepted, but the peer has shown nothing of the conversation yet: the request again, on its own short timer.
    private void RepeatConnect()
    {
        long now = kService.NowMs;
        if (connectRepeatDue == 0 || now < connectRepeatDue)
        {
            return;
        }
        if (PeerHolds || now - connectStartMs > ConnectTimeoutMs)
        {
            connectRepeatDue = 0;
            return;
        }
        SendConnect();
        connectRepeatDue = now + ConnectRepeatMs;
        kService.AddToNextTimeUpdate(connectRepeatDue, Id);
    }

    /// <summary>
    /// The device's network changed (gate held, network pass): what is in flight goes over the new path at once with its
    /// resend time-out back at the measured one, instead of waiting out the time-out that grew while the old path was
    /// silent; with nothing in flight a probe goes, so the peer learns the new path before the next message. Before the
    /// peer holds the conversation (not connected, or nothing of it shown yet): the connect request goes again now.
    /// </summary>
    internal void OnPathChanged()
    {
        if (!isConnected || !PeerHolds)
        {
            // The server holds nothing to move yet: the request again, from the new address.
            SendConnect();
        }
        if (!isConnected || !PeerHolds && kcp.WaitSend == 0)
        {
            return;
        }
        kcp.ResendInFlight();
        flushDue = true;
        kService.AddToUpdate(Id);
    }

    /// <summary>
    /// Feeds the KCP segments of one datagram and delivers every whole message that is now complete.
    /// </summary>
    public void HandleRecv(ReadOnlySpan<byte> data, uint time)
    {
        kcp.Input(data);
        flushDue = true;
        kService.AddToUpdate(Id);

        // A subscriber may dispose the channel; deliver nothing after that.
        while (Id != 0)
        {
            int size = kcp.PeekSize();
            if (size < 0)
            {
                return;
            }
            if (size == 0)
            {
                // Taken out of the queue so that the messages behind it are not held up.
                kcp.Receive(cacheBytes);
                BroadCastState(ChannelStatus.RESET);
                continue;
            }
            if (size > cacheBytes.Length)
            {
                Discard(size);
                lastRecvTime = time;
                WireLog.Error(string.Format("KChannel message too long: {0} bytes", size));
                BroadCastState(ChannelStatus.PARSE_FAILED);
                continue;
            }
            int n = kcp.Receive(cacheBytes);
            if (n <= 0)
            {
                return;
            }
            lastRecvTime = time;
            int bodyLength = ReadPrefix(n);
            if (bodyLength < 0)
            {
                BroadCastState(ChannelStatus.PARSE_FAILED);
                continue;
            }
            try
            {
                Recv(CSBuffer.New(cacheBytes, PrefixSize, bodyLength + PrefixSize));
            }
            catch (Exception e)
            {
                // As the TCP channel does: logged and reported on this channel; the messages behind
                // it in this datagram are still delivered, and nothing escapes the service pass.
                WireLog.Error("KChannel receive error:" + e.Message);
                BroadCastState(ChannelStatus.PARSE_FAILED);
            }
        }
    }

    // The body length that the 2-byte prefix of a message of n bytes announces, or -1 (logged) when
    // the prefix is missing, negative or longer than the message.
    private int ReadPrefix(int n)
    {
        if (n < PrefixSize)
        {
            WireLog.Error(string.Format("KChannel message length error: {0} bytes, no length prefix", n));
            return -1;
        }
        short length = BinaryPrimitives.ReadInt16LittleEndian(cacheBytes);
        if (length < 0 || length > n - PrefixSize)
        {
            WireLog.Error(string.Format("KChannel message length error: prefix {0} in a message of {1} bytes", length, n));
            return -1;
        }
        return length;
    }

    // Takes a message too large for the receive buffer out of KCP and drops it.
    private void Discard(int size)
    {
        byte[] scratch = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            kcp.Receive(scratch);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>KCP output: puts the 9-byte head in front of the segments, in the work buffer, and sends.</summary>
    private void Output(byte[] buffer, int count, object? user)
    {
        // The work buffer is 3 × (MTU + 24) bytes and count ≤ MTU, so there is room to shift.
        Buffer.BlockCopy(buffer, 0, buffer, KcpHead.Size, count);
        new KcpHead(KcpProtocalType.PSH, Conn, (uint)count).WriteTo(buffer);
        SendDatagram(buffer, count + KcpHead.Size);
    }

    private void SendDatagram(byte[] bytes, int count)
    {
        Socket? s = socket;
        if (s == null)
        {
            return;
        }
        try
        {
            s.SendTo(bytes.AsSpan(0, count), SocketFlags.None, remoteAddress);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // KCP resends what is lost; a failed connect request is watched by the time-outs.
            WireLog.Error("kChannel socket SendTo error:" + e.Message);
        }
    }

    /// <summary>Per-channel time step at the service time <paramref name="time"/>.</summary>
    public void Update(uint time)
    {
        uint elapsed = time - lastRecvTime;
        if (isConnected)
        {
            if (elapsed > RecvTimeoutMs)
            {
                BroadCastState(ChannelStatus.TIMED_OUT);
                return;
            }
            RepeatConnect();
            // What was sent or received since the last pass goes out now (data, acknowledgements), not at the
            // next tick of the KCP interval, up to 20 ms later; once, when the tick has not just flushed it.
            if (!kcp.Update(time) && flushDue) kcp.Flush();
            flushDue = false;
            if (kcp.IsIdle)
            {
                // Nothing in flight: no stepping every interval, only a check when the receive time-out is due.
                // Sending or receiving puts the channel back into the update set.
                ScheduleTimeoutCheck(elapsed);
                return;
            }
            uint next = kcp.Check(time);
            kService.AddToNextTimeUpdate(kService.ToScheduleTime(next, time), Id);
            return;
        }
        if (elapsed > ConnectTimeoutMs)
        {
            BroadCastState(ChannelStatus.RESET);
            return;
        }
        SendConnect();
        ScheduleConnectResend();
    }

    /// <summary>
    /// Marks the channel disposed, drops it from the service, raises 10101 once: at once when the owner
    /// disposes it, in order behind what is queued when a network pass does (the peer's disconnect).
    /// </summary>
    public override void Dispose()
    {
        lock (kService.Gate)
        {
            if (Id == 0)
            {
                return;
            }
            closedByOwner = !kService.InNetworkPass;
            base.Dispose();
            socket = null;
            kcp.Dispose();
            if (!closedByOwner)
            {
                kService.Defer(this, ChannelStatus.DISPOSED, null);
                return;
            }
        }
        base.BroadCastState(ChannelStatus.DISPOSED);
    }
}
