using System.Buffers.Binary;

namespace Kcp;

/// <summary>
/// One KCP conversation: the ARQ state machine of the published KCP protocol (segmentation,
/// acknowledgement, retransmission, windows), with no I/O of its own. Bytes come in through
/// <see cref="Input"/>, the caller's clock through <see cref="Update"/> and <see cref="Check"/>, and
/// datagrams leave through the <see cref="KcpOutput"/> callback. Not thread-safe: one thread drives it.
/// Owns its segments and their pooled payload arrays; the owner releases them with <see cref="Dispose"/>.
/// </summary>
public sealed class KcpControlBlock : IDisposable
{
    // Commands of the segment header.
    internal const byte CmdPush = 81;           // data segment
    internal const byte CmdAck = 82;            // acknowledgement of one segment
    internal const byte CmdWindowAsk = 83;      // window probe: asks the peer for its window
    internal const byte CmdWindowTell = 84;     // window answer: tells the peer our window

    private const uint AskSend = 1;             // probe flag: send a window probe
    private const uint AskTell = 2;             // probe flag: send a window answer

    /// <summary>Segment header size (bytes).</summary>
    public const int Overhead = KcpSegment.HeaderSize;
    /// <summary>Default MTU: largest datagram handed to the output callback (bytes).</summary>
    public const int DefaultMtu = 1400;
    /// <summary>
    /// Most fragments one message may be split into (segments); a larger send is refused. The receiver
    /// holds every fragment of a message in its receive queue at once, and no peer's receive window is
    /// below 128 segments: a message of more could never be reassembled and would stall the sender.
    /// </summary>
    public const int MaxFragments = 128;

    private const uint RtoNoDelay = 30;         // minimum RTO in no-delay mode (ms)
    private const uint RtoMin = 100;            // minimum RTO in normal mode (ms)
    private const uint RtoDefault = 200;        // RTO before the first RTT sample (ms)
    private const uint RtoMax = 60000;          // RTO ceiling (ms)
    private const uint DefaultSendWindow = 32;  // send window (segments)
    private const uint DefaultReceiveWindow = 128; // receive window, also its floor (segments)
    private const uint DefaultInterval = 100;   // flush interval (ms)
    private const uint IntervalMin = 10;        // flush interval floor (ms)
    private const uint IntervalMax = 5000;      // flush interval ceiling (ms)
    private const uint DeadLink = 20;           // transmissions of one segment that mark the link dead (count)
    private const uint ThreshInit = 2;          // initial slow-start threshold (segments)
    private const uint ThreshMin = 2;           // slow-start threshold floor (segments)
    private const uint ProbeInit = 7000;        // first wait before probing a zero remote window (ms)
    private const uint ProbeLimit = 120000;     // longest wait between window probes (ms)
    private const int SegmentPoolCap = 512;     // idle segments kept for reuse (segments)
    private const int FlushSlapLimit = 10000;   // clock jump that resets the flush schedule (ms)

    /// <summary><see cref="Receive"/>: no message is queued.</summary>
    public const int ErrorEmpty = -1;
    /// <summary><see cref="Receive"/>: the next message is not complete yet.</summary>
    public const int ErrorIncomplete = -2;
    /// <summary><see cref="Receive"/>: the buffer is shorter than the next message.</summary>
    public const int ErrorBufferTooSmall = -3;
    /// <summary><see cref="Send"/>: the message would need more than <see cref="MaxFragments"/> segments.</summary>
    public const int ErrorTooManyFragments = -2;
    /// <summary><see cref="Input"/>: fewer than 24 bytes.</summary>
    public const int ErrorInputShort = -1;
    /// <summary><see cref="Input"/>: a segment's length field runs past the data.</summary>
    public const int ErrorInputLength = -2;
    /// <summary><see cref="Input"/>: unknown command.</summary>
    public const int ErrorInputCommand = -3;

    private readonly KcpOutput output;
    private readonly object? user;

