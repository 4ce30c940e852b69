using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Interop;

/// <summary>
/// A UDP relay on 127.0.0.1 between one client and a fixed target that drops, duplicates and delays
/// (so reorders) datagrams by a seeded random, in both directions. The client sends to
/// <see cref="EndPoint"/> and gets the target's answers from it. Owns two sockets and two threads;
/// <see cref="Dispose"/> stops and closes them.
/// </summary>
public sealed class UdpRelay : IDisposable
{
    private const int PollMicroseconds = 1000;        // longest wait for a datagram before checking held ones (µs)
    private const int SocketBufferBytes = 4 << 20;    // kernel buffers, so bursts are not lost by the relay itself (bytes)

    private readonly Socket front;                    // faces the client
    private readonly Socket back;                     // faces the target
    private readonly IPEndPoint target;
    private readonly Thread[] threads;
    private volatile bool stopping;
    private volatile IPEndPoint? client;
    private long forwarded, dropped, duplicated, delayed;

    /// <param name="target">Where the client's datagrams go.</param>
    /// <param name="seed">Seed of the random that decides each datagram's fate.</param>
    /// <param name="drop">Chance that a datagram is lost (0..1).</param>
    /// <param name="duplicate">Chance that a datagram is sent twice (0..1).</param>
    /// <param name="reorder">Chance that a datagram is held back by 1..<paramref name="maxDelayMs"/> ms (0..1).</param>
    /// <param name="maxDelayMs">Longest hold of a delayed datagram (ms).</param>
    /// <param name="port">Port of <see cref="EndPoint"/>; 0 lets the system choose.</param>
    public UdpRelay(IPEndPoint target, int seed, double drop = 0, double duplicate = 0, double reorder = 0, int maxDelayMs = 20, int port = 0)
    {
        this.target = target;
        Drop = drop;
        DuplicateRate = duplicate;
        Reorder = reorder;
        MaxDelayMs = Math.Max(1, maxDelayMs);
        front = Open(new IPEndPoint(IPAddress.Loopback, port));
        back = Open(new IPEndPoint(IPAddress.Loopback, 0));
        EndPoint = (IPEndPoint)front.LocalEndPoint!;
        threads =
        [
            new Thread(() => Pump(front, back, toTarget: true, new Random(seed))) { IsBackground = true, Name = "relay to target" },
            new Thread(() => Pump(back, front, toTarget: false, new Random(seed ^ 0x5bd1e995))) { IsBackground = true, Name = "relay to client" },
        ];
        foreach (Thread thread in threads) thread.Start();
    }

    /// <summary>Where the client sends; answers come from here too.</summary>
    public IPEndPoint EndPoint { get; }

    /// <summary>Chance that a datagram is lost; may be changed while running.</summary>
    public double Drop { get; set; }
    public double DuplicateRate { get; set; }
    public double Reorder { get; set; }
    public int MaxDelayMs { get; }

    public long Forwarded => Interlocked.Read(ref forwarded);
    public long Dropped => Interlocked.Read(ref dropped);
    public long Duplicated => Interlocked.Read(ref duplicated);
    public long Delayed => Interlocked.Read(ref delayed);

    private static Socket Open(IPEndPoint local)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
        {
            ReceiveBufferSize = SocketBufferBytes,
            SendBufferSize = SocketBufferBytes,
        };
        socket.Bind(local);
        return socket;
    }

    private void Pump(Socket from, Socket to, bool toTarget, Random random)
    {
        byte[] buffer = new byte[65536];
        EndPoint sender = new IPEndPoint(IPAddress.Any, 0);
        var held = new List<(long DueMs, byte[] Data)>();
        var clock = Stopwatch.StartNew();
        while (!stopping)
        {
            try
            {
                if (from.Poll(PollMicroseconds, SelectMode.SelectRead))
                {
                    int n = from.ReceiveFrom(buffer, ref sender);
                    if (toTarget) client = (IPEndPoint)sender;
                    Route(buffer.AsSpan(0, n).ToArray(), to, toTarget, random, held, clock.ElapsedMilliseconds);
                }
                for (int i = 0; i < held.Count; i++)
                {
                    if (held[i].DueMs > clock.ElapsedMilliseconds) continue;
                    Forward(to, held[i].Data, toTarget);
                    held.RemoveAt(i--);
                }
            }
            catch (SocketException)
            {
                // A send to a closed port reports back as a reset on Linux; the relay goes on.
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }

    private void Route(byte[] data, Socket to, bool toTarget, Random random, List<(long, byte[])> held, long nowMs)
    {
        if (random.NextDouble() < Drop)
        {
            Interlocked.Increment(ref dropped);
            return;
        }
        int copies = 1;
        if (random.NextDouble() < DuplicateRate)
        {
            copies = 2;
            Interlocked.Increment(ref duplicated);
        }
        for (int i = 0; i < copies; i++)
        {
            if (random.NextDouble() < Reorder)
            {
                Interlocked.Increment(ref delayed);
                held.Add((nowMs + random.Next(1, MaxDelayMs + 1), data));
            }
            else
            {
                Forward(to, data, toTarget);
            }
        }
    }

    private void Forward(Socket to, byte[] data, bool toTarget)
    {
        EndPoint? destination = toTarget ? target : client;
        if (destination is null) return;
        to.SendTo(data, destination);
        Interlocked.Increment(ref forwarded);
    }

    public void Dispose()
    {
        if (stopping) return;
        stopping = true;
        foreach (Thread thread in threads) thread.Join(2000);
        front.Dispose();
        back.Dispose();
    }
}
