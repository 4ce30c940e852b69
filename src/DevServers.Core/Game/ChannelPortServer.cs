using System.Net;
using System.Net.Sockets;
using Main;
using ProtoBuf;

namespace DevServers.Game;

/// <summary>
/// The framework-channel port: reads client packets in <see cref="PacketHeaderLayout"/> form and answers each
/// heartbeat (id 1) with the server's heartbeat (id 2). Each connection runs on the thread pool; a bad header
/// ends that connection only. Owns the listener and its connections until <see cref="StopAsync"/>.
/// </summary>
internal sealed class ChannelPortServer
{
    private readonly GameServer server;
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly Task acceptLoop;
    private readonly List<Task> connections = new();

    public ChannelPortServer(GameServer server, IPAddress address, int port)
    {
        this.server = server;
        PacketHeaderLayout.Register<ChannelPacketHeader>();
        listener = new TcpListener(address, port);
        listener.Start();
        acceptLoop = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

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
                continue;
            }
            lock (connections)
            {
                connections.RemoveAll(t => t.IsCompleted);
                connections.Add(ServeAsync(client));
            }
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        string who = "channel " + client.Client.RemoteEndPoint;
        server.Stats.CountOpened();
        server.Log($"game: {who} opened");
        string reason = "client closed";
        using (client)
        {
            client.NoDelay = true;
            NetworkStream stream = client.GetStream();
            var header = new ChannelPacketHeader();
            var reply = new ChannelPacketHeader();
            var answer = new MemoryStream(64);
            var scratch = new MemoryStream(64);
            byte[] bytes = new byte[PacketHeaderLayout.MaxHeaderValue];
            try
            {
                while (true)
                {
                    if (!await ReadExactlyAsync(stream, bytes, PacketHeaderLayout.HeaderLength).ConfigureAwait(false)) break;
                    header.Id = 0;
                    header.PacketLength = 0;
                    PacketHeaderLayout.ReadHeader(new MemoryStream(bytes, 0, PacketHeaderLayout.HeaderLength), header);
                    if (header.Id < 1 || header.PacketLength < PacketHeaderLayout.PrefixLength || header.PacketLength > PacketHeaderLayout.MaxHeaderValue)
                    {
                        server.Stats.CountRejected();
                        reason = $"rejected: bad header (id {header.Id}, length {header.PacketLength})";
                        break;
                    }
                    if (!await ReadExactlyAsync(stream, bytes, header.PacketLength).ConfigureAwait(false)) break;
                    server.Stats.CountIn();
                    if (header.Id != PacketHeaderLayout.ClientHeartBeatId || !AnswerHeartBeats) continue;
                    answer.SetLength(0);
                    PacketHeaderLayout.Write(reply, HeartBeatAnswer.Instance, PacketHeaderLayout.ServerHeartBeatId, answer, scratch);
                    await stream.WriteAsync(answer.GetBuffer().AsMemory(0, (int)answer.Length), stop.Token).ConfigureAwait(false);
                    server.Stats.CountOut();
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ProtoBuf.ProtoException or OperationCanceledException or EndOfStreamException)
            {
                reason = stop.IsCancellationRequested ? "server stopped" : "rejected: " + e.Message;
                if (!stop.IsCancellationRequested && e is ProtoBuf.ProtoException) server.Stats.CountRejected();
            }
        }
        server.Stats.CountClosed();
        server.Log($"game: {who} closed ({reason})");
    }

    private async Task<bool> ReadExactlyAsync(NetworkStream stream, byte[] buffer, int count)
    {
        int read = 0;
        while (read < count)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(read, count - read), stop.Token).ConfigureAwait(false);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }

    public async Task StopAsync()
    {
        stop.Cancel();
        listener.Stop();
        Task[] pending;
        lock (connections) pending = connections.ToArray();
        try
        {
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
        public static readonly HeartBeatAnswer Instance = new();
    }
}