    private uint mtu;               // largest datagram (bytes)
    private uint mss;               // largest segment payload = mtu − 24 (bytes)
    private bool deadLink;          // a segment was sent DeadLink times without acknowledgement
    private uint sndUna;            // oldest unacknowledged sequence number (segments)
    private uint sndNxt;            // next sequence number to send (segments)
    private uint rcvNxt;            // next sequence number expected (segments)
    private uint ssthresh;          // slow-start threshold (segments)
    private int rxRttVal;           // RTT variation (ms)
    private int rxSrtt;             // smoothed RTT (ms)
    private uint rxRto;             // current retransmission time-out (ms)
    private uint rxMinRto;          // RTO floor (ms)
    private uint sndWnd;            // send window (segments)
    private uint rcvWnd;            // receive window (segments)
    private uint rmtWnd;            // peer's last advertised receive window (segments)
    private uint cwnd;              // congestion window (segments)
    private uint probe;             // pending window probe flags (AskSend | AskTell)
    private uint current;           // clock of the last Update (ms)
    private uint interval;          // flush interval (ms)
    private uint tsFlush;           // next flush due (ms)
    private uint resendDue;         // earliest retransmission time-out among segments in flight, as of the last flush (ms)
    private uint xmit;              // retransmissions by time-out, all segments (count)
    private int nodelay;            // 0 normal, 1 no-delay, 2 no-delay with gentler RTO back-off
    private bool updated;           // Update has been called at least once
    private uint tsProbe;           // next window probe due (ms)
    private uint probeWait;         // current wait between window probes (ms)
    private uint incr;              // congestion avoidance accumulator (bytes)
    private uint fastResend;        // acknowledgement skips that trigger a fast retransmit (count; 0 off)
    private bool noCwnd;            // congestion window off: only send/remote windows limit sending
    private bool restartDue;        // some segment in flight is marked to go at the next flush (Restart)

    private readonly Queue<KcpSegment> sndQueue = new();   // waiting for the send window
    private readonly List<KcpSegment> sndBuf = new();      // sent, not yet acknowledged, by sequence number
    private readonly Queue<KcpSegment> rcvQueue = new();   // in order, ready for Receive
    private readonly List<KcpSegment> rcvBuf = new();      // received out of order, by sequence number
    private uint[] ackList = new uint[64];                 // pending acknowledgements: (sn, ts) pairs
    private int ackCount;                                  // pending acknowledgements (count)
    private byte[] buffer;                                 // work buffer: 3 × (mtu + 24) bytes
    private readonly Stack<KcpSegment> segmentPool = new();
    private int leasedSegments;                            // segments out of the pool (count)
    private bool disposed;

    /// <summary>Creates a conversation with the protocol defaults (MTU 1400, windows 32/128, interval 100 ms).</summary>
    /// <param name="conv">Conversation id written into every outgoing segment.</param>
    /// <param name="output">Called with each datagram to send.</param>
    /// <param name="user">Passed back to <paramref name="output"/>.</param>
    public KcpControlBlock(uint conv, KcpOutput output, object? user = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        Conv = conv;
        this.output = output;
        this.user = user;
        sndWnd = DefaultSendWindow;
        rcvWnd = DefaultReceiveWindow;
        rmtWnd = DefaultReceiveWindow;
        mtu = DefaultMtu;
        mss = mtu - Overhead;
        buffer = new byte[(mtu + Overhead) * 3];
        rxRto = RtoDefault;
        rxMinRto = RtoMin;
        interval = DefaultInterval;
        tsFlush = DefaultInterval;
        ssthresh = ThreshInit;
    }

    /// <summary>Conversation id of outgoing segments. Incoming segments are not checked against it.</summary>
    public uint Conv { get; }

    /// <summary>Largest datagram handed to the output callback (bytes).</summary>
    public int Mtu => (int)mtu;

    /// <summary>Segments queued or in flight, not yet acknowledged (segments).</summary>
    public int WaitSend => sndBuf.Count + sndQueue.Count;

    /// <summary>Nothing to send, resend, acknowledge or probe: <see cref="Update"/> would put nothing on the wire.</summary>
    public bool IsIdle => sndBuf.Count == 0 && sndQueue.Count == 0 && ackCount == 0 && probe == 0;

    /// <summary>Next sequence number expected from the peer: 0 until its first data segment arrived in order.</summary>
    public uint ReceiveNext => rcvNxt;

    /// <summary>Oldest sequence number sent and not yet acknowledged by the peer.</summary>
    public uint SendUnacknowledged => sndUna;

    /// <summary>True once a segment has been sent 20 times without acknowledgement.</summary>
    public bool IsDeadLink => deadLink;

    internal uint RxRto => rxRto;
    internal int RxSrtt => rxSrtt;
    internal uint RemoteWindow => rmtWnd;
    internal uint Retransmissions => xmit;
    internal uint CongestionWindow => cwnd;
    internal uint SlowStartThreshold => ssthresh;
    internal int PooledSegments => segmentPool.Count;
    internal int LeasedSegments => leasedSegments;

