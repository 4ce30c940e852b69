using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Main;

namespace DevServers.Game;

/// <summary>
/// The server's KCP side: one UDP socket (on 127.0.0.1 unless told otherwise), a receive thread that sorts
/// datagrams (those of held conversations and connect requests go to the game thread through a bounded queue;
/// junk and traffic of unknown conversations are answered or dropped there, counted, with rate-limited log
/// lines), and the conversations by client address. A conversation that has not sent data yet is a small
/// record; its KCP state is made with its first data. Conversations are capped in total and per source IP.
/// Owns the socket and the conversations; <see cref="Dispose"/> releases them.
/// </summary>
internal sealed class KcpListener : IDisposable
{
    /// <summary>Client datagram head: type, conversation id, byte count (bytes).</summary>
    private const int HeadSize = KcpHead.Size;
    private const int MaxDatagram = 65536;
    /// <summary>Socket receive buffer (bytes): room for a burst while the game thread is busy.</summary>
    private const int ReceiveBufferBytes = 4 << 20;
    /// <summary>Disconnects sent per second at most for traffic of unknown conversations: one per datagram would echo a flood.</summary>
    private const int UnknownRepliesPerSecond = 200;

    private readonly GameServer server;
    private readonly GameServerOptions options;
    private readonly Socket socket;
    private readonly Thread receiver;
    // Every conversation held, by client address: written on the game thread, looked up by the receive thread too.
    private readonly ConcurrentDictionary<SocketAddress, Conversation> conversations = new();
    // Conversations held per source IPv4 address (game thread).
    private readonly Dictionary<uint, int> perAddress = new();
    // Conversations that have sent data and so run KCP (game thread).
    private readonly HashSet<KcpPlayer> talking = new();
    private readonly List<KcpPlayer> walk = new();
    private readonly List<Conversation> quietWalk = new();
    private readonly ConcurrentQueue<Datagram> queue = new();
    private readonly byte[] sendScratch = new byte[MaxDatagram];
    private readonly byte[] control = new byte[HeadSize];
    private readonly byte[] receiverControl = new byte[HeadSize];
    private readonly long startTicks = Stopwatch.GetTimestamp();
    private readonly LogLimiter junkLines;
    private readonly LogLimiter refusedLines;
    private readonly LogLimiter droppedLines;
    private int queued;
    private long replyWindowMs;
    private int repliesInWindow;
    private volatile bool disposed;

    public KcpListener(GameServer server, IPAddress address, int port)
    {
        this.server = server;
        options = server.Options;
        junkLines = new LogLimiter("ignored KCP datagrams", server.Log, options.LogLinesPerWindow);
        refusedLines = new LogLimiter("refused KCP connect requests", server.Log, options.LogLinesPerWindow);
        droppedLines = new LogLimiter("KCP datagrams dropped on a full queue", server.Log, options.LogLinesPerWindow);
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(new IPEndPoint(address, port));
            // The receive thread looks at the stop flag at least this often (ms).
            socket.ReceiveTimeout = 250;
            socket.ReceiveBufferSize = ReceiveBufferBytes;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        receiver = new Thread(Receive) { IsBackground = true, Name = "game server KCP receive" };
        receiver.Start();
    }

    public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;

    /// <summary>Conversations held, those not talking yet included.</summary>
    public int Count => conversations.Count;

    /// <summary>KCP time (ms since the listener started).</summary>
    public uint Now => (uint)Stopwatch.GetElapsedTime(startTicks).TotalMilliseconds;

    /// <summary>Receive room for one whole client message, shared by the conversations (game thread).</summary>
    public byte[] MessageScratch { get; } = new byte[KChannel.MaxMessageSize];

    /// <summary>Room for one length-prefixed reply, shared by the conversations (game thread; KCP copies it at once).</summary>
    public byte[] ReplyScratch { get; } = new byte[KcpPlayer.MaxReplyPacket + 2];

    /// <summary>Whether datagrams wait for the game thread beyond this pass.</summary>
    public bool HasWork => !queue.IsEmpty;

