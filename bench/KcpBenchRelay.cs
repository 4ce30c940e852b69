using System.Net;
using System.Net.Sockets;

namespace Bench;

/// <summary>
/// A UDP relay between one client and a target on 127.0.0.1 that drops each datagram with a fixed chance
/// (seeded), both ways. Allocates nothing per datagram, so it does not blur the allocation figures.
/// Owns two sockets and two threads; Dispose stops them.
/// </summary>
internal sealed class KcpBenchRelay : IDisposable
{
    private readonly Socket front = Open();   // faces the client
    private readonly Socket back = Open();    // faces the target
    private readonly SocketAddress targetAddress;
    private readonly SocketAddress clientAddress = new(AddressFamily.InterNetwork);
    private readonly Thread[] threads;
    private volatile bool stopping;
    private volatile bool haveClient;

    public KcpBenchRelay(IPEndPoint target, double drop, int seed)
    {
        targetAddress = target.Serialize();
        threads =
        [
            new Thread(() => Pump(front, back, toTarget: true, drop, new Random(seed))) { IsBackground = true },
            new Thread(() => Pump(back, front, toTarget: false, drop, new Random(seed + 1))) { IsBackground = true },
        ];
        foreach (Thread thread in threads) thread.Start();
    }

    public IPEndPoint EndPoint => (IPEndPoint)front.LocalEndPoint!;

    private static Socket Open()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
        {
            ReceiveBufferSize = 4 << 20,
            SendBufferSize = 4 << 20,
        };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    private void Pump(Socket from, Socket to, bool toTarget, double drop, Random random)
    {
        byte[] buffer = new byte[65536];
        var sender = new SocketAddress(AddressFamily.InterNetwork);
        while (!stopping)
        {
            try
            {
                if (!from.Poll(1000, SelectMode.SelectRead)) continue;
                int n = from.ReceiveFrom(buffer, SocketFlags.None, sender);
                if (toTarget && !haveClient)
                {
                    sender.Buffer.CopyTo(clientAddress.Buffer);
                    clientAddress.Size = sender.Size;
                    haveClient = true;
                }
                if (random.NextDouble() < drop) continue;
                if (!toTarget && !haveClient) continue;
                to.SendTo(buffer.AsSpan(0, n), SocketFlags.None, toTarget ? targetAddress : clientAddress);
            }
            catch (SocketException)
            {
                // A reset from a closed port; keep relaying.
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        stopping = true;
        foreach (Thread thread in threads) thread.Join(1000);
        front.Dispose();
        back.Dispose();
    }
}