    /// <summary>
    /// Sets the MTU (bytes, at least 50); the segment payload becomes MTU − 24.
    /// Returns 0, or −1 when the value is too small.
    /// </summary>
    public int SetMtu(int value)
    {
        if (value < 50 || value < Overhead) return -1;
        mtu = (uint)value;
        mss = mtu - Overhead;
        buffer = new byte[(mtu + Overhead) * 3];
        return 0;
    }

    /// <summary>
    /// Tunes latency. <paramref name="noDelay"/>: 0 normal, 1 no-delay (RTO floor 30 ms, slower back-off);
    /// <paramref name="intervalMs"/>: flush interval, clamped to 10..5000 ms; <paramref name="resend"/>:
    /// acknowledgement skips that trigger a fast retransmit (0 off); <paramref name="noCongestionWindow"/>:
    /// true turns congestion control off. A negative number leaves that setting unchanged.
    /// </summary>
    public void SetNoDelay(int noDelay, int intervalMs, int resend, bool noCongestionWindow)
    {
        if (noDelay >= 0)
        {
            nodelay = noDelay;
            rxMinRto = noDelay != 0 ? RtoNoDelay : RtoMin;
        }
        if (intervalMs >= 0) interval = Math.Clamp((uint)intervalMs, IntervalMin, IntervalMax);
        if (resend >= 0) fastResend = (uint)resend;
        noCwnd = noCongestionWindow;
    }

    /// <summary>
    /// Sets the send and receive windows (segments). A value ≤ 0 leaves that window unchanged; the
    /// receive window never goes below 128 segments.
    /// </summary>
    public void SetWindowSize(int send, int receive)
    {
        if (send > 0) sndWnd = (uint)send;
        if (receive > 0) rcvWnd = Math.Max((uint)receive, DefaultReceiveWindow);
    }

    /// <summary>
    /// The path to the peer changed (the local address or network did): every segment in flight goes out again at the
    /// next flush, its back-off dropped (the next resend no later than one current RTO on, nor later than it was due).
    /// Not counted as a loss. With nothing in flight, a window probe goes instead, so the peer hears from the new path
    /// at once. Returns the segments marked.
    /// </summary>
    public int ResendInFlight()
    {
        int marked = 0;
        foreach (KcpSegment seg in sndBuf)
        {
            if (seg.Xmit == 0) continue;
            seg.Restart = true;
            restartDue = true;
            marked++;
        }
        if (marked == 0 && sndQueue.Count == 0) probe |= AskSend;
        return marked;
    }

