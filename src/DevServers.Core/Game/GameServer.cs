using System.Net;
using System.Net.Sockets;
using Main;

namespace DevServers.Game;

/// <summary>
/// The game server peer: TCP and KCP listeners speaking the client's packets (server side of the cipher,
/// compression, framing, the KCP datagram format with accept and disconnect), a message table of
/// (mid, sid) → handler with an echo built in, an idle time-out, and the framework-channel port that
/// answers heartbeats. All game logic runs on one game thread, so handlers need no locks; the game thread reads
/// its TCP sockets itself (<see cref="TcpGameListener"/>), and one receive thread takes KCP datagrams. A client that misbehaves loses its own
/// connection only. Owns its listeners and connections; <see cref="StopAsync"/> releases them.
/// </summary>
public sealed class GameServer : IDevServer
{
    /// <summary>The server's own main message id; games use the others.</summary>
    public const ushort ServerMid = 0;
    /// <summary>(0, 0): the empty keep-alive message the server sends on quiet KCP connections.</summary>
    public const ushort KeepAliveSid = 0;
    /// <summary>(0, 1): echoed back unchanged.</summary>
    public const ushort EchoSid = 1;
    /// <summary>
    /// (0, 2): sent in place of a reply too large for the client's transport: the reply's mid (2 bytes), sid
    /// (2 bytes) and encoded length (4 bytes), little-endian.
    /// </summary>
    public const ushort ReplyRefusedSid = 2;

    private const int IdleCheckMs = 200;

    private readonly Thread thread;
    private readonly TcpGameListener tcp;
    private readonly KcpListener kcp;
    private readonly ChannelPortServer channelPort;
    private readonly HashSet<GamePlayer> players = new();
    private readonly List<GamePlayer> idleWalk = new();
    // Players per client IPv4 address, over both transports (game thread).
    private readonly Dictionary<uint, int> perAddress = new();
    private readonly AsyncLog log;
    private readonly LogLimiter connectionLines;
    private readonly LogLimiter refusedLines;
    private readonly LogLimiter oversizedLines;
    private readonly long startTimestamp;
    private volatile bool stopping;
    private int stopRequested;
    private long nextPlayerId;
    private long nextIdleCheck;

    private GameServer(GameServerOptions options)
    {
        Options = options;
        startTimestamp = options.Time.GetTimestamp();
        Context = new OneThreadSynchronizationContext(Wake);
        log = new AsyncLog(options.Log, options.MaxQueuedLogLines, MaxQueuedLogChars);
        connectionLines = new LogLimiter("connection lines", Log, options.ConnectionLinesPerWindow);
        refusedLines = new LogLimiter("refused TCP connections", Log, options.LogLinesPerWindow);
        oversizedLines = new LogLimiter("replies too large for their transport", Log, options.LogLinesPerWindow);
        Handlers = options.Handlers ?? new GameHandlerTable();
        Handlers.Set(ServerMid, EchoSid, static (player, request) => player.Send(request.mid, request.sid, request));
        tcp = TcpGameListener.Create(this, new IPEndPoint(options.ListenAddress, options.TcpPort), OnAccept);
        try
        {
            kcp = new KcpListener(this, options.ListenAddress, options.KcpPort);
            try
            {
                channelPort = new ChannelPortServer(this, options.ListenAddress, options.ChannelPort);
            }
            catch
            {
                kcp.Dispose();
                throw;
            }
        }
        catch
        {
            tcp.Dispose();
            throw;
        }
        thread = new Thread(Run) { IsBackground = true, Name = "game server" };
    }

    /// <summary>Binds every listener and starts serving; a port in use fails here.</summary>
    public static GameServer Start(GameServerOptions? options = null)
    {
        var server = new GameServer(options ?? new GameServerOptions());
        server.log.Start();
        // The game thread belongs to no caller's flow (a caller's test scopes must not follow it there).
        using (ExecutionContext.SuppressFlow())
        {
            server.thread.Start();
        }
        server.Post(server.tcp.Start);
        server.Log($"game: listening on {server.Address}");
        return server;
    }

    public GameServerOptions Options { get; }

    /// <summary>The message table; add the game's handlers here, before or while serving.</summary>
    public GameHandlerTable Handlers { get; }

    public GameServerStats Stats { get; } = new();

    public int TcpPort => tcp.Port;

    public int KcpPort => kcp.Port;

    public int ChannelPort => channelPort.Port;

    public string Address => $"tcp {Options.ListenAddress}:{TcpPort}, kcp {Options.ListenAddress}:{KcpPort}, channel {Options.ListenAddress}:{ChannelPort}";

    /// <summary>Whether the framework-channel port answers heartbeats (tests switch it off to see the client give up).</summary>
    public bool AnswerHeartBeats
    {
        get => channelPort.AnswerHeartBeats;
        set => channelPort.AnswerHeartBeats = value;
    }

    /// <summary>A client connected (game thread).</summary>
    public event Action<GamePlayer>? PlayerOpened;

