/*
 * Echoes each message as a bare datagram, with no resending, as the reference for the reliable
 * transports. The client socket belongs to the benchmark thread and the server socket to the Serve
 * thread, with a relay between them on request.
 */
using System.Net;
using System.Net.Sockets;

namespace Bench;

/// <summary>The baseline: each message is one plain UDP datagram, echoed by a server thread.</summary>
internal sealed class KcpBenchUdpEcho : IKcpBenchEcho
{
    private readonly Socket server = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket client = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly KcpBenchRelay? relay;
    private readonly Thread thread;
    private volatile bool stopping;

    /// <param name="throughRelay">Route through a relay that drops nothing, to compare like with like with the lossy runs.</param>
    public KcpBenchUdpEcho(bool throughRelay)
    {
        server.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var serverEndPoint = (IPEndPoint)server.LocalEndPoint!;
        // With drop 0 the relay's random test never succeeds, so the seed has no effect and only
        // the extra hop is added.
        relay = throughRelay ? new KcpBenchRelay(serverEndPoint, drop: 0, seed: 1) : null;
        client.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // The client talks to the relay if there is one, and the server then sees the relay as the
        // sender and answers through it.
        client.Connect(relay?.EndPoint ?? serverEndPoint);
        thread = new Thread(Serve) { IsBackground = true };
        thread.Start();
    }

    private void Serve()
    {
        byte[] buffer = new byte[65536];
        var from = new SocketAddress(AddressFamily.InterNetwork);
        while (!stopping)
        {
            try
            {
                // Returns after about 1 ms without traffic, so the stopping flag is checked
                // regularly.
                if (!KcpBenchWait.Readable(server, 1000)) continue;
                int n = server.ReceiveFrom(buffer, SocketFlags.None, from);
                server.SendTo(buffer.AsSpan(0, n), SocketFlags.None, from);
            }
            catch (ObjectDisposedException)
            {
                // Reached when Dispose closes the socket while the thread is still running after
                // the join timed out.
                return;
            }
        }
    }

    public void Send(ReadOnlySpan<byte> message) => client.Send(message);

    /// <summary>
    /// −1 only says that nothing came within about 1 ms; deciding that a message is lost is left to
    /// the caller.
    /// </summary>
    public int Receive(Span<byte> destination) =>
        KcpBenchWait.Readable(client, 1000) ? client.Receive(destination) : -1;

    public void Dispose()
    {
        // The flag and the join come first so that the thread normally ends before its socket is
        // closed.
        stopping = true;
        thread.Join(1000);
        relay?.Dispose();
        server.Dispose();
        client.Dispose();
    }
}