    // Receive thread: sort, copy what the game thread must see, and hand it over; nothing else.
    private void Receive()
    {
        byte[] buffer = new byte[MaxDatagram];
        var from = new SocketAddress(AddressFamily.InterNetwork);
        while (!disposed)
        {
            int n;
            try
            {
                n = socket.ReceiveFrom(buffer, SocketFlags.None, from);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock or SocketError.ConnectionReset or SocketError.MessageSize)
            {
                continue;
            }
            catch (Exception) when (disposed)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            if (conversations.TryGetValue(from, out Conversation? held))
            {
                Enqueue(buffer, n, held, null);
            }
            else if (n >= HeadSize && buffer[0] == KcpProtocalType.SYN)
            {
                var address = new SocketAddress(AddressFamily.InterNetwork);
                from.Buffer.Span.CopyTo(address.Buffer.Span);
                Enqueue(buffer, n, null, address);
            }
            else if (n >= HeadSize && buffer[0] == KcpProtocalType.PSH)
            {
                // Traffic of a conversation this server does not hold (it restarted, or closed it): end it.
                ReplyUnknown(from, BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(1)), receiverControl);
            }
            else
            {
                Ignored(from, n < HeadSize ? $"datagram of {n} bytes" : $"datagram of type {buffer[0]}");
            }
        }
    }

    private void Enqueue(byte[] buffer, int n, Conversation? to, SocketAddress? from)
    {
        if (Interlocked.Increment(ref queued) > options.MaxQueuedDatagrams)
        {
            Interlocked.Decrement(ref queued);
            server.Stats.CountDropped();
            if (droppedLines.Take(server.NowMs))
            {
                server.Log($"game: KCP datagram dropped: more than {options.MaxQueuedDatagrams} wait for the game thread");
            }
            return;
        }
        byte[] data = ArrayPool<byte>.Shared.Rent(Math.Max(n, 1));
        Buffer.BlockCopy(buffer, 0, data, 0, n);
        queue.Enqueue(new Datagram(data, n, to, from));
        server.Wake();
    }

    // Either thread, each with its own scratch: a disconnect for an unknown conversation, at a bounded rate.
    private void ReplyUnknown(SocketAddress to, uint conv, byte[] scratch)
    {
        server.Stats.CountUnknown();
        long now = server.NowMs;
        lock (receiverControl)
        {
            if (now - replyWindowMs >= 1000)
            {
                replyWindowMs = now;
                repliesInWindow = 0;
            }
            if (++repliesInWindow > UnknownRepliesPerSecond)
            {
                return;
            }
            new KcpHead(KcpProtocalType.FIN, conv, 0).WriteTo(scratch);
            SendTo(scratch, HeadSize, to);
        }
    }

    private void Ignored(SocketAddress from, string what)
    {
        server.Stats.CountRejected();
        if (junkLines.Take(server.NowMs))
        {
            server.Log($"game: KCP {ToEndPoint(from)} ignored: {what}");
        }
    }

    /// <summary>
    /// Game thread: takes up to the per-pass share of waiting datagrams, then steps every talking conversation
    /// that is due; returns ms until the next one is (at most 50), 0 while datagrams still wait.
    /// </summary>
    public int Pump()
    {
        for (int i = 0; i < options.MaxDatagramsPerPass && queue.TryDequeue(out Datagram d); i++)
        {
            Interlocked.Decrement(ref queued);
            try
            {
                Handle(d.Bytes.AsSpan(0, d.Length), d.To, d.From);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(d.Bytes);
            }
        }
        uint now = Now;
        int wait = 50;
        if (talking.Count > 0)
        {
            walk.Clear();
            walk.AddRange(talking);
            foreach (KcpPlayer player in walk)
            {
                if (!player.IsOpen)
                {
                    continue;
                }
                int due = (int)(player.NextUpdate - now);
                if (due <= 0)
                {
                    player.Update(now);
                    due = (int)(player.NextUpdate - now);
                }
                wait = Math.Clamp(due, 0, wait);
            }
            walk.Clear();
        }
        return queue.IsEmpty ? wait : 0;
    }

    private void Handle(ReadOnlySpan<byte> datagram, Conversation? to, SocketAddress? from)
    {
        SocketAddress address = to?.Address ?? from!;
        // The conversation may have ended, or begun, since the receive thread looked.
        conversations.TryGetValue(address, out Conversation? held);
        if (datagram.Length < HeadSize)
        {
            Bad(held, address, $"datagram of {datagram.Length} bytes");
            return;
        }
        byte type = datagram[0];
        uint conv = BinaryPrimitives.ReadUInt32LittleEndian(datagram[1..]);
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(datagram[5..]);
        switch (type)
        {
            case KcpProtocalType.SYN:
                if (held != null && held.Conv != conv)
                {
                    End(held, "replaced by a new connection from the same address");
                    held = null;
                }
                if (held == null)
                {
                    held = Accept(address, conv);
                    if (held == null)
                    {
                        return;
                    }
                }
                held.SinceMs = server.NowMs;
                // Also for a repeated request: the first accept may have been lost.
                SendControl(address, KcpProtocalType.ACK, conv);
                break;
            case KcpProtocalType.PSH:
                if (held == null || held.Conv != conv)
                {
                    ReplyUnknown(address, conv, control);
                    return;
                }
                if (count > datagram.Length - HeadSize)
                {
                    Bad(held, address, $"datagram announces {count} bytes and carries {datagram.Length - HeadSize}");
                    return;
                }
                KcpPlayer player = held.Player ?? Promote(held);
                player.LastReceiveMs = server.NowMs;
                if (!player.Input(datagram.Slice(HeadSize, (int)count), Now))
                {
                    player.Reject("malformed KCP segments");
                }
                break;
            default:
                Bad(held, address, $"datagram of type {type}");
                break;
        }
    }

    // A connect request from an address without a conversation: a small record, within the caps.
    private Conversation? Accept(SocketAddress address, uint conv)
    {
        uint ip = Ip(address);
        perAddress.TryGetValue(ip, out int fromIp);
        string? refused = conversations.Count >= options.MaxKcpConversations ? $"{options.MaxKcpConversations} conversations held"
            : fromIp >= options.MaxKcpConversationsPerAddress ? $"{options.MaxKcpConversationsPerAddress} conversations held for its address"
            : null;
        if (refused != null)
        {
            server.Stats.CountRefused();
            if (refusedLines.Take(server.NowMs))
            {
                server.Log($"game: KCP {ToEndPoint(address)} connect refused: {refused}");
            }
            return null;
        }
        var held = new Conversation(conv, address, ip);
        conversations[address] = held;
        perAddress[ip] = fromIp + 1;
        server.Stats.CountOpened();
        return held;
    }

    // Its first data: the conversation gets its KCP state and becomes a player.
    private KcpPlayer Promote(Conversation held)
    {
        var player = new KcpPlayer(server, this, held.Conv, held.Address);
        held.Player = player;
        talking.Add(player);
        server.OnPlayerOpened(player, counted: true);
        return player;
    }

    private void Bad(Conversation? held, SocketAddress from, string what)
    {
        if (held?.Player != null)
        {
            held.Player.Reject(what);
            return;
        }
        server.Stats.CountRejected();
        if (junkLines.Take(server.NowMs))
        {
            server.Log($"game: KCP {ToEndPoint(from)} ignored: {what}");
        }
        if (held != null)
        {
            End(held, "rejected: " + what);
        }
    }

    // Ends a conversation: a player closes (which forgets it here); a quiet one just goes, with a disconnect.
    private void End(Conversation held, string reason)
    {
        if (held.Player != null)
        {
            held.Player.Close(reason);
            return;
        }
        SendControl(held.Address, KcpProtocalType.FIN, held.Conv);
        Remove(held);
        server.Stats.CountClosed();
    }

    /// <summary>Game thread: conversations that never sent data go after the idle time-out.</summary>
    public void CheckIdle(long nowMs)
    {
        junkLines.Flush(nowMs);
        refusedLines.Flush(nowMs);
        droppedLines.Flush(nowMs);
        if (options.IdleTimeoutMs <= 0)
        {
            return;
        }
        quietWalk.Clear();
        foreach (KeyValuePair<SocketAddress, Conversation> entry in conversations)
        {
            if (entry.Value.Player == null && nowMs - entry.Value.SinceMs > options.IdleTimeoutMs)
            {
                quietWalk.Add(entry.Value);
            }
        }
        foreach (Conversation held in quietWalk)
        {
            End(held, "idle");
        }
        quietWalk.Clear();
    }

    /// <summary>The talking conversations (game thread).</summary>
    public IEnumerable<KcpPlayer> Players => talking;

    /// <summary>KCP output of a conversation: type byte 0, then the segments.</summary>
    public void SendData(SocketAddress to, byte[] segments, int count)
    {
        sendScratch[0] = KcpProtocalType.PSH;
        Buffer.BlockCopy(segments, 0, sendScratch, 1, count);
        SendTo(sendScratch, count + 1, to);
    }

    /// <summary>An accept or a disconnect: 9 bytes {type, conv, 0} (game thread).</summary>
    public void SendControl(SocketAddress to, byte type, uint conv)
    {
        new KcpHead(type, conv, 0).WriteTo(control);
        SendTo(control, HeadSize, to);
    }

    private void SendTo(byte[] bytes, int count, SocketAddress to)
    {
        try
        {
            socket.SendTo(bytes.AsSpan(0, count), SocketFlags.None, to);
        }
        catch (SocketException e)
        {
            if (droppedLines.Take(server.NowMs))
            {
                server.Log("game: KCP send error: " + e.Message);
            }
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>A player closed: its conversation is no longer held (game thread).</summary>
    public void Forget(KcpPlayer player)
    {
        talking.Remove(player);
        if (conversations.TryGetValue(player.Address, out Conversation? held) && held.Player == player)
        {
            Remove(held);
        }
    }

    private void Remove(Conversation held)
    {
        if (!conversations.TryRemove(new KeyValuePair<SocketAddress, Conversation>(held.Address, held)))
        {
            return;
        }
        if (perAddress.TryGetValue(held.Ip, out int fromIp) && fromIp > 1)
        {
            perAddress[held.Ip] = fromIp - 1;
        }
        else
        {
            perAddress.Remove(held.Ip);
        }
    }

    public void Dispose()
    {
        foreach (KcpPlayer player in talking.ToArray())
        {
            player.Close("server stopped");
        }
        conversations.Clear();
        perAddress.Clear();
        disposed = true;
        socket.Dispose();
        receiver.Join(2000);
        while (queue.TryDequeue(out Datagram d))
        {
            ArrayPool<byte>.Shared.Return(d.Bytes);
        }
    }

    // IPv4 sockaddr: family (2 bytes), port (2), address (4).
    private static uint Ip(SocketAddress address) => BinaryPrimitives.ReadUInt32BigEndian(address.Buffer.Span.Slice(4, 4));

    private static EndPoint ToEndPoint(SocketAddress address) => new IPEndPoint(IPAddress.Any, 0).Create(address);

    /// <summary>One client's conversation: its id, address and, once it sent data, its player (game thread).</summary>
    private sealed class Conversation(uint conv, SocketAddress address, uint ip)
    {
        public uint Conv { get; } = conv;

        public SocketAddress Address { get; } = address;

        public uint Ip { get; } = ip;

        /// <summary>Last connect request (ms on the server's clock).</summary>
        public long SinceMs { get; set; }

        public KcpPlayer? Player { get; set; }
    }

    /// <summary>A received datagram for the game thread: for a held conversation, or a connect request from <c>From</c>.</summary>
    private readonly record struct Datagram(byte[] Bytes, int Length, Conversation? To, SocketAddress? From);
}
