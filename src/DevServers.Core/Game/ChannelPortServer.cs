/*
 * Accepts TCP clients in one loop that the constructor starts, checks each against the connection
 * caps and gives every admitted one its own read loop. That loop reads a fixed-length header,
 * checks it, then reads the body it announces and drops the content; only a heartbeat gets a
 * reply, on the same stream. The loops share the list of connection tasks, which shutdown waits
 * on, and the counts behind the caps, each under its own lock. A place taken at accept is given
 * back after the connection's socket is closed. One cancellation source ends accepting, reading
 * and writing.
 */
using System.Net;
using System.Net.Sockets;
using Main;
using ProtoBuf;

namespace DevServers.Game;

/// <summary>
/// The framework-channel port: reads client packets in <see cref="PacketHeaderLayout"/> form and answers each
/// heartbeat (id 1) with the server's heartbeat (id 2). Each connection runs on the thread pool; a bad header
/// ends that connection only, and so does a packet not complete within the idle time-out. Connections are capped. Owns the listener and its connections until <see cref="StopAsync"/>.
/// </summary>
internal sealed class ChannelPortServer
{
    private readonly GameServer server;
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly Task acceptLoop;
    /// <summary>
    /// Tasks of the connections being served, under a lock on the list itself; finished ones stay
    /// until the next admitted client prunes them.
    /// </summary>
    private readonly List<Task> connections = new();
    private readonly LogLimiter refusedLines;
    // Connections held per client address (under its own lock).
    private readonly Dictionary<IPAddress, int> perAddress = new();
    /// <summary>
    /// Connections held in total; changed together with perAddress and under its lock, so the two
    /// counts agree.
    /// </summary>
    private int open;

    public ChannelPortServer(GameServer server, IPAddress address, int port)
    {
        this.server = server;
        refusedLines = new LogLimiter("refused channel connections", server.Log, server.Options.LogLinesPerWindow);
        PacketHeaderLayout.Register<ChannelPacketHeader>();
        listener = new TcpListener(address, port);
        listener.Start();
        // Last, because the loop runs on this thread up to its first wait and already uses the
        // listener.
        acceptLoop = AcceptAsync();
    }

