using Main;

namespace DevServers.Game;

/// <summary>Settings of the game server. Every port is on <see cref="ListenAddress"/>; 0 (the default) picks a free one.</summary>
public sealed class GameServerOptions
{
    /// <summary>The IPv4 address every listener binds. Default 127.0.0.1.</summary>
    public System.Net.IPAddress ListenAddress { get; init; } = System.Net.IPAddress.Loopback;

    /// <summary>Port of the TCP listener.</summary>
    public int TcpPort { get; init; }

    /// <summary>Port of the KCP (UDP) listener. Clients on this host bind this port + 0..9 as their own.</summary>
    public int KcpPort { get; init; }

    /// <summary>Port of the framework-channel listener (protocol-buffers packets, heartbeats).</summary>
    public int ChannelPort { get; init; }

    /// <summary>A connection that sends nothing for this long is closed (ms), on every port, a KCP conversation that never sent data and a framework-channel connection that is half-way through a packet included; 0 never. Default 60000.</summary>
    public int IdleTimeoutMs { get; init; } = 60_000;

    /// <summary>
    /// A KCP connection that got nothing from the server for this long is sent an empty message
    /// (mid 0, sid 0) so the client's 20 s receive time-out does not fire while the server is alive (ms);
    /// 0 never. Default 10000.
    /// </summary>
    public int KeepAliveMs { get; init; } = 10_000;

    /// <summary>
    /// Bytes that may wait to be sent on one connection (TCP: the channel's queue; KCP: unacknowledged and queued
    /// segments) before the server closes it with a log line: a client that sends and never reads. Default 1 MiB.
    /// </summary>
    public int MaxSendBufferBytes { get; init; } = 1 << 20;

    /// <summary>
    /// The kernel's send buffer of each accepted TCP game connection (bytes; 0 leaves the system's own, which grows to
    /// megabytes). Small, so a client that does not read reaches <see cref="MaxSendBufferBytes"/> after little work and
    /// memory. Default 64 KiB.
    /// </summary>
    public int TcpSocketSendBufferBytes { get; init; } = 64 << 10;

    /// <summary>
    /// While more than this many bytes wait to be sent on a TCP game connection, the server reads no more of its
    /// requests (they wait in order in the sockets) and reads again once the client takes its replies; 0 never stops.
    /// A client that sends and never reads costs only this much work and memory, until <see cref="TcpSendStallMs"/>
    /// ends it. Default 64 KiB.
    /// </summary>
    public int TcpPauseReadingAboveSendBytes { get; init; } = 64 << 10;

    /// <summary>
    /// A TCP game connection with bytes waiting to be sent of which the client takes none for this long is closed (ms),
    /// as a KCP conversation that acknowledges nothing is; 0 never. Default 20000.
    /// </summary>
    public int TcpSendStallMs { get; init; } = 20_000;

    /// <summary>
    /// Bytes that may wait to be sent on all connections together; past it the connections holding the most are closed
    /// (checked every 200 ms), so many clients that do not read, each under its own cap, cannot take the memory.
    /// Default 64 MiB.
    /// </summary>
    public long MaxTotalSendBufferBytes { get; init; } = 64L << 20;

    /// <summary>
    /// Bytes that may wait to be sent or acknowledged over all KCP conversations together (whole segments, as
    /// <see cref="MaxSendBufferBytes"/> counts them). A reply that would pass it first closes the conversations whose
    /// clients have acknowledged nothing for half a second, the longest silent first; conversations that make progress
    /// are never closed for it. Default 32 MiB.
    /// </summary>
    public long MaxTotalKcpSendBytes { get; init; } = 32L << 20;

    /// <summary>
    /// Players held at once over TCP and KCP together; a connection past it is closed at once, a KCP conversation
    /// answered with a disconnect. A KCP conversation counts from when its address is proven (its first datagram
    /// echoes the server's cookie); a connect request alone holds nothing. Default 20000.
    /// </summary>
    public int MaxPlayers { get; init; } = 20_000;

    /// <summary>Players held at once from one client IP address, over TCP and KCP together. Default 1024.</summary>
    public int MaxPlayersPerAddress { get; init; } = 1024;

    /// <summary>
    /// KCP datagrams the game thread takes per pass; the rest wait for the next pass, so a flood cannot hold
    /// the loop (connections, timers, TCP) off. Default 2048.
    /// </summary>
    public int MaxDatagramsPerPass { get; init; } = 2048;

    /// <summary>
    /// KCP datagrams that may wait for the game thread; more are dropped (counted), as a full socket buffer would.
    /// Default 65536.
    /// </summary>
    public int MaxQueuedDatagrams { get; init; } = 65_536;

    /// <summary>Connections held at once on the framework-channel port; more are closed at once. Default 1024.</summary>
    public int MaxChannelConnections { get; init; } = 1024;

    /// <summary>Connections held at once on the framework-channel port from one client IP address (a client holds one). Default 64.</summary>
    public int MaxChannelConnectionsPerAddress { get; init; } = 64;

    /// <summary>Lines of connections opened and closed logged per 10 s; the rest are counted. Default 100.</summary>
    public int ConnectionLinesPerWindow { get; init; } = 100;

    /// <summary>Lines of one kind caused by outside input (junk datagrams, refusals) logged per 10 s; the rest are counted. Default 20.</summary>
    public int LogLinesPerWindow { get; init; } = 20;

    /// <summary>
    /// Whether TCP sockets' completions are handed to the game thread, as on a system without epoll, instead of the
    /// game thread reading ready sockets itself (tests run both; DEVSERVERS_TCP_COMPLETIONS=1 sets it for a process,
    /// so a benchmark can set the two side by side).
    /// </summary>
    internal bool PortableTcp { get; init; } = Environment.GetEnvironmentVariable("DEVSERVERS_TCP_COMPLETIONS") == "1";

    /// <summary>Accepts one connection from the listening socket, where the game thread reads its sockets (tests make it fail).</summary>
    internal Func<System.Net.Sockets.Socket, System.Net.Sockets.Socket> TcpAccept { get; init; } = static listener => listener.Accept();

    /// <summary>Clock of the idle time-out and the keep-alive; tests drive it. The KCP protocol runs on real time.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Cipher tables and constants shared with the clients. Default: the built-in ones.</summary>
    public CipherSettings? Cipher { get; init; }

    /// <summary>The message table to serve; a restarted server can be given its predecessor's. Default: a new one.</summary>
    public GameHandlerTable? Handlers { get; init; }

    /// <summary>
    /// Log lines that may wait for the log's writer thread; past it (or past 4 Mi characters) lines are dropped and
    /// their count logged once the writer catches up. Default 10000.
    /// </summary>
    public int MaxQueuedLogLines { get; init; } = 10_000;

    /// <summary>
    /// Lines of connections opened and closed (rate-limited), and every error. Called on a writer thread of the
    /// server's own, never on the game thread, one line at a time in order. Default: standard output.
    /// </summary>
    public Action<string> Log { get; init; } = Console.WriteLine;
}
