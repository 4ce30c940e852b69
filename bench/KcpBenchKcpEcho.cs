using System.Net;
using System.Net.Sockets;
using Kcp;

namespace Bench;

/// <summary>
/// KCP over UDP between two of this repository's control blocks: no-delay 2 (time-outs grow by half the
/// measured RTO, as kcp-go's no-delay 1 does), interval 10 ms, fast resend 2, congestion window off,
/// windows 128. The benchmark thread drives the client block, a server thread an echo block.
/// </summary>
internal sealed class KcpBenchKcpEcho : IKcpBenchEcho
{
    private const uint Conv = 7;

    private readonly Socket serverSocket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket clientSocket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly SocketAddress clientAddress = new(AddressFamily.InterNetwork);
    private readonly KcpControlBlock client;
    private readonly KcpBenchRelay? relay;
    private readonly Thread thread;
    private readonly byte[] datagram = new byte[65536];
    private volatile bool stopping;
    private bool ackPending;   // acknowledgements taken in and not flushed yet

    public KcpBenchKcpEcho(double loss)
    {
        serverSocket.ReceiveBufferSize = 4 << 20;
        clientSocket.ReceiveBufferSize = 4 << 20;
        serverSocket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var serverEndPoint = (IPEndPoint)serverSocket.LocalEndPoint!;
        relay = loss > 0 ? new KcpBenchRelay(serverEndPoint, loss, seed: 3) : null;
        clientSocket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        clientSocket.Connect(relay?.EndPoint ?? serverEndPoint);
        client = Configure(new KcpControlBlock(Conv, (buffer, length, _) => clientSocket.Send(buffer.AsSpan(0, length))));
        thread = new Thread(Serve) { IsBackground = true };
        thread.Start();
    }

    private static KcpControlBlock Configure(KcpControlBlock kcp)
    {
        kcp.SetNoDelay(2, 10, 2, true);
        kcp.SetWindowSize(128, 128);
        return kcp;
    }

    private static uint Now => (uint)(System.Diagnostics.Stopwatch.GetTimestamp() * 1000 / System.Diagnostics.Stopwatch.Frequency);

    private void Serve()
    {
        byte[] buffer = new byte[65536];
        byte[] message = new byte[65536];
        using KcpControlBlock server = Configure(new KcpControlBlock(Conv,
            (b, length, _) => serverSocket.SendTo(b.AsSpan(0, length), SocketFlags.None, clientAddress)));
        while (!stopping)
        {
            try
            {
                bool any = false;
                while (any ? serverSocket.Poll(0, SelectMode.SelectRead) : KcpBenchWait.Readable(serverSocket, 1000))
                {
                    int n = serverSocket.ReceiveFrom(buffer, SocketFlags.None, clientAddress);
                    server.Input(buffer.AsSpan(0, n));
                    any = true;
                }
                server.Update(Now);
                int m;
                while ((m = server.Receive(message)) >= 0) server.Send(message.AsSpan(0, m));
                if (any) server.Flush();
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }

    // As the client's service pumps: take in what arrived, hand the messages over, and flush once, so
    // the acknowledgements ride with the replies the caller sends in between instead of a datagram
    // of their own.
    public void Send(ReadOnlySpan<byte> message)
    {
        client.Send(message);
        client.Update(Now);
        client.Flush();
        ackPending = false;
    }

    public int Receive(Span<byte> destination)
    {
        int n = client.Receive(destination);
        if (n >= 0) return n;
        if (ackPending)
        {
            client.Flush();
            ackPending = false;
        }
        bool any = false;
        while (any ? clientSocket.Poll(0, SelectMode.SelectRead) : KcpBenchWait.Readable(clientSocket, 1000))
        {
            int length = clientSocket.Receive(datagram);
            client.Input(datagram.AsSpan(0, length));
            any = true;
        }
        client.Update(Now);
        n = client.Receive(destination);
        if (any)
        {
            if (n >= 0) ackPending = true;
            else client.Flush();
        }
        return n;
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join(1000);
        relay?.Dispose();
        client.Dispose();
        serverSocket.Dispose();
        clientSocket.Dispose();
    }
}