    /// <summary>A client's connection ended, for whatever reason (game thread).</summary>
    public event Action<GamePlayer>? PlayerClosed;

    /// <summary>Open connections on the game transports, by id order of opening (game thread).</summary>
    public IReadOnlyCollection<GamePlayer> Players => players;

    /// <summary>Runs <paramref name="action"/> on the game thread.</summary>
    public void Post(Action action) => Context.Post(action);

    internal OneThreadSynchronizationContext Context { get; }

    /// <summary>The KCP listener (game thread; tests step a conversation by hand).</summary>
    internal KcpListener Kcp => kcp;

    internal bool OnGameThread => Environment.CurrentManagedThreadId == thread.ManagedThreadId;

    /// <summary>ms on the options' clock since start.</summary>
    internal long NowMs => (long)Options.Time.GetElapsedTime(startTimestamp).TotalMilliseconds;

    internal long NextPlayerId() => Interlocked.Increment(ref nextPlayerId);

    /// <summary>Queues a line for the log's writer thread (any thread; no I/O here, so a slow reader of the log stalls nothing).</summary>
    internal void Log(string line) => log.Write(line);

    /// <summary>Completes when every line logged before the call has reached <see cref="GameServerOptions.Log"/> (tests wait on it).</summary>
    internal Task LogWrittenAsync() => log.WrittenAsync();

    /// <summary>Characters of log lines that may wait for the writer, beside the line count of the options.</summary>
    private const long MaxQueuedLogChars = 4 << 20;

    /// <summary>How long stopping waits for the log to write what is queued.</summary>
    private static readonly TimeSpan LogFlushTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Actions of the game thread's queue (TCP completions, posted work) run per pass; the rest wait for the next.</summary>
    private const int MaxActionsPerPass = 4096;

    private void Run()
    {
        while (!stopping)
        {
            tcp.BeginPass();
            // Each source gets a bounded share of a pass, so a flood on one cannot starve the others. Only the actions
            // that wait now: those posted meanwhile (busy TCP clients' next requests) wait for the next pass, or the KCP
            // datagrams behind them would wait for thousands of actions, twice per request (its input, then its reply).
            bool more = Context.Update(Math.Clamp(Context.Count, 1, MaxActionsPerPass));
            int wait = kcp.Pump();
            CheckIdle();
            // TCP sockets are read here as they become ready, and the thread sleeps here; with no connection at all
            // nothing is due, so it sleeps until work comes.
            tcp.Poll(stopping || more || kcp.HasWork ? 0 : wait < 0 && players.Count == 0 ? Timeout.Infinite : wait < 0 ? IdleCheckMs : wait);
        }
    }

    /// <summary>Wakes the game thread for new work (any thread).</summary>
    internal void Wake() => tcp?.Wake();

    private void OnAccept(TcpConnection connection)
    {
        uint ip = connection.RemoteAddress is { AddressFamily: AddressFamily.InterNetwork } remote
            ? System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(remote.Address.GetAddressBytes())
            : 0;
        string? refused = Admit(ip);
        if (refused != null)
        {
            Stats.CountRefused();
            if (refusedLines.Take(NowMs))
            {
                Log($"game: TCP {connection.RemoteAddress} refused: {refused}");
            }
            connection.Dispose();
            return;
        }
        var player = new TcpPlayer(this, connection, ip);
        OnPlayerOpened(player);
        player.Start();
    }

    /// <summary>
    /// Takes a place for a new player from <paramref name="ip"/> under the caps in total and per address, or says
    /// why not (game thread). <see cref="OnPlayerClosed"/> gives it back.
    /// </summary>
    internal string? Admit(uint ip)
    {
        perAddress.TryGetValue(ip, out int fromIp);
        if (players.Count >= Options.MaxPlayers)
        {
            return $"{Options.MaxPlayers} connections held";
        }
        if (fromIp >= Options.MaxPlayersPerAddress)
        {
            return $"{Options.MaxPlayersPerAddress} connections held for its address";
        }
        perAddress[ip] = fromIp + 1;
        return null;
    }

    /// <summary>
    /// Moves a player's share of the per-address cap to <paramref name="ip"/>, or says why not (game thread): a conversation
    /// that follows its client to a new address counts there.
    /// </summary>
    internal string? Readmit(GamePlayer player, uint ip)
    {
        if (ip == player.Ip)
        {
            return null;
        }
        perAddress.TryGetValue(ip, out int fromIp);
        if (fromIp >= Options.MaxPlayersPerAddress)
        {
            return $"{Options.MaxPlayersPerAddress} connections held for its new address";
        }
        perAddress[ip] = fromIp + 1;
        GiveBack(player.Ip);
        return null;
    }

    private void GiveBack(uint ip)
    {
        if (perAddress.TryGetValue(ip, out int fromIp) && fromIp > 1)
        {
            perAddress[ip] = fromIp - 1;
        }
        else
        {
            perAddress.Remove(ip);
        }
    }

