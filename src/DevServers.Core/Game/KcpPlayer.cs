using System.Buffers.Binary;
using System.Net;
using Kcp;
using Main;

namespace DevServers.Game;

/// <summary>
/// A client on the KCP listener: one conversation, its KCP control block (the client's settings) and the
/// address it sends from. Inbound datagrams carry the client's 9-byte head; outbound ones a type byte
/// (0, data) and the KCP segments; each message to the client starts with its 2-byte length.
/// </summary>
internal sealed class KcpPlayer : GamePlayer
{
    /// <summary>Largest packet sent to a client: its length prefix is a signed 16-bit number (bytes).</summary>
    public const int MaxReplyPacket = short.MaxValue;

    /// <summary>
    /// A conversation with data in flight that the client acknowledges none of for this long is closed (ms): its own
    /// resends keep its receive clock fresh, so the idle time-out would never see it. The client's own bound on a
    /// silent peer.
    /// </summary>
    public const int StallMs = 20_000;
    /// <summary>
    /// A client that has acknowledged none of our data for <see cref="FirstAckMs"/> after it began to wait, with more than
    /// this waiting (bytes), is closed then, not after <see cref="StallMs"/>: one that plays acknowledges its first reply
    /// within its round trip (a few resends on a lossy link), however many requests it sent before.
    /// </summary>
    public const int MaxSendBytesBeforeFirstAck = 64 << 10;
    public const int FirstAckMs = 2_000;
    /// <summary>An idle conversation (nothing in flight, nothing to acknowledge) is stepped this seldom (ms); input and sends step it at once.</summary>
    private const uint IdleStepMs = 1000;

    private readonly KcpListener listener;
    private readonly KcpControlBlock kcp;
    private bool flushDue;
    private bool farewell = true;
    private uint acknowledged;
    private bool anyAcknowledged;
    private long progressMs;
    // What this conversation adds to the listener's count over all of them (bytes).
    private long counted;

    public KcpPlayer(GameServer server, KcpListener listener, uint conv, SocketAddress address, uint ip)
        : base(server, "KCP", ToEndPoint(address), MaxReplyPacket, ip)
    {
        this.listener = listener;
        Conv = conv;
        Address = address;
        progressMs = server.NowMs;
        kcp = new KcpControlBlock(conv, Output);
        kcp.SetNoDelay(1, 20, 5, true);
        kcp.SetWindowSize(128, 128);
    }

    public uint Conv { get; }

    public SocketAddress Address { get; private set; }

    /// <summary>
    /// The conversation goes on from <paramref name="address"/> (a phone that changed network), once that address proved it
    /// receives there: everything the control block sends from now on, its resends of unacknowledged replies included,
    /// goes there, and nothing more to the old one (game thread).
    /// </summary>
    public void MoveTo(SocketAddress address, uint ip)
    {
        Address = address;
        RemoteEndPoint = ToEndPoint(address);
        Ip = ip;
        progressMs = Server.NowMs;
        flushDue = true;
    }

    /// <summary>This conversation's datagrams that wait for the game thread (the receive thread counts up, the game thread down).</summary>
    internal int Waiting;

    /// <summary>The waiting counts of the conversation's address (set by the listener on the game thread).</summary>
    internal AddressShare Share { get; set; } = new(0);

    /// <summary>When the control block wants its next update (KCP time, ms).</summary>
    public uint NextUpdate { get; private set; }

    /// <summary>Whether the listener holds and steps this conversation (a test may step one by hand instead).</summary>
    public bool Held { get; init; }

    /// <summary>Nothing in flight, to resend, to acknowledge or to probe: no step is needed until input or a send.</summary>
    public bool Idle => kcp.IsIdle;

    /// <summary>Issue time of the newest cookie this conversation echoed (KCP time, ms, 30 bits).</summary>
    public uint ProvenAt { get; set; }

    /// <summary>When a newer cookie was echoed after the stream had begun (KCP time): a restart, once the stream begins again.</summary>
    public uint? RestartProvenMs { get; set; }

    /// <summary>Whether the client has acknowledged any of our data.</summary>
    public bool ClientReceived => kcp.SendUnacknowledged != 0;

    /// <summary>When the client last acknowledged more of our data, or data began to wait with nothing in flight (server ms).</summary>
    internal long ProgressMs => progressMs;

    /// <summary>Next sequence number expected from the client: 0 until its first data arrived.</summary>
    public uint ReceiveNext => kcp.ReceiveNext;