    /// <summary>
    /// Queues one message, split into segments of at most MTU − 24 bytes. Returns 0, or
    /// <see cref="ErrorTooManyFragments"/> when it needs more than <see cref="MaxFragments"/> (128)
    /// segments (nothing is queued).
    /// A zero-length message is allowed and arrives as one.
    /// </summary>
    public int Send(ReadOnlySpan<byte> data)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        int len = data.Length;
        int count = len <= mss ? 1 : (int)((len + mss - 1) / mss);
        if (count > MaxFragments) return ErrorTooManyFragments;
        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(len, (int)mss);
            KcpSegment seg = NewSegment(size);
            data.Slice(0, size).CopyTo(seg.Data);
            seg.Frg = (byte)(count - i - 1);
            sndQueue.Enqueue(seg);
            data = data.Slice(size);
            len -= size;
        }
        return 0;
    }

    /// <summary>
    /// Size of the next whole message (bytes), or −1 when none is complete. A zero-length message gives 0.
    /// </summary>
    public int PeekSize()
    {
        if (rcvQueue.Count == 0) return -1;
        int length = 0;
        int seen = 0;
        foreach (KcpSegment seg in rcvQueue)
        {
            if (seen == 0)
            {
                if (seg.Frg == 0) return seg.Len;
                if (rcvQueue.Count < seg.Frg + 1) return -1;
            }
            length += seg.Len;
            seen++;
            if (seg.Frg == 0) break;
        }
        return length;
    }

    /// <summary>
    /// Moves the next whole message into <paramref name="destination"/> and returns its length (bytes), or
    /// <see cref="ErrorEmpty"/>, <see cref="ErrorIncomplete"/>, <see cref="ErrorBufferTooSmall"/> (the message
    /// stays queued in the last two cases).
    /// </summary>
    public int Receive(Span<byte> destination)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (rcvQueue.Count == 0) return ErrorEmpty;
        int size = PeekSize();
        if (size < 0) return ErrorIncomplete;
        if (size > destination.Length) return ErrorBufferTooSmall;

        bool recover = rcvQueue.Count >= rcvWnd;
        int length = 0;
        while (rcvQueue.Count > 0)
        {
            KcpSegment seg = rcvQueue.Dequeue();
            seg.Data.AsSpan(0, seg.Len).CopyTo(destination.Slice(length));
            length += seg.Len;
            byte frg = seg.Frg;
            FreeSegment(seg);
            if (frg == 0) break;
        }

        MoveReceivedInOrder();

        // Our window reopened after being full: tell the peer at the next flush.
        if (rcvQueue.Count < rcvWnd && recover) probe |= AskTell;
        return length;
    }

    /// <summary>
    /// Feeds one datagram of segments received from the peer. Returns 0, or a negative error when the data
    /// is malformed (segments before the fault have been taken in). Segments of any conversation id are
    /// accepted: the caller dispatches by id.
    /// </summary>
    public int Input(ReadOnlySpan<byte> data)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        uint prevUna = sndUna;
        if (data.Length < Overhead) return ErrorInputShort;

        while (data.Length >= Overhead)
        {
            uint conv = BinaryPrimitives.ReadUInt32LittleEndian(data);
            byte cmd = data[4];
            byte frg = data[5];
            ushort wnd = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
            uint ts = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
            uint sn = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
            uint una = BinaryPrimitives.ReadUInt32LittleEndian(data[16..]);
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(data[20..]);
            data = data.Slice(Overhead);

            if (len > (uint)data.Length) return ErrorInputLength;
            if (cmd != CmdPush && cmd != CmdAck && cmd != CmdWindowAsk && cmd != CmdWindowTell) return ErrorInputCommand;

            rmtWnd = wnd;
            ParseUna(una);
            ShrinkBuf();

            if (cmd == CmdAck)
            {
                int rtt = Diff(current, ts);
                if (rtt >= 0) UpdateAck(rtt);
                ParseAck(sn);
                ShrinkBuf();
                ParseFastAck(sn, ts);
            }
            else if (cmd == CmdPush)
            {
                if (Diff(sn, rcvNxt + rcvWnd) < 0)
                {
                    AckPush(sn, ts);
                    if (Diff(sn, rcvNxt) >= 0)
                    {
                        KcpSegment seg = NewSegment((int)len);
                        seg.Conv = conv;
                        seg.Cmd = cmd;
                        seg.Frg = frg;
                        seg.Wnd = wnd;
                        seg.Ts = ts;
                        seg.Sn = sn;
                        seg.Una = una;
                        data.Slice(0, (int)len).CopyTo(seg.Data);
                        ParseData(seg);
                    }
                }
            }
            else if (cmd == CmdWindowAsk)
            {
                probe |= AskTell;
            }
            // CmdWindowTell carries only the window, taken above.

            data = data.Slice((int)len);
        }

        // Acknowledged progress opens the congestion window: slow start, then additive increase.
        if (Diff(sndUna, prevUna) > 0 && cwnd < rmtWnd)
        {
            if (cwnd < ssthresh)
            {
                cwnd++;
                incr += mss;
            }
            else
            {
                if (incr < mss) incr = mss;
                incr += mss * mss / incr + mss / 16;
                if ((cwnd + 1) * mss <= incr) cwnd = (incr + mss - 1) / Math.Max(mss, 1);
            }
            if (cwnd > rmtWnd)
            {
                cwnd = rmtWnd;
                incr = rmtWnd * mss;
            }
        }
        return 0;
    }

    /// <summary>
    /// Advances the clock to <paramref name="nowMs"/> (any monotonic millisecond counter, wrapping at 2³²)
    /// and flushes when the interval has passed. Call it regularly, or at the times <see cref="Check"/> names.
    /// Returns whether it flushed, so a caller with its own reason to flush does not flush twice in one pass.
    /// </summary>
    public bool Update(uint nowMs)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        current = nowMs;
        if (!updated)
        {
            updated = true;
            tsFlush = current;
        }
        int slap = Diff(current, tsFlush);
        if (slap >= FlushSlapLimit || slap < -FlushSlapLimit)
        {
            tsFlush = current;
            slap = 0;
        }
        if (slap >= 0)
        {
            tsFlush += interval;
            if (Diff(current, tsFlush) >= 0) tsFlush = current + interval;
            Flush();
            return true;
        }
        if (sndBuf.Count > 0 && (Diff(current, resendDue) >= 0 || restartDue))
        {
            // A retransmission falls due between flushes: send it now rather than up to one
            // interval late (the flush schedule stays as it was).
            Flush();
            return true;
        }
        return false;
    }

    /// <summary>
    /// When <see cref="Update"/> should next be called (ms, same clock as <paramref name="nowMs"/>), assuming
    /// no <see cref="Input"/> or <see cref="Send"/> in between. Returns <paramref name="nowMs"/> when due now.
    /// </summary>
    public uint Check(uint nowMs)
    {
        if (!updated) return nowMs;
        uint flushAt = tsFlush;
        int slap = Diff(nowMs, flushAt);
        if (slap >= FlushSlapLimit || slap < -FlushSlapLimit) flushAt = nowMs;
        if (Diff(nowMs, flushAt) >= 0) return nowMs;

        int tmFlush = Diff(flushAt, nowMs);
        int tmPacket = int.MaxValue;
        foreach (KcpSegment seg in sndBuf)
        {
            if (seg.Restart) return nowMs;
            int diff = Diff(seg.ResendTs, nowMs);
            if (diff <= 0) return nowMs;
            if (diff < tmPacket) tmPacket = diff;
        }
        uint minimal = (uint)Math.Min(tmPacket, tmFlush);
        if (minimal >= interval) minimal = interval;
        return nowMs + minimal;
    }

    /// <summary>
    /// Sends what is due now: pending acknowledgements, window probes, new segments the windows allow and
    /// retransmissions. Does nothing before the first <see cref="Update"/>.
    /// </summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!updated) return;
        int ptr = 0;
        ushort wnd = UnusedWindow();

        // Acknowledgements.
        for (int i = 0; i < ackCount; i++)
        {
            ptr = MakeRoom(ptr, Overhead);
            KcpSegment.WriteHeader(buffer.AsSpan(ptr), Conv, CmdAck, 0, wnd, ackList[i * 2 + 1], ackList[i * 2], rcvNxt, 0);
            ptr += Overhead;
        }
        ackCount = 0;

        // A zero remote window is probed, with growing waits, until the peer reopens it.
        if (rmtWnd == 0)
        {
            if (probeWait == 0)
            {
                probeWait = ProbeInit;
                tsProbe = current + probeWait;
            }
            else if (Diff(current, tsProbe) >= 0)
            {
                if (probeWait < ProbeInit) probeWait = ProbeInit;
                probeWait += probeWait / 2;
                if (probeWait > ProbeLimit) probeWait = ProbeLimit;
                tsProbe = current + probeWait;
                probe |= AskSend;
            }
        }
        else
        {
            tsProbe = 0;
            probeWait = 0;
        }

        if ((probe & AskSend) != 0)
        {
            ptr = MakeRoom(ptr, Overhead);
            KcpSegment.WriteHeader(buffer.AsSpan(ptr), Conv, CmdWindowAsk, 0, wnd, 0, 0, rcvNxt, 0);
            ptr += Overhead;
        }
        if ((probe & AskTell) != 0)
        {
            ptr = MakeRoom(ptr, Overhead);
            KcpSegment.WriteHeader(buffer.AsSpan(ptr), Conv, CmdWindowTell, 0, wnd, 0, 0, rcvNxt, 0);
            ptr += Overhead;
        }
        probe = 0;

        // Move queued segments into flight as far as the windows allow.
        uint window = Math.Min(sndWnd, rmtWnd);
        if (!noCwnd) window = Math.Min(cwnd, window);
        int newSegments = 0;
        while (Diff(sndNxt, sndUna + window) < 0 && sndQueue.Count > 0)
        {
            newSegments++;
            KcpSegment seg = sndQueue.Dequeue();
            seg.Conv = Conv;
            seg.Cmd = CmdPush;
            seg.Wnd = wnd;
            seg.Ts = current;
            seg.Sn = sndNxt++;
            seg.Una = rcvNxt;
            seg.ResendTs = current;
            seg.Rto = rxRto;
            seg.FastAck = 0;
            seg.Xmit = 0;
            sndBuf.Add(seg);
        }

        uint resent = fastResend > 0 ? fastResend : uint.MaxValue;
        uint rtoMin = nodelay == 0 ? rxRto >> 3 : 0;
        bool change = false;
        bool lost = false;
        uint earliest = current + RtoMax;

        foreach (KcpSegment seg in sndBuf)
        {
            bool needSend = false;
            if (seg.Xmit == 0)
            {
                needSend = true;
                seg.Xmit++;
                seg.Rto = rxRto;
                seg.ResendTs = current + seg.Rto + rtoMin;
            }
            else if (seg.FastAck >= resent || (fastResend > 0 && seg.FastAck > 0 && newSegments == 0))
            {
                // Loss shown by later acknowledgements; also after a single skip when nothing new goes
                // out in this flush, since no further acknowledgements would come to complete the count
                // and only a time-out would be left. The link still answers, so the time-out starts
                // again from the measured RTO instead of a backed-off one.
                needSend = true;
                seg.Xmit++;
                seg.FastAck = 0;
                seg.Rto = rxRto;
                seg.ResendTs = current + seg.Rto;
                change = true;
            }
            else if (seg.Restart)
            {
                // No back-off carried over from the silence, no loss counted. The next resend is the earlier of a fresh
                // time-out and the one it had: this copy may go into a path that is not up yet, and must not put it off.
                needSend = true;
                seg.Xmit++;
                seg.FastAck = 0;
                seg.Rto = rxRto;
                uint fresh = current + seg.Rto;
                if (Diff(seg.ResendTs, current) <= 0 || Diff(fresh, seg.ResendTs) < 0) seg.ResendTs = fresh;
            }
            else if (Diff(current, seg.ResendTs) >= 0)
            {
                needSend = true;
                seg.Xmit++;
                seg.FastAck = 0;
                xmit++;
                if (nodelay == 0) seg.Rto += Math.Max(seg.Rto, rxRto);
                else seg.Rto += (nodelay < 2 ? seg.Rto : rxRto) / 2;
                seg.ResendTs = current + seg.Rto;
                lost = true;
            }

            seg.Restart = false;
            if (Diff(seg.ResendTs, earliest) < 0) earliest = seg.ResendTs;
            if (!needSend) continue;
            seg.Ts = current;
            seg.Wnd = wnd;
            seg.Una = rcvNxt;
            ptr = MakeRoom(ptr, Overhead + seg.Len);
            KcpSegment.WriteHeader(buffer.AsSpan(ptr), seg.Conv, seg.Cmd, seg.Frg, seg.Wnd, seg.Ts, seg.Sn, seg.Una, seg.Len);
            ptr += Overhead;
            seg.Data.AsSpan(0, seg.Len).CopyTo(buffer.AsSpan(ptr));
            ptr += seg.Len;
            if (seg.Xmit >= DeadLink) deadLink = true;
        }

        if (ptr > 0) output(buffer, ptr, user);
        resendDue = earliest;
        restartDue = false;

        // Fast retransmit halves the threshold; a time-out restarts slow start.
        if (change)
        {
            uint inflight = sndNxt - sndUna;
            ssthresh = Math.Max(inflight / 2, ThreshMin);
            cwnd = ssthresh + resent;
            incr = cwnd * mss;
        }
        if (lost)
        {
            // Half the window that was in use, which the send and remote windows may hold below cwnd.
            ssthresh = Math.Max(window / 2, ThreshMin);
            cwnd = 1;
            incr = mss;
        }
        if (cwnd < 1)
        {
            cwnd = 1;
            incr = mss;
        }
    }

    /// <summary>Returns every queued segment's payload to the shared pool. Further calls fail.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        while (sndQueue.Count > 0) sndQueue.Dequeue().Release();
        while (rcvQueue.Count > 0) rcvQueue.Dequeue().Release();
        foreach (KcpSegment seg in sndBuf) seg.Release();
        foreach (KcpSegment seg in rcvBuf) seg.Release();
        sndBuf.Clear();
        rcvBuf.Clear();
        segmentPool.Clear();
    }

    private static int Diff(uint later, uint earlier) => (int)(later - earlier);

    /// <summary>Sends what the work buffer holds when <paramref name="need"/> more bytes would pass the MTU.</summary>
    private int MakeRoom(int ptr, int need)
    {
        if (ptr + need <= mtu) return ptr;
        if (ptr > 0) output(buffer, ptr, user);
        return 0;
    }

    private ushort UnusedWindow()
    {
        uint free = rcvQueue.Count < rcvWnd ? rcvWnd - (uint)rcvQueue.Count : 0;
        return (ushort)Math.Min(free, ushort.MaxValue);
    }

    private void UpdateAck(int rtt)
    {
        if (rxSrtt == 0)
        {
            rxSrtt = rtt;
            rxRttVal = rtt / 2;
        }
        else
        {
            int delta = Math.Abs(rtt - rxSrtt);
            rxRttVal = (3 * rxRttVal + delta) / 4;
            rxSrtt = (7 * rxSrtt + rtt) / 8;
            if (rxSrtt < 1) rxSrtt = 1;
        }
        long rto = rxSrtt + Math.Max(interval, 4L * rxRttVal);
        rxRto = (uint)Math.Clamp(rto, rxMinRto, RtoMax);
    }

    private void ShrinkBuf() => sndUna = sndBuf.Count > 0 ? sndBuf[0].Sn : sndNxt;

    private void ParseAck(uint sn)
    {
        if (Diff(sn, sndUna) < 0 || Diff(sn, sndNxt) >= 0) return;
        for (int i = 0; i < sndBuf.Count; i++)
        {
            KcpSegment seg = sndBuf[i];
            if (sn == seg.Sn)
            {
                sndBuf.RemoveAt(i);
                FreeSegment(seg);
                break;
            }
            if (Diff(sn, seg.Sn) < 0) break;
        }
    }

    private void ParseUna(uint una)
    {
        int n = 0;
        while (n < sndBuf.Count && Diff(una, sndBuf[n].Sn) > 0)
        {
            FreeSegment(sndBuf[n]);
            n++;
        }
        if (n > 0) sndBuf.RemoveRange(0, n);
    }

    // Every acknowledgement of a later segment counts against each earlier one still in flight, but
    // only against those sent no later than the acknowledged one: a segment just resent is not
    // skipped by acknowledgements of segments that left before it.
    private void ParseFastAck(uint sn, uint ts)
    {
        if (Diff(sn, sndUna) < 0 || Diff(sn, sndNxt) >= 0) return;
        foreach (KcpSegment seg in sndBuf)
        {
            if (Diff(sn, seg.Sn) <= 0) break;
            if (Diff(seg.Ts, ts) <= 0) seg.FastAck++;
        }
    }

    private void AckPush(uint sn, uint ts)
    {
        if (ackCount * 2 + 2 > ackList.Length) Array.Resize(ref ackList, ackList.Length * 2);
        ackList[ackCount * 2] = sn;
        ackList[ackCount * 2 + 1] = ts;
        ackCount++;
    }

    private void ParseData(KcpSegment newSeg)
    {
        uint sn = newSeg.Sn;
        if (Diff(sn, rcvNxt + rcvWnd) >= 0 || Diff(sn, rcvNxt) < 0)
        {
            FreeSegment(newSeg);
            return;
        }

        // Insert by sequence number, searching from the newest end; drop a duplicate.
        int at = rcvBuf.Count;
        bool repeat = false;
        while (at > 0)
        {
            KcpSegment seg = rcvBuf[at - 1];
            if (seg.Sn == sn)
            {
                repeat = true;
                break;
            }
            if (Diff(sn, seg.Sn) > 0) break;
            at--;
        }
        if (repeat) FreeSegment(newSeg);
        else rcvBuf.Insert(at, newSeg);

        MoveReceivedInOrder();
    }

    /// <summary>Moves the in-order run at the front of the receive buffer into the receive queue.</summary>
    private void MoveReceivedInOrder()
    {
        int n = 0;
        while (n < rcvBuf.Count && rcvBuf[n].Sn == rcvNxt && rcvQueue.Count < rcvWnd)
        {
            rcvQueue.Enqueue(rcvBuf[n]);
            rcvNxt++;
            n++;
        }
        if (n > 0) rcvBuf.RemoveRange(0, n);
    }

    private KcpSegment NewSegment(int size)
    {
        KcpSegment seg = segmentPool.Count > 0 ? segmentPool.Pop() : new KcpSegment();
        seg.Acquire(size);
        leasedSegments++;
        return seg;
    }

    private void FreeSegment(KcpSegment seg)
    {
        seg.Release();
        leasedSegments--;
        if (segmentPool.Count < SegmentPoolCap) segmentPool.Push(seg);
    }
}
