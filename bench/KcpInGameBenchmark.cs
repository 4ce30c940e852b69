using System.Diagnostics;
using System.Net;
using Bench.Report;
using Main;

namespace Bench;

/// <summary>
/// KCP as the game runs it: one <see cref="USocket"/> over KCP (the shipped service, with its network
/// thread) against the game server in its own process, through the lossy relay, with the main thread paced
/// at 60 frames a second. Each frame pumps the socket once; every echo handed over in that pump is a
/// round-trip sample (send to the game code's receive callback) and is answered at once by a new message,
/// so <c>inFlight</c> messages stay outstanding. Owns the relay and the socket for one run.
/// </summary>
internal static class KcpInGameBenchmark
{
    public const double FrameMs = 1000.0 / 60;     // frame period of the Host's loop (ms)
    public const int BodyBytes = 1000;             // message body (bytes): below the compression threshold
    private const int MaxSamples = 1 << 20;        // round-trip samples kept (messages)
    // A fresh conversation id per run: the server still holds the state of an earlier run's conversation.
    private static int nextId;

    public static EchoResult Run(GameServerProcess server, double loss, int inFlight, TimeSpan warmUp, TimeSpan measure, int seed)
    {
        var target = new IPEndPoint(IPAddress.Loopback, server.KcpPort);
        using var relay = loss > 0 ? new KcpBenchRelay(target, loss, seed) : null;
        IPEndPoint to = relay?.EndPoint ?? target;
        var body = new byte[BodyBytes];
        new Random(seed).NextBytes(body);
        var sentAt = new long[1 << 16];            // send times in send order (KCP keeps the order)
        long sent = 0, received = 0;
        var rtts = new long[MaxSamples];
        int count = 0;
        bool measuring = false;
        var socket = new USocket("kcp-in-game");
        var states = new List<System.Net.Sockets.SocketError>();
        socket.UConnect = e => states.Add(e);

        void SendOne()
        {
            CSBuffer bf = CSBuffer.New();
            bf.WriteBytes(body);
            sentAt[sent++ & 0xFFFF] = Stopwatch.GetTimestamp();
            socket.Send(0, 1, bf);
        }
        socket.UMsgReceive = bf =>
        {
            long rtt = Stopwatch.GetTimestamp() - sentAt[received++ & 0xFFFF];
            bf.Dispose();
            if (measuring && count < MaxSamples) rtts[count++] = rtt;
            SendOne();
        };
        socket.Connect("127.0.0.1", to.Port, Interlocked.Increment(ref nextId), 0, (int)NetworkProtocol.KCP);
        try
        {
            var frames = new FramePacer();
            var connect = Stopwatch.StartNew();
            while (!socket.run)
            {
                if (connect.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the KCP socket did not connect");
                frames.Next();
                socket.Update();
            }
            for (int i = 0; i < inFlight; i++) SendOne();
            var phase = Stopwatch.StartNew();
            while (phase.Elapsed < warmUp)
            {
                frames.Next();
                socket.Update();
            }
            measuring = true;
            long first = received;
            phase.Restart();
            while (phase.Elapsed < measure)
            {
                frames.Next();
                socket.Update();
            }
            measuring = false;
            if (states.Count != 1) throw new InvalidOperationException("the KCP socket reported " + string.Join(", ", states));
            return EchoResult.FromRoundTrips(received - first, phase.Elapsed, rtts, count, 0);
        }
        finally
        {
            socket.OnDestroy();
        }
    }

    /// <summary>Waits for the next 60 Hz frame boundary: sleeps most of the way, then spins the last millisecond.</summary>
    private sealed class FramePacer
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private long frame;

        public void Next()
        {
            double due = ++frame * FrameMs;
            double left;
            if (clock.Elapsed.TotalMilliseconds - due > FrameMs)
            {
                // A frame that ran long is not caught up with a burst of short ones.
                frame = (long)(clock.Elapsed.TotalMilliseconds / FrameMs) + 1;
                due = frame * FrameMs;
            }
            while ((left = due - clock.Elapsed.TotalMilliseconds) > 1.5) Thread.Sleep(1);
            while (clock.Elapsed.TotalMilliseconds < due) Thread.SpinWait(20);
        }
    }
}
