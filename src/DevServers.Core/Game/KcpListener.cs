using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Main;

namespace DevServers.Game;

/// <summary>
/// The server's KCP side: one UDP socket (on 127.0.0.1 unless told otherwise), a receive thread that only hands datagrams to the
/// game thread, and the conversations by client address. Everything else runs on the game thread.
/// Owns the socket and the conversations; <see cref="Dispose"/> releases them.
/// </summary>
internal sealed class KcpListener : IDisposable
{
    /// <summary>Client datagram head: type, conversation id, byte count (bytes).</summary>
    private const int HeadSize = KcpHead.Size;
    private const int MaxDatagram = 65536;

    private readonly GameServer server;
    private readonly Socket socket;
    private readonly Thread receiver;
    private readonly Dictionary<SocketAddress, KcpPlayer> players = new();
    private readonly List<KcpPlayer> walk = new();
    private readonly byte[] sendScratch = new byte[MaxDatagram];
    private readonly byte[] control = new byte[HeadSize];
    private readonly long startTicks = Stopwatch.GetTimestamp();
    private readonly SendOrPostCallback onDatagram;
    private volatile bool disposed;

    public KcpListener(GameServer server, IPAddress address, int port)
    {
        this.server = server;
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(new IPEndPoint(address, port));
            // The receive thread looks at the stop flag at least this often (ms).
            socket.ReceiveTimeout = 250;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        onDatagram = o => Handle((Datagram)o!);
        receiver = new Thread(Receive) { IsBackground = true, Name = "game server KCP receive" };
        receiver.Start();
    }

    public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;

    public int Count => players.Count;

    /// <summary>KCP time (ms since the listener started).</summary>
    public uint Now => (uint)Stopwatch.GetElapsedTime(startTicks).TotalMilliseconds;

    /// <summary>Receive room for one whole client message, shared by the conversations (game thread).</summary>
    public byte[] MessageScratch { get; } = new byte[KChannel.MaxMessageSize];

    // Receive thread: copy and hand over, nothing else.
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
            byte[] data = ArrayPool<byte>.Shared.Rent(Math.Max(n, 1));
            Buffer.BlockCopy(buffer, 0, data, 0, n);
            var address = new SocketAddress(AddressFamily.InterNetwork);
            from.Buffer.Span.CopyTo(address.Buffer.Span);
            server.Context.Post(onDatagram, new Datagram(data, n, address));
        }
    }

    private void Handle(Datagram d)
    {
        try
        {
            Handle(d.Bytes.AsSpan(0, d.Length), d.From);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(d.Bytes);
        }
    }

    private void Handle(ReadOnlySpan<byte> datagram, SocketAddress from)
    {
        players.TryGetValue(from, out KcpPlayer? player);
        if (datagram.Length < HeadSize)
        {
            Bad(player, from, $"datagram of {datagram.Length} bytes");
            return;
        }
        byte type = datagram[0];
        uint conv = BinaryPrimitives.ReadUInt32LittleEndian(datagram[1..]);
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(datagram[5..]);
        switch (type)
        {
            case KcpProtocalType.SYN:
                if (player != null && player.Conv != conv)
                {
                    player.Close("replaced by a new connection from the same address");
                    player = null;
                }
                if (player == null)
                {
                    player = new KcpPlayer(server, this, conv, from);
                    players.Add(from, player);
                    server.OnPlayerOpened(player);
                }
                // Also for a repeated request: the first accept may have been lost.
                SendControl(from, KcpProtocalType.ACK, conv);
                break;
            case KcpProtocalType.PSH:
                if (player == null || player.Conv != conv)
                {
                    // Traffic of a conversation this server does not hold (it restarted, or closed it): end it.
                    SendControl(from, KcpProtocalType.FIN, conv);
                    return;
                }
                if (count > datagram.Length - HeadSize)
                {
                    Bad(player, from, $"datagram announces {count} bytes and carries {datagram.Length - HeadSize}");
                    return;
                }
                player.LastReceiveMs = server.NowMs;
                if (!player.Input(datagram.Slice(HeadSize, (int)count), Now))
                {
                    player.Reject("malformed KCP segments");
                }
                break;
            default:
                Bad(player, from, $"datagram of type {type}");
                break;
        }
    }

    private void Bad(KcpPlayer? player, SocketAddress from, string what)
    {
        if (player != null)
        {
            player.Reject(what);
            return;
        }
        server.Stats.CountRejected();
        server.Log($"game: KCP {new IPEndPoint(IPAddress.Any, 0).Create(from)} ignored: {what}");
    }

    /// <summary>Steps every conversation that is due; returns ms until the next one is (at most 50).</summary>
    public int Pump()
    {
        uint now = Now;
        int wait = 50;
        if (players.Count == 0)
        {
            return wait;
        }
        walk.Clear();
        walk.AddRange(players.Values);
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
        return wait;
    }

    /// <summary>The open conversations (game thread).</summary>
    public IEnumerable<KcpPlayer> Players => players.Values;

    /// <summary>KCP output of a conversation: type byte 0, then the segments.</summary>
    public void SendData(SocketAddress to, byte[] segments, int count)
    {
        sendScratch[0] = KcpProtocalType.PSH;
        Buffer.BlockCopy(segments, 0, sendScratch, 1, count);
        SendTo(sendScratch, count + 1, to);
    }

    /// <summary>An accept or a disconnect: 9 bytes {type, conv, 0}.</summary>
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
            server.Log("game: KCP send error: " + e.Message);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Forget(KcpPlayer player)
    {
        if (players.TryGetValue(player.Address, out KcpPlayer? held) && held == player)
        {
            players.Remove(player.Address);
        }
    }

    public void Dispose()
    {
        foreach (KcpPlayer player in players.Values.ToArray())
        {
            player.Close("server stopped");
        }
        disposed = true;
        socket.Dispose();
        receiver.Join(2000);
    }

    private sealed record Datagram(byte[] Bytes, int Length, SocketAddress From);
}
