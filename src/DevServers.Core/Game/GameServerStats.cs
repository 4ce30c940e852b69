namespace DevServers.Game;

/// <summary>What the game server has done so far; read from any thread.</summary>
public sealed class GameServerStats
{
    private long opened;
    private long closed;
    private long rejected;
    private long messagesIn;
    private long messagesOut;
    private long unhandled;
    private long dropped;
    private long unknown;
    private long refused;

    /// <summary>Connections accepted (TCP, KCP and framework channel).</summary>
    public long Opened => Interlocked.Read(ref opened);

    public long Closed => Interlocked.Read(ref closed);

    /// <summary>Connections dropped for bad input: garbage, an oversized head, a bad datagram.</summary>
    public long Rejected => Interlocked.Read(ref rejected);

    public long MessagesIn => Interlocked.Read(ref messagesIn);

    public long MessagesOut => Interlocked.Read(ref messagesOut);

    /// <summary>KCP datagrams dropped because too many waited for the game thread.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>KCP data datagrams of conversations the server does not hold.</summary>
    public long Unknown => Interlocked.Read(ref unknown);

    /// <summary>KCP connect requests refused by the conversation caps.</summary>
    public long Refused => Interlocked.Read(ref refused);

    /// <summary>Messages whose (mid, sid) has no handler.</summary>
    public long Unhandled => Interlocked.Read(ref unhandled);

    /// <summary>Connections open now.</summary>
    public long Open => Opened - Closed;

    internal void CountOpened() => Interlocked.Increment(ref opened);

    internal void CountClosed() => Interlocked.Increment(ref closed);

    internal void CountRejected() => Interlocked.Increment(ref rejected);

    internal void CountIn() => Interlocked.Increment(ref messagesIn);

    internal void CountOut() => Interlocked.Increment(ref messagesOut);

    internal void CountUnhandled() => Interlocked.Increment(ref unhandled);

    internal void CountDropped() => Interlocked.Increment(ref dropped);

    internal void CountUnknown() => Interlocked.Increment(ref unknown);

    internal void CountRefused() => Interlocked.Increment(ref refused);
}
