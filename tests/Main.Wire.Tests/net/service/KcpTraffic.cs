using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Main;

namespace Main.Wire.Tests.net.service;

/// <summary>
/// Streams messages of random sizes through a real-time <see cref="KService"/> channel (the production form,
/// with its network thread) and checks that each comes back once, in order and intact, and that every state
/// and message reaches the subscriber on the thread that pumps the service. <c>step</c> runs once per pass
/// for a peer that the test drives.
/// </summary>
internal sealed class KcpTraffic : IDisposable
{
    public const int MaxSize = 30 * 1024;                 // largest message (bytes)
    private const int MaxInFlight = 256;                  // messages sent and not yet back

    public readonly KService Service;
    public readonly KChannel Channel;
    public readonly List<SocketError> States = new();
    private readonly Queue<byte[]> expected = new();
    private readonly CSBufferLeases leases;
    private int mismatches;
    private readonly int ownerThread = Environment.CurrentManagedThreadId;
    private int foreignCallbacks;
    public int Received;

    public KcpTraffic(IPEndPoint remote, uint conv)
    {
        leases = CSBufferLeases.Track();
        // The production clock: real elapsed time, as the peers keep.
        Service = new KService();
        // The local port is the remote port + conv mod 10; try the next conv while that port is taken.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                Channel = (KChannel)Service.Connect(remote, AddressFamily.InterNetwork, conv + (uint)attempt);
                break;
            }
            catch (SocketException) when (attempt < 9)
            {
            }
        }
        Channel.StateEvent += o =>
        {
            CheckThread();
            States.Add((SocketError)o);
        };
        Channel.RecvEvent += o =>
        {
            CheckThread();
            var buffer = (CSBuffer)o;
            if (!expected.TryDequeue(out byte[]? want) || !buffer.ToArray().AsSpan().SequenceEqual(want))
            {
                mismatches++;
            }
            Received++;
            buffer.Dispose();
        };
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != ownerThread)
        {
            foreignCallbacks++;
        }
    }

    /// <summary>
    /// Sizes spread evenly on a log scale from 1 byte to 30 KB, so small and large messages both occur often.
    /// </summary>
    public static byte[] Message(Random random)
    {
        int size = (int)Math.Round(Math.Exp(random.NextDouble() * Math.Log(MaxSize)));
        var message = new byte[Math.Clamp(size, 1, MaxSize)];
        random.NextBytes(message);
        return message;
    }

    /// <summary>Connects, then keeps up to 256 messages in flight until <paramref name="count"/> came back.</summary>
    public void Run(int count, int seed, Action<uint> step, int timeoutMs)
    {
        var random = new Random(seed);
        var watch = Stopwatch.StartNew();
        // An unanswered connect request is not repeated by the channel; a lossy path needs it again.
        long lastStart = -1000;
        while (!Channel.IsConnected)
        {
            if (watch.ElapsedMilliseconds - lastStart >= 200)
            {
                Channel.Start();
                lastStart = watch.ElapsedMilliseconds;
            }
            Pass(step, watch, timeoutMs, "connect");
        }
        int sent = 0;
        while (Received < count)
        {
            while (sent < count && sent - Received < MaxInFlight)
            {
                byte[] message = Message(random);
                expected.Enqueue(message);
                Channel.Send(message);
                sent++;
            }
            Pass(step, watch, timeoutMs, $"{Received} of {count} messages back");
        }
        Assert.Equal(0, mismatches);
        Assert.Equal(0, foreignCallbacks);
        Assert.Equal([SocketError.Success], States);
    }

    private void Pass(Action<uint> step, Stopwatch watch, int timeoutMs, string what)
    {
        Service.Update();
        step((uint)MonotonicServiceClock.Instance.NowMilliseconds());
        if (watch.ElapsedMilliseconds > timeoutMs)
        {
            throw new TimeoutException($"{what} after {timeoutMs} ms; states {string.Join(",", States)}");
        }
        Thread.Sleep(1);
    }

    public void Dispose()
    {
        Service.Dispose();
        leases.Dispose();
        leases.AssertAllReturned();
    }
}