    /// <summary>
    /// Read from the bound socket, so a server constructed with port 0 reports the port the system
    /// chose.
    /// </summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// While false, heartbeats are still read and counted but get no reply. Volatile, as
    /// connections read it on pool threads while another thread may set it.
    /// </summary>
    public volatile bool AnswerHeartBeats = true;

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException e)
            {
                server.Log("game: channel accept error: " + e.Message);
                // A failed accept costs only that client; the loop goes on for the others.
                continue;
            }
            // Clients whose address can't be read all count under IPAddress.None and share its
            // cap.
            IPAddress from = (client.Client.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
            string? refused = Admit(from);
            if (refused != null)
            {
                server.Stats.CountRefused();
                // Each refusal is counted, but the limiter decides which are logged.
                if (refusedLines.Take(server.NowMs))
                {
                    server.Log($"game: channel {client.Client.RemoteEndPoint} refused: {refused}");
                }
                client.Dispose();
                continue;
            }
            lock (connections)
            {
                connections.RemoveAll(t => t.IsCompleted);
                connections.Add(ServeAsync(client, from));
            }
        }
    }

    // A place under the caps in total and for the address, or why not.
    private string? Admit(IPAddress from)
    {
        lock (perAddress)
        {
            perAddress.TryGetValue(from, out int held);
            if (open >= server.Options.MaxChannelConnections)
            {
                return $"{server.Options.MaxChannelConnections} connections held";
            }
            if (held >= server.Options.MaxChannelConnectionsPerAddress)
            {
                return $"{server.Options.MaxChannelConnectionsPerAddress} connections held for its address";
            }
            // Checked and taken under one lock. With a cap of 2 per address, held goes 0 to 1 to
            // 2, and a third connection is refused until one is released.
            perAddress[from] = held + 1;
            open++;
            return null;
        }
    }

    private void Release(IPAddress from)
    {
        lock (perAddress)
        {
            open--;
            // The last connection of an address removes its entry, so the dictionary holds only
            // addresses with open connections.
            if (perAddress.TryGetValue(from, out int held) && held > 1)
            {
                perAddress[from] = held - 1;
            }
            else
            {
                perAddress.Remove(from);
            }
        }
    }

    private async Task ServeAsync(TcpClient client, IPAddress from)
    {
        // Taken now because the closing log line needs it after the socket is disposed.
        string who = "channel " + client.Client.RemoteEndPoint;
        server.Stats.CountOpened();
        if (server.TakeConnectionLine())
        {
            server.Log($"game: {who} opened");
        }
        // Stands when the stream ends, even in the middle of a packet; the other endings overwrite
        // it.
        string reason = "client closed";
        using (client)
        {
            client.NoDelay = true;
            NetworkStream stream = client.GetStream();
            var header = new ChannelPacketHeader();
            var reply = new ChannelPacketHeader();
            var answer = new MemoryStream(64);
            var scratch = new MemoryStream(64);
            // One buffer serves header and body; the length check below keeps a body from
            // exceeding it.
            byte[] bytes = new byte[PacketHeaderLayout.MaxHeaderValue];
            try
            {
                while (true)
                {
                    // The whole next packet, header and body, within the idle time-out: a client that sends a few
                    // bytes and stops holds nothing for long.
                    using Deadline packetDue = PacketDue();
                    if (!await ReadExactlyAsync(stream, bytes, PacketHeaderLayout.HeaderLength, packetDue.Token).ConfigureAwait(false)) break;
                    // The header object is reused, so a field the next header leaves out would
                    // otherwise keep the previous packet's value.
                    header.Id = 0;
                    header.PacketLength = 0;
                    PacketHeaderLayout.ReadHeader(new MemoryStream(bytes, 0, PacketHeaderLayout.HeaderLength), header);
                    if (header.Id < 1 || header.PacketLength < PacketHeaderLayout.PrefixLength || header.PacketLength > PacketHeaderLayout.MaxHeaderValue)
                    {
                        server.Stats.CountRejected();
                        reason = $"rejected: bad header (id {header.Id}, length {header.PacketLength})";
                        break;
                    }
                    // Overwrites the header bytes, already parsed by now, and runs on what is left
                    // of the same deadline.
                    if (!await ReadExactlyAsync(stream, bytes, header.PacketLength, packetDue.Token).ConfigureAwait(false)) break;
                    server.Stats.CountIn();
                    if (header.Id != PacketHeaderLayout.ClientHeartBeatId || !AnswerHeartBeats) continue;
                    answer.SetLength(0);
                    PacketHeaderLayout.Write(reply, HeartBeatAnswer.Instance, PacketHeaderLayout.ServerHeartBeatId, answer, scratch);
                    // GetBuffer returns the whole backing array, so only the first Length bytes
                    // are sent.
                    await stream.WriteAsync(answer.GetBuffer().AsMemory(0, (int)answer.Length), stop.Token).ConfigureAwait(false);
                    server.Stats.CountOut();
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ProtoBuf.ProtoException or OperationCanceledException or EndOfStreamException)
            {
                // Stop is tested first because it cancels the deadline token too; after that, a
                // cancellation can only mean the idle time-out.
                reason = stop.IsCancellationRequested ? "server stopped"
                    : e is OperationCanceledException ? $"idle for more than {server.Options.IdleTimeoutMs} ms"
                    : "rejected: " + e.Message;
                if (!stop.IsCancellationRequested && e is ProtoBuf.ProtoException) server.Stats.CountRejected();
            }
        }
        Release(from);
        server.Stats.CountClosed();
        if (server.TakeConnectionLine())
        {
            server.Log($"game: {who} closed ({reason})");
        }
    }

    // Cancelled when the server stops or, on the server's clock, when the idle time-out passes.
    private Deadline PacketDue() => new(stop.Token, server.Options.IdleTimeoutMs, server.Options.Time);

    /// <summary>A token that ends with the server or after a time on a clock; owns both sources, released by Dispose.</summary>
    private sealed class Deadline : IDisposable
    {
        private readonly CancellationTokenSource? timeout;
        private readonly CancellationTokenSource linked;

        public Deadline(CancellationToken stop, int ms, TimeProvider time)
        {
            // Zero or less means no time-out: the token then ends only with the server.
            timeout = ms > 0 ? new CancellationTokenSource(TimeSpan.FromMilliseconds(ms), time) : null;
            linked = timeout != null ? CancellationTokenSource.CreateLinkedTokenSource(stop, timeout.Token) : CancellationTokenSource.CreateLinkedTokenSource(stop);
        }

        public CancellationToken Token => linked.Token;

        public void Dispose()
        {
            // A new deadline is made for each packet, and its link registers on the long-lived
            // stop token; undisposed links would pile up there.
            linked.Dispose();
            timeout?.Dispose();
        }
    }

    /// <summary>
    /// Loops because TCP may split a packet: 5 bytes arriving as 2 and 3 take read from 0 to 2 to
    /// 5. False when the client closes first.
    /// </summary>
    private static async Task<bool> ReadExactlyAsync(NetworkStream stream, byte[] buffer, int count, CancellationToken cancel)
    {
        int read = 0;
        while (read < count)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(read, count - read), cancel).ConfigureAwait(false);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }

    public async Task StopAsync()
    {
        // Cancelled before the listener stops, so the accept loop takes the resulting exception as
        // shutdown and not as an accept error.
        stop.Cancel();
        listener.Stop();
        Task[] pending;
        lock (connections) pending = connections.ToArray();
        try
        {
            // Waits at most two seconds; the time-out is swallowed below, so stopping returns even
            // if a connection hasn't ended.
            await Task.WhenAll(pending.Append(acceptLoop)).WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Connections end with the cancellation; whatever they threw was logged by them.
        }
    }

    /// <summary>The server's heartbeat answer: a protocol-buffers message without fields.</summary>
    [ProtoContract]
    private sealed class HeartBeatAnswer
    {
        /// <summary>
        /// Has no state, so all connections can share it.
        /// </summary>
        public static readonly HeartBeatAnswer Instance = new();
    }
}