    /// <summary>Feeds one datagram's segments and dispatches every whole message; false when they are malformed.</summary>
    public bool Input(ReadOnlySpan<byte> segments, uint now)
    {
        int waiting = kcp.WaitSend;
        if (kcp.Input(segments) < 0)
        {
            return false;
        }
        // Progress: the client acknowledged more, in order or (under loss) beyond a gap.
        if (kcp.SendUnacknowledged != acknowledged || kcp.WaitSend < waiting)
        {
            acknowledged = kcp.SendUnacknowledged;
            progressMs = Server.NowMs;
            anyAcknowledged = true;
        }
        Recount();
        flushDue = true;
        NextUpdate = now;
        listener.Touch(this);
        while (IsOpen)
        {
            int size = kcp.PeekSize();
            if (size < 0)
            {
                break;
            }
            if (size < NetDefine.HeadSize || size > KChannel.MaxMessageSize)
            {
                Reject($"message of {size} bytes");
                return true;
            }
            byte[] scratch = listener.MessageScratch;
            int n = kcp.Receive(scratch);
            if (n <= 0)
            {
                break;
            }
            OnPacket(CSBuffer.New(scratch, 0, n));
        }
        return true;
    }

    public void Update(uint now)
    {
        // Replies and acknowledgements go out in this pass, not at the next KCP interval tick (once: the tick may
        // have just flushed them).
        if (!kcp.Update(now) && flushDue) kcp.Flush();
        flushDue = false;
        NextUpdate = kcp.IsIdle ? now + IdleStepMs : kcp.Check(now);
    }

    /// <summary>Closes the conversation when data has waited for the client's acknowledgement for longer than <see cref="StallMs"/> (game thread).</summary>
    public void CheckStalled(long nowMs)
    {
        if (kcp.WaitSend == 0)
        {
            progressMs = nowMs;
        }
        else if (nowMs - progressMs > StallMs)
        {
            Close($"the client acknowledged nothing for {StallMs / 1000} s");
        }
        else if (!anyAcknowledged && nowMs - progressMs >= FirstAckMs && PendingSendBytes > MaxSendBytesBeforeFirstAck)
        {
            Close($"{PendingSendBytes} bytes wait to be sent and the client has acknowledged none of our data in {FirstAckMs / 1000} s");
        }
    }

    /// <summary>Ends the conversation without the disconnect datagram: the client behind its address is already a new one.</summary>
    public void Close(string reason, bool farewell)
    {
        this.farewell = farewell;
        Close(reason);
    }

    /// <summary>Bytes queued or sent and not yet acknowledged (whole segments).</summary>
    internal override long PendingSendBytes => (long)kcp.WaitSend * (kcp.Mtu - KcpControlBlock.Overhead);

    private protected override bool Transmit(byte[] packet, int length)
    {
        if (PendingSendBytes + length > Server.Options.MaxSendBufferBytes)
        {
            Close($"more than {Server.Options.MaxSendBufferBytes} bytes wait to be sent: the client does not take its messages");
            return false;
        }
        if (!listener.MakeRoom(this, length))
        {
            return false;
        }
        if (kcp.WaitSend == 0)
        {
            // The acknowledgement clock starts with the first segment in flight.
            progressMs = Server.NowMs;
        }
        byte[] prefixed = listener.ReplyScratch;
        BinaryPrimitives.WriteInt16LittleEndian(prefixed, (short)length);
        Buffer.BlockCopy(packet, 0, prefixed, 2, length);
        if (kcp.Send(prefixed.AsSpan(0, length + 2)) < 0)
        {
            Server.Log($"game: {this} refused a message of {length} bytes");
            return false;
        }
        Recount();
        flushDue = true;
        NextUpdate = listener.Now;
        listener.Touch(this);
        return true;
    }

    private void Output(byte[] buffer, int count, object? user) => listener.SendData(Address, buffer, count);

    private void Recount()
    {
        long now = PendingSendBytes;
        listener.CountPending(now - counted);
        counted = now;
    }

    private protected override void CloseTransport()
    {
        if (farewell)
        {
            listener.SendControl(Address, KcpProtocalType.FIN, Conv);
        }
        listener.Forget(this);
        listener.CountPending(-counted);
        counted = 0;
        kcp.Dispose();
    }

    private static EndPoint ToEndPoint(SocketAddress address) => new IPEndPoint(IPAddress.Any, 0).Create(address);
}
