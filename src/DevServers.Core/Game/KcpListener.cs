using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kcp;
using Main;

namespace DevServers.Game;

/// <summary>
/// The server's KCP side: one UDP socket (on 127.0.0.1 unless told otherwise), a receive thread that sorts
/// datagrams, and the conversations by (client address, conversation id). A connect request costs the game thread
/// nothing: the receive thread answers it, at a bounded rate per source and in total, with a cookie (see
/// <see cref="KcpCookie"/>) and the accept, and keeps no record. A conversation is held only once a datagram
/// proves its address by echoing a fresh cookie; then it is a player, within the server's connection caps.
/// Datagrams of held conversations reach the game thread through a bounded queue, a conversation's first few waiting
/// datagrams ahead of the rest: one that sends (or is forged to send) more than the game thread takes waits behind
/// everyone else, within a budget for its conversation and its address, so a flood cannot push out the others'
/// datagrams. Those that would open a conversation have a smaller queue of their own. Junk and traffic of
/// unknown conversations are answered or dropped on the receive thread, counted, with rate-limited log lines.
/// A held conversation whose datagrams come from another address (a phone that moved from wifi to a mobile network,
/// a NAT that gave it another port) goes on from there once that address proves it receives, with the same cookie: the
/// new address is answered with a challenge its KCP acknowledges, and only a datagram that echoes it moves the
/// conversation, its replies and resends with it. A datagram with a forged source gets the challenge sent to the forged
/// address, and nothing changes.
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
    /// <summary>Connect requests answered per second in all; past it they are dropped (counted) until the next second.</summary>
    private const int ConnectAnswersPerSecond = 20_000;
    /// <summary>Connect requests answered per second for one source address and port: well above a client's own resend rate (50 a second while it waits), and room for a relay that carries several.</summary>
    private const int ConnectAnswersPerSource = 256;
    /// <summary>Connect requests answered per second for one address, over its ports: a NAT address's new clients, not a host's thousand sockets.</summary>
    private const int ConnectAnswersPerAddress = 4096;
    /// <summary>
    /// Cookies per second that no connect request asked for (data that may be a new client's, a held conversation heard
    /// from a new address), in all: clients the server closed that keep sending must not use up the connect requests' share.
    /// </summary>
    private const int UnaskedAnswersPerSecond = 4096;
    /// <summary>Sources whose answers are counted in one second; more share only the total.</summary>
    private const int TrackedSources = 65_536;
    /// <summary>Datagrams that would open a conversation waiting for the game thread, and taken per pass.</summary>
    private const int MaxQueuedOpenings = 4096;
    private const int OpeningsPerPass = 256;
    /// <summary>A held conversation's datagrams that wait ahead of the others' surplus; past them it waits behind.</summary>
    private const int AheadPerConversation = 8;
    /// <summary>Datagrams of one address that wait ahead, at least, and per player held there (a shared NAT address holds many).</summary>
    private const int AheadPerAddress = 1024;
    private const int PerAddressPerPlayer = 2;
    /// <summary>Largest datagram the client sends (its head and one MTU of segments); a larger one never waits ahead.</summary>
    private const int ClientDatagram = HeadSize + KcpControlBlock.DefaultMtu;
    /// <summary>Datagrams of one conversation, and of one address, that may wait at all; more are dropped (KCP resends what counts).</summary>
    private const int MaxWaitingPerConversation = 256;
    private const int MaxBehindPerAddress = 2048;
    /// <summary>Bytes that may wait behind in all (pooled arrays, as held).</summary>
    private const int MaxBehindBytes = 16 << 20;
    /// <summary>Datagrams that waited behind taken per pass, after those ahead.</summary>
    private const int BehindPerPass = 256;
    /// <summary>Past the cap over all conversations' waiting bytes, those whose clients acknowledged nothing for this long go (ms).</summary>
    private const int ShedSilentMs = 500;
    /// <summary>Conversations are looked through for ones to shed this seldom at most (ms).</summary>
    private const int ShedEveryMs = 50;

    private readonly GameServer server;
    private readonly GameServerOptions options;
    private readonly Socket socket;
    private readonly Thread receiver;
    private readonly KcpCookie cookie = new();
    // Every conversation held: written on the game thread, looked up by the receive thread too.
    private readonly ConcurrentDictionary<ConversationKey, KcpPlayer> conversations = new();
    // Conversations with something in flight or to acknowledge, stepped by the pump; idle ones cost nothing until
    // input or a send puts them back (game thread).
    private readonly HashSet<KcpPlayer> stepping = new();
    private readonly List<KcpPlayer> walk = new();
    private readonly ConcurrentQueue<Datagram> queue = new();
    private readonly ConcurrentQueue<Datagram> behind = new();
    private readonly ConcurrentQueue<Datagram> openings = new();
    // Held conversations' waiting datagrams per client address (game thread adds and removes, the receive thread counts).
    private readonly Dictionary<uint, AddressShare> shares = new();
    // Conversations whose proof waits in the openings queue: their next datagrams follow it there (the client sends its
    // first message right behind the proof).
    private readonly ConcurrentDictionary<ConversationKey, byte> opening = new();
    // Where each conversation id is held (game thread writes, receive thread reads): a datagram of a held id from
    // another address may be that conversation moving. An id held at several addresses at once cannot move.
    private readonly ConcurrentDictionary<uint, HeldAt> heldById = new();
    // The datagram that brought a challenge to a moving conversation's new address (receive thread writes, game thread
    // takes it once the address proved itself): it carries the requests the old network lost, so they need not wait
    // for the client's next resend. Bounded; a flood of forged ones only stops the stashing.
    private readonly ConcurrentDictionary<ConversationKey, Stashed> stashed = new();
    private const int MaxStashed = 1024;
    private readonly byte[] sendScratch = new byte[MaxDatagram];
    private readonly byte[] stripScratch = new byte[MaxDatagram];
    private readonly byte[] control = new byte[HeadSize];
    private readonly byte[] receiverControl = new byte[HeadSize];
    private readonly byte[] cookieScratch = new byte[KcpCookie.PushDatagramSize];
    // Receive thread only: connect answers in the current second, per source and in all.
    private readonly Dictionary<ulong, int> answersPerSource = new();
    private readonly Dictionary<uint, int> answersPerAddress = new();
    private int unaskedInWindow;
    private readonly long startTicks = Stopwatch.GetTimestamp();
    private readonly LogLimiter junkLines;
    private readonly LogLimiter refusedLines;
    private readonly LogLimiter droppedLines;
    private int queued;
    private int behindBytes;
    private int queuedOpenings;
    private long replyWindowMs;
    private int repliesInWindow;
    private long answerWindowMs = -1000;
    // Bytes waiting to be sent or acknowledged over all conversations, as each counts them (game thread).
    private long pendingBytes;
    private long nextShedMs = long.MinValue;
    private int answersInWindow;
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

    /// <summary>Conversations held.</summary>
    public int Count => conversations.Count;

    /// <summary>KCP time (ms since the listener started).</summary>
    public uint Now => (uint)Stopwatch.GetElapsedTime(startTicks).TotalMilliseconds;

    /// <summary>Receive room for one whole client message, shared by the conversations (game thread).</summary>
    public byte[] MessageScratch { get; } = new byte[KChannel.MaxMessageSize];

    /// <summary>Room for one length-prefixed reply, shared by the conversations (game thread; KCP copies it at once).</summary>
    public byte[] ReplyScratch { get; } = new byte[KcpPlayer.MaxReplyPacket + 2];

    /// <summary>Whether datagrams wait for the game thread beyond this pass.</summary>
    public bool HasWork => !queue.IsEmpty || !openings.IsEmpty || !behind.IsEmpty;

    // Receive thread: sort, answer connect requests, copy what the game thread must see and hand it over.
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
            if (n < HeadSize)
            {
                Ignored(from, $"datagram of {n} bytes");
                continue;
            }
            uint conv = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(1));
            var key = new ConversationKey(Endpoint(from), conv);
            byte type = buffer[0];
            if (type == KcpProtocalType.SYN)
            {
                AnswerConnect(from, key);
            }
            else if (type != KcpProtocalType.PSH)
            {
                Ignored(from, $"datagram of type {type}");
            }
            else if (opening.ContainsKey(key))
            {
                // Looked at before the held ones: the game thread holds a conversation before it stops marking it opening,
                // so one that opens meanwhile is found in one or the other.
                Enqueue(openings, ref queuedOpenings, MaxQueuedOpenings, buffer, n, key);
            }
            else if (conversations.TryGetValue(key, out KcpPlayer? held))
            {
                EnqueueHeld(held, buffer, n, key);
            }
            else if (heldById.TryGetValue(conv, out HeldAt at) && at.Count == 1 && at.Key != key && !StartsFresh(buffer.AsSpan(0, n)))
            {
                // A live conversation heard from a new address: it moves there once the address echoes a challenge.
                if (ProvesAddress(buffer.AsSpan(0, n), key))
                {
                    // Its next datagrams follow the proof, as an opening's do.
                    if (Enqueue(openings, ref queuedOpenings, MaxQueuedOpenings, buffer, n, key, movesFrom: at.Key))
                    {
                        opening.TryAdd(key, 0);
                    }
                }
                else
                {
                    Stash(key, buffer.AsSpan(0, n));
                    AnswerConnect(from, key, accept: false);
                }
            }
            else if (ProvesAddress(buffer.AsSpan(0, n), key))
            {
                if (Enqueue(openings, ref queuedOpenings, MaxQueuedOpenings, buffer, n, key))
                {
                    opening.TryAdd(key, 0);
                }
            }
            else if (MayBeNew(buffer.AsSpan(0, n)))
            {
                // A new client whose cookie, or the datagram that echoed it, was lost on the way: another one, and its
                // KCP's next datagram brings the proof. Its other datagrams until then are no sign of a forgotten
                // conversation: a disconnect would end it before it began. What it carries is taken in once the proof
                // came, not left to its next resend.
                Stash(key, buffer.AsSpan(0, n));
                AnswerConnect(from, key, accept: false);
            }
            else
            {
                // Traffic of a conversation this server does not hold (it restarted, or closed it): end it.
                ReplyUnknown(from, conv, receiverControl);
            }
        }
    }

    private static bool StartsFresh(ReadOnlySpan<byte> datagram)
    {
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(datagram[5..]);
        return count <= datagram.Length - HeadSize && KcpCookie.StartsFresh(datagram.Slice(HeadSize, (int)count));
    }

    private void Stash(ConversationKey key, ReadOnlySpan<byte> datagram)
    {
        if (stashed.Count < MaxStashed)
        {
            stashed[key] = new Stashed(datagram.ToArray(), server.NowMs);
        }
    }

    private static bool MayBeNew(ReadOnlySpan<byte> datagram)
    {
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(datagram[5..]);
        return count <= datagram.Length - HeadSize && KcpCookie.MayBeNew(datagram.Slice(HeadSize, (int)count));
    }

    private bool ProvesAddress(ReadOnlySpan<byte> datagram, ConversationKey key)
    {
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(datagram[5..]);
        return count <= datagram.Length - HeadSize
            && cookie.TryFind(datagram.Slice(HeadSize, (int)count), key.Endpoint, key.Conv, Now, out _, out _);
    }

    // Receive thread: the cookie, then the accept (the client then has the cookie when it learns it is accepted),
    // within the answer budget. Nothing is held; a repeated request is answered again (an answer may have been lost).
    private void AnswerConnect(SocketAddress from, ConversationKey key, bool accept = true)
    {
        long now = server.NowMs;
        if (now - answerWindowMs >= 1000)
        {
            answerWindowMs = now;
            answersInWindow = 0;
            unaskedInWindow = 0;
            answersPerSource.Clear();
            answersPerAddress.Clear();
        }
        uint ip = (uint)(key.Endpoint >> 16);
        answersPerSource.TryGetValue(key.Endpoint, out int fromSource);
        answersPerAddress.TryGetValue(ip, out int fromAddress);
        string? refused = answersInWindow >= ConnectAnswersPerSecond ? $"more than {ConnectAnswersPerSecond} a second in all"
            : fromSource >= ConnectAnswersPerSource ? $"more than {ConnectAnswersPerSource} a second from it"
            : fromAddress >= ConnectAnswersPerAddress ? $"more than {ConnectAnswersPerAddress} a second from its address"
            : !accept && unaskedInWindow >= UnaskedAnswersPerSecond ? $"more than {UnaskedAnswersPerSecond} cookies a second that no connect request asked for"
            : null;
        if (refused != null)
        {
            server.Stats.CountRefused();
            if (refusedLines.Take(now))
            {
                server.Log($"game: KCP {ToEndPoint(from)} {(accept ? "connect request" : "datagram")} not answered: {refused}");
            }
            return;
        }
        answersInWindow++;
        if (!accept)
        {
            unaskedInWindow++;
        }
        if (fromSource > 0 || answersPerSource.Count < TrackedSources)
        {
            answersPerSource[key.Endpoint] = fromSource + 1;
        }
        if (fromAddress > 0 || answersPerAddress.Count < TrackedSources)
        {
            answersPerAddress[ip] = fromAddress + 1;
        }
        cookie.WritePush(cookieScratch, key.Endpoint, key.Conv, Now);
        SendTo(cookieScratch, cookieScratch.Length, from);
        if (accept)
        {
            new KcpHead(KcpProtocalType.ACK, key.Conv, 0).WriteTo(receiverControl);
            SendTo(receiverControl, HeadSize, from);
        }
    }

    private bool Enqueue(ConcurrentQueue<Datagram> into, ref int waiting, int cap, byte[] buffer, int n, ConversationKey key, ConversationKey? movesFrom = null)
    {
        if (Interlocked.Increment(ref waiting) > cap)
        {
            Interlocked.Decrement(ref waiting);
            Dropped($"more than {cap} wait for the game thread");
            return false;
        }
        into.Enqueue(new Datagram(Copy(buffer, n), n, key, movesFrom));
        server.Wake();
        return true;
    }

    // Receive thread (the only one that counts up): a held conversation's datagram waits ahead while its conversation and
    // its address have few waiting, behind them within their budgets, or is dropped.
    private void EnqueueHeld(KcpPlayer player, byte[] buffer, int n, ConversationKey key)
    {
        AddressShare share = player.Share;
        int waiting = Volatile.Read(ref player.Waiting);
        int players = Volatile.Read(ref share.Players);
        if (waiting < AheadPerConversation && n <= ClientDatagram && Volatile.Read(ref share.Ahead) < Math.Max(AheadPerAddress, PerAddressPerPlayer * players))
        {
            if (Interlocked.Increment(ref queued) > options.MaxQueuedDatagrams)
            {
                Interlocked.Decrement(ref queued);
                Dropped($"more than {options.MaxQueuedDatagrams} wait for the game thread");
                return;
            }
            Interlocked.Increment(ref player.Waiting);
            Interlocked.Increment(ref share.Ahead);
            queue.Enqueue(new Datagram(Copy(buffer, n), n, key, Player: player, Share: share));
            server.Wake();
            return;
        }
        string? full = waiting >= MaxWaitingPerConversation ? $"more than {MaxWaitingPerConversation} of its conversation's wait for the game thread"
            : Volatile.Read(ref share.Behind) >= Math.Max(MaxBehindPerAddress, PerAddressPerPlayer * players) ? "too many of its address's wait for the game thread"
            : Volatile.Read(ref behindBytes) + n > MaxBehindBytes ? $"more than {MaxBehindBytes} bytes of busy conversations' datagrams wait for the game thread"
            : null;
        if (full != null)
        {
            Dropped(full);
            return;
        }
        byte[] data = Copy(buffer, n);
        Interlocked.Increment(ref player.Waiting);
        Interlocked.Increment(ref share.Behind);
        Interlocked.Add(ref behindBytes, data.Length);
        behind.Enqueue(new Datagram(data, n, key, Player: player, Share: share, Behind: true));
        server.Wake();
    }

    private static byte[] Copy(byte[] buffer, int n)
    {
        byte[] data = ArrayPool<byte>.Shared.Rent(n);
        Buffer.BlockCopy(buffer, 0, data, 0, n);
        return data;
    }

    private void Dropped(string why)
    {
        server.Stats.CountDropped();
        if (droppedLines.Take(server.NowMs))
        {
            server.Log("game: KCP datagram dropped: " + why);
        }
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
    /// Game thread: takes up to the per-pass share of waiting datagrams (openings and held conversations, each
    /// from its own queue), then steps every conversation that is due; returns ms until the next one is (-1 when
    /// none has anything in flight), 0 while datagrams still wait.
    /// </summary>
    public int Pump()
    {
        for (int i = 0; i < OpeningsPerPass && openings.TryDequeue(out Datagram d); i++)
        {
            Interlocked.Decrement(ref queuedOpenings);
            Take(d);
            // Held now (or refused): what follows goes the usual way.
            opening.TryRemove(d.Key, out _);
        }
        for (int i = 0; i < options.MaxDatagramsPerPass && queue.TryDequeue(out Datagram d); i++)
        {
            Interlocked.Decrement(ref queued);
            Take(d);
        }
        for (int i = 0; i < BehindPerPass && behind.TryDequeue(out Datagram d); i++)
        {
            Take(d);
        }
        uint now = Now;
        int wait = -1;
        if (stepping.Count > 0)
        {
            walk.Clear();
            walk.AddRange(stepping);
            foreach (KcpPlayer player in walk)
            {
                if (!player.IsOpen)
                {
                    stepping.Remove(player);
                    continue;
                }
                int due = (int)(player.NextUpdate - now);
                if (due <= 0)
                {
                    player.Update(now);
                    if (player.Idle)
                    {
                        stepping.Remove(player);
                        continue;
                    }
                    due = (int)(player.NextUpdate - now);
                }
                wait = wait < 0 ? Math.Max(due, 0) : Math.Clamp(due, 0, wait);
            }
            walk.Clear();
        }
        return HasWork ? 0 : wait;
    }

    private void Take(Datagram d)
    {
        if (d.Player is { } player)
        {
            Interlocked.Decrement(ref player.Waiting);
            if (d.Behind)
            {
                Interlocked.Decrement(ref d.Share!.Behind);
                Interlocked.Add(ref behindBytes, -d.Bytes.Length);
            }
            else
            {
                Interlocked.Decrement(ref d.Share!.Ahead);
            }
        }
        try
        {
            if (d.MovesFrom is { } old && !AnotherClient(old, d.Bytes.AsSpan(0, d.Length)))
            {
                if (!Move(old, d.Key))
                {
                    return;
                }
                TakeStashed(d.Key);
                Handle(d.Bytes.AsSpan(0, d.Length), d.Key);
                return;
            }
            bool held = conversations.ContainsKey(d.Key);
            Handle(d.Bytes.AsSpan(0, d.Length), d.Key);
            if (!held && conversations.ContainsKey(d.Key))
            {
                // Opened by this proof: the data that brought its cookie need not wait for the client's resend.
                TakeStashed(d.Key);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(d.Bytes);
        }
    }

    // Game thread: whether a datagram that answered the challenge comes from another client with the same conversation
    // id (apps number their sockets alike) rather than from the one held at old: that one has acknowledged our data, and
    // its acknowledgements never go back to nothing. Such a client gets a conversation of its own.
    private bool AnotherClient(ConversationKey old, ReadOnlySpan<byte> datagram)
    {
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(datagram[5..]);
        return conversations.TryGetValue(old, out KcpPlayer? player) && player.ClientReceived
            && count <= datagram.Length - HeadSize && KcpCookie.ReceivedNothing(datagram.Slice(HeadSize, (int)count));
    }

    private void TakeStashed(ConversationKey key)
    {
        if (stashed.TryRemove(key, out Stashed first) && server.NowMs - first.AtMs <= KcpCookie.LifetimeMs)
        {
            Handle(first.Bytes, key);
        }
    }

    private void Handle(ReadOnlySpan<byte> datagram, ConversationKey key)
    {
        // The conversation may have ended, or begun, since the receive thread looked.
        conversations.TryGetValue(key, out KcpPlayer? held);
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(datagram[5..]);
        if (count > datagram.Length - HeadSize)
        {
            string what = $"datagram announces {count} bytes and carries {datagram.Length - HeadSize}";
            if (held != null)
            {
                held.Reject(what);
            }
            else
            {
                Ignored(ToSocketAddress(key.Endpoint), what);
            }
            return;
        }
        ReadOnlySpan<byte> segments = datagram.Slice(HeadSize, (int)count);
        bool proven = cookie.TryFind(segments, key.Endpoint, key.Conv, Now, out uint issued, out bool carriesCookie);
        if (held != null && proven && KcpCookie.IsLater(issued, held.ProvenAt))
        {
            // A connect request answered since this conversation was proven, and echoed from its address: an app that
            // restarted (its sockets and conversation ids start again from the same numbers), once its stream starts
            // again from the start; a repeated request of the same client otherwise.
            held.ProvenAt = issued;
            if (held.ReceiveNext > 0)
            {
                held.RestartProvenMs = Now;
            }
        }
        // The client of a held conversation that has acknowledged our data never again says it received nothing (its
        // acknowledgements only grow); its first segment, resent because our acknowledgement was lost, is no restart.
        if (held != null && held.RestartProvenMs is uint since && Now - since <= KcpCookie.LifetimeMs
            && held.ClientReceived && KcpCookie.StartsFresh(segments))
        {
            uint provenAt = held.ProvenAt;
            held.Close("the client started the conversation again", farewell: false);
            held = Open(key, provenAt);
            if (held == null)
            {
                return;
            }
        }
        if (held == null)
        {
            if (!proven)
            {
                ReplyUnknown(ToSocketAddress(key.Endpoint), key.Conv, control);
                return;
            }
            held = Open(key, issued);
            if (held == null)
            {
                return;
            }
        }
        if (carriesCookie)
        {
            int n = KcpCookie.Strip(segments, stripScratch);
            segments = stripScratch.AsSpan(0, n);
        }
        if (segments.Length == 0)
        {
            return;
        }
        held.LastReceiveMs = server.NowMs;
        if (!held.Input(segments, Now))
        {
            held.Reject("malformed KCP segments");
        }
    }

    // Game thread: the conversation held at old goes on at key, whose address echoed a challenge. False when it cannot
    // (it ended meanwhile, or the new address is at its cap): the datagram is dropped and the conversation stays.
    private bool Move(ConversationKey old, ConversationKey key)
    {
        if (conversations.ContainsKey(key) || !conversations.TryGetValue(old, out KcpPlayer? player) || !player.IsOpen)
        {
            return conversations.ContainsKey(key);
        }
        uint ip = (uint)(key.Endpoint >> 16);
        SocketAddress to = ToSocketAddress(key.Endpoint);
        string? refused = server.Readmit(player, ip);
        if (refused != null)
        {
            server.Stats.CountRefused();
            if (refusedLines.Take(server.NowMs))
            {
                server.Log($"game: {player} not moved to {ToEndPoint(to)}: {refused}");
            }
            return false;
        }
        EndPoint was = player.RemoteEndPoint;
        conversations.TryRemove(old, out _);
        player.MoveTo(to, ip);
        if (player.Share.Ip != ip)
        {
            GiveBackShare(player.Share);
            player.Share = ShareOf(ip);
        }
        conversations[key] = player;
        heldById[key.Conv] = new HeldAt(key, 1);
        if (server.TakeConnectionLine())
        {
            server.Log($"game: {player} moved from {was}");
        }
        return true;
    }

    // A proven conversation becomes a player, within the server's caps.
    private KcpPlayer? Open(ConversationKey key, uint provenAt)
    {
        SocketAddress from = ToSocketAddress(key.Endpoint);
        uint ip = (uint)(key.Endpoint >> 16);
        string? refused = server.Admit(ip);
        if (refused != null)
        {
            server.Stats.CountRefused();
            if (refusedLines.Take(server.NowMs))
            {
                server.Log($"game: KCP {ToEndPoint(from)} refused: {refused}");
            }
            SendControl(from, KcpProtocalType.FIN, key.Conv);
            return null;
        }
        var player = new KcpPlayer(server, this, key.Conv, from, ip) { ProvenAt = provenAt, Held = true, Share = ShareOf(ip) };
        conversations[key] = player;
        heldById.AddOrUpdate(key.Conv, new HeldAt(key, 1), (_, at) => at with { Count = at.Count + 1 });
        server.OnPlayerOpened(player);
        return player;
    }

    // Game thread: the waiting counts of an address's held conversations, kept while one is held.
    private AddressShare ShareOf(uint ip)
    {
        if (!shares.TryGetValue(ip, out AddressShare? share))
        {
            shares[ip] = share = new AddressShare(ip);
        }
        share.Players++;
        return share;
    }

    private void GiveBackShare(AddressShare share)
    {
        if (--share.Players == 0 && shares.TryGetValue(share.Ip, out AddressShare? held) && held == share)
        {
            shares.Remove(share.Ip);
        }
    }

    /// <summary>Game thread: rate-limited lines of a finished window are reported.</summary>
    public void CheckIdle(long nowMs)
    {
        foreach (var (key, entry) in stashed)
        {
            if (nowMs - entry.AtMs > KcpCookie.LifetimeMs)
            {
                stashed.TryRemove(key, out _);
            }
        }
        junkLines.Flush(nowMs);
        refusedLines.Flush(nowMs);
        droppedLines.Flush(nowMs);
    }

    /// <summary>Bytes waiting to be sent or acknowledged over all conversations (game thread).</summary>
    public long PendingBytes => pendingBytes;

    /// <summary>A conversation's waiting bytes changed by <paramref name="delta"/> (game thread).</summary>
    public void CountPending(long delta) => pendingBytes += delta;

    /// <summary>
    /// Game thread: room for <paramref name="length"/> more bytes under the cap over all conversations. Past it, the
    /// conversations whose clients have acknowledged nothing for a while are closed, the longest silent first, until a
    /// quarter of the cap is free; those that make progress stay, however much they hold. False when
    /// <paramref name="player"/> itself was closed.
    /// </summary>
    public bool MakeRoom(KcpPlayer player, int length)
    {
        long cap = options.MaxTotalKcpSendBytes;
        long now = server.NowMs;
        if (pendingBytes + length <= cap || now < nextShedMs)
        {
            return true;
        }
        nextShedMs = now + ShedEveryMs;
        KcpPlayer[] silent = conversations.Values
            .Where(p => p.IsOpen && p.PendingSendBytes > 0 && now - p.ProgressMs >= ShedSilentMs)
            .OrderBy(p => p.ProgressMs)
            .ToArray();
        foreach (KcpPlayer p in silent)
        {
            if (pendingBytes + length <= cap - cap / 4)
            {
                break;
            }
            p.Close($"{p.PendingSendBytes} bytes wait to be sent, the client acknowledged nothing for {now - p.ProgressMs} ms " +
                $"and all KCP conversations together hold more than {cap}");
        }
        return player.IsOpen;
    }

    /// <summary>The held conversations (game thread).</summary>
    public IEnumerable<KcpPlayer> Players => conversations.Values;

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

    /// <summary>The conversation has input or a send to step (game thread).</summary>
    public void Touch(KcpPlayer player)
    {
        if (player.Held)
        {
            stepping.Add(player);
        }
    }

    /// <summary>A player closed: its conversation is no longer held (game thread).</summary>
    public void Forget(KcpPlayer player)
    {
        stepping.Remove(player);
        var key = new ConversationKey(Endpoint(player.Address), player.Conv);
        if (!conversations.TryRemove(new KeyValuePair<ConversationKey, KcpPlayer>(key, player)))
        {
            return;
        }
        GiveBackShare(player.Share);
        if (heldById.TryGetValue(key.Conv, out HeldAt at) && at.Count > 1)
        {
            // Another conversation keeps the id: find where, so it can still move.
            ConversationKey other = conversations.Keys.FirstOrDefault(k => k.Conv == key.Conv);
            heldById[key.Conv] = new HeldAt(other, at.Count - 1);
        }
        else
        {
            heldById.TryRemove(key.Conv, out _);
        }
    }

    public void Dispose()
    {
        foreach (KcpPlayer player in conversations.Values.ToArray())
        {
            player.Close("server stopped");
        }
        conversations.Clear();
        heldById.Clear();
        stashed.Clear();
        disposed = true;
        socket.Dispose();
        receiver.Join(2000);
        while (queue.TryDequeue(out Datagram d))
        {
            ArrayPool<byte>.Shared.Return(d.Bytes);
        }
        while (openings.TryDequeue(out Datagram d))
        {
            ArrayPool<byte>.Shared.Return(d.Bytes);
        }
        while (behind.TryDequeue(out Datagram d))
        {
            ArrayPool<byte>.Shared.Return(d.Bytes);
        }
    }

    // IPv4 sockaddr: family (2 bytes), port (2, network order), address (4): address and port in one number.
    private static ulong Endpoint(SocketAddress address)
    {
        Span<byte> b = address.Buffer.Span;
        return ((ulong)BinaryPrimitives.ReadUInt32BigEndian(b.Slice(4, 4)) << 16) | BinaryPrimitives.ReadUInt16BigEndian(b.Slice(2, 2));
    }

    private static SocketAddress ToSocketAddress(ulong endpoint)
    {
        var address = new SocketAddress(AddressFamily.InterNetwork);
        Span<byte> b = address.Buffer.Span;
        BinaryPrimitives.WriteUInt16BigEndian(b.Slice(2, 2), (ushort)endpoint);
        BinaryPrimitives.WriteUInt32BigEndian(b.Slice(4, 4), (uint)(endpoint >> 16));
        return address;
    }

    private static EndPoint ToEndPoint(SocketAddress address) => new IPEndPoint(IPAddress.Any, 0).Create(address);

    /// <summary>A conversation: the client's address and port, and its conversation id.</summary>
    private readonly record struct ConversationKey(ulong Endpoint, uint Conv);

    /// <summary>
    /// A received datagram for the game thread; <see cref="MovesFrom"/>: it proved a held conversation's new address;
    /// <see cref="Player"/> and <see cref="Share"/>: the held conversation and address whose waiting count it took, ahead or <see cref="Behind"/>.
    /// </summary>
    private readonly record struct Datagram(byte[] Bytes, int Length, ConversationKey Key, ConversationKey? MovesFrom = null,
        KcpPlayer? Player = null, AddressShare? Share = null, bool Behind = false);

    /// <summary>A datagram kept for a conversation's new address until it proves itself.</summary>
    private readonly record struct Stashed(byte[] Bytes, long AtMs);

    /// <summary>Where a conversation id is held, and at how many addresses.</summary>
    private readonly record struct HeldAt(ConversationKey Key, int Count);
}

/// <summary>Datagrams of an address's held conversations that wait for the game thread, ahead and behind (counted by the receive thread).</summary>
internal sealed class AddressShare(uint ip)
{
    public uint Ip { get; } = ip;

    /// <summary>Held conversations at this address (game thread).</summary>
    public int Players;

    public int Ahead;

    public int Behind;
}