    /// <summary>Whether one more line about a reply too large to send may be written now.</summary>
    internal bool TakeOversizedLine() => oversizedLines.Take(NowMs);

    /// <summary>The body of (0, 2) for reply (<paramref name="mid"/>, <paramref name="sid"/>) of <paramref name="length"/> bytes.</summary>
    internal static byte[] ReplyRefused(ushort mid, ushort sid, int length)
    {
        byte[] body = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(body, mid);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(2), sid);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), length);
        return body;
    }

    /// <summary>Whether one more line about a connection opened or closed may be written now (any thread).</summary>
    internal bool TakeConnectionLine() => connectionLines.Take(NowMs);

    internal void OnPlayerOpened(GamePlayer player)
    {
        players.Add(player);
        Stats.CountOpened();
        if (TakeConnectionLine())
        {
            Log($"game: {player} opened");
        }
        Notify(PlayerOpened, player);
    }

    internal void OnPlayerClosed(GamePlayer player, string reason)
    {
        players.Remove(player);
        GiveBack(player.Ip);
        Stats.CountClosed();
        if (TakeConnectionLine())
        {
            Log($"game: {player} closed ({reason})");
        }
        Notify(PlayerClosed, player);
    }

    private void Notify(Action<GamePlayer>? handlers, GamePlayer player)
    {
        try
        {
            handlers?.Invoke(player);
        }
        catch (Exception e)
        {
            Log($"game: connection handler failed for {player}: {e.Message}");
        }
    }

    /// <summary>One decoded message: its handler runs, or it is counted and dropped.</summary>
    internal void Dispatch(GamePlayer player, CSBuffer request)
    {
        Stats.CountIn();
        if (!Handlers.TryGet(request.mid, request.sid, out GameHandler handler))
        {
            Stats.CountUnhandled();
            request.Dispose();
            return;
        }
        try
        {
            handler(player, request);
        }
        catch (Exception e)
        {
            // The request is the handler's; a failing handler costs its message, not the connection.
            Log($"game: handler ({request.mid}, {request.sid}) failed for {player}: {e.Message}");
        }
    }

    // Idle connections go; quiet KCP ones get their keep-alive.
    private void CheckIdle()
    {
        long now = NowMs;
        if (now < nextIdleCheck)
        {
            return;
        }
        nextIdleCheck = now + IdleCheckMs;
        kcp.CheckIdle(now);
        connectionLines.Flush(now);
        refusedLines.Flush(now);
        oversizedLines.Flush(now);
        idleWalk.Clear();
        idleWalk.AddRange(players);
        long pending = 0;
        foreach (GamePlayer player in idleWalk)
        {
            pending += player.PendingSendBytes;
        }
        if (pending > Options.MaxTotalSendBufferBytes)
        {
            ShedSendBuffers(pending);
        }
        foreach (GamePlayer player in idleWalk)
        {
            if (!player.IsOpen)
            {
                continue;
            }
            if (Options.IdleTimeoutMs > 0 && now - player.LastReceiveMs > Options.IdleTimeoutMs)
            {
                player.Close($"idle for more than {Options.IdleTimeoutMs} ms");
                continue;
            }
            if (player is KcpPlayer kcpPlayer)
            {
                kcpPlayer.CheckStalled(now);
                if (player.IsOpen && Options.KeepAliveMs > 0 && player.HaveKey && now - player.LastSendMs >= Options.KeepAliveMs)
                {
                    player.Send(ServerMid, KeepAliveSid, CSBuffer.New());
                }
            }
            else if (player is TcpPlayer tcpPlayer)
            {
                tcpPlayer.CheckStalled(now);
            }
        }
        idleWalk.Clear();
    }

    // Over the cap on all send buffers together: the connections that hold the most go first, until it is met.
    private void ShedSendBuffers(long pending)
    {
        GamePlayer[] holding = idleWalk.Where(p => p.PendingSendBytes > 0).OrderByDescending(p => p.PendingSendBytes).ToArray();
        foreach (GamePlayer player in holding)
        {
            if (pending <= Options.MaxTotalSendBufferBytes)
            {
                break;
            }
            pending -= player.PendingSendBytes;
            player.Close($"{player.PendingSendBytes} bytes wait to be sent and all connections together hold more than {Options.MaxTotalSendBufferBytes}: the client does not read");
        }
    }

    /// <summary>Closes every connection and listener and ends the game thread; safe to call twice.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopRequested, 1) == 1)
        {
            return;
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            try
            {
                foreach (GamePlayer player in players.ToArray())
                {
                    player.Close("server stopped");
                }
                kcp.Dispose();
                tcp.Dispose();
            }
            finally
            {
                stopping = true;
                done.TrySetResult();
            }
        });
        try
        {
            await done.Task.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            await channelPort.StopAsync().ConfigureAwait(false);
            thread.Join(2000);
        }
        finally
        {
            // What was logged up to here is written, unless the sink is stuck.
            await log.StopAsync(LogFlushTimeout).ConfigureAwait(false);
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
