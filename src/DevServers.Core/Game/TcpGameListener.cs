using System.Net;

namespace DevServers.Game;

/// <summary>
/// The TCP side of the game thread: the listening socket, the accepted connections, and where the game thread
/// sleeps, because a thread that reads its own sockets must sleep where their readiness can wake it. Game thread
/// but for <see cref="Wake"/>. Owns its sockets; <see cref="Dispose"/> closes them.
/// </summary>
internal abstract class TcpGameListener : IDisposable
{
    /// <summary>The bound port.</summary>
    public abstract int Port { get; }

    /// <summary>Starts accepting.</summary>
    public abstract void Start();

    /// <summary>Any thread: ends the game thread's current or next <see cref="Poll"/> at once.</summary>
    public abstract void Wake();

    /// <summary>Start of a pass: a <see cref="Wake"/> from here on is for work the pass may not see, so the pass's poll will not sleep.</summary>
    public abstract void BeginPass();

    /// <summary>
    /// Sends what was queued, sleeps up to <paramref name="timeoutMs"/> (0: only looks; -1: no limit) until a socket is
    /// ready or <see cref="Wake"/> is called, and serves the sockets that are ready: accepts, reads, frames and hands
    /// each packet to its player on this thread.
    /// </summary>
    public abstract void Poll(int timeoutMs);

    public abstract void Dispose();

    /// <summary>
    /// The listener for <paramref name="at"/>: the game thread reads ready sockets itself where the system tells it
    /// which are ready (epoll); elsewhere, or when <see cref="GameServerOptions.PortableTcp"/> asks, socket completions
    /// are handed to the game thread.
    /// </summary>
    public static TcpGameListener Create(GameServer server, IPEndPoint at, Action<TcpConnection> accepted)
    {
        if (!server.Options.PortableTcp && EpollTcpListener.IsSupported)
        {
            return new EpollTcpListener(server, at, accepted);
        }
        return new PortableTcpListener(server, at, accepted);
    }
}

/// <summary>
/// One accepted TCP game connection: the framing (<see cref="Main.PacketParser"/>), its queue of bytes to send,
/// the read pause and the kernel's send buffer as the options set them. Game thread. Owned by its player, which
/// disposes it.
/// </summary>
internal abstract class TcpConnection
{
    /// <summary>Where the client is, or null when the socket could not tell.</summary>
    public IPEndPoint? RemoteAddress { get; protected init; }

    /// <summary>Gets every whole packet and the end of the connection; set before <see cref="Start"/>.</summary>
    public TcpPlayer? Player { get; set; }

    /// <summary>Bytes queued and not yet taken by the socket.</summary>
    public abstract long PendingSendBytes { get; }

    /// <summary>Bytes the socket has taken so far.</summary>
    public abstract long SentBytes { get; }

    /// <summary>Starts reading.</summary>
    public abstract void Start();

    /// <summary>Queues the bytes unchanged; they go out in order.</summary>
    public abstract void Send(byte[] bytes, int offset, int length);

    /// <summary>Closes the socket gracefully; nothing is raised after it. Safe to call twice.</summary>
    public abstract void Dispose();
}
