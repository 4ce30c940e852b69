using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Main;

namespace Bench;

/// <summary>
/// The full client stack per operation: every socket sends one 512-byte message (<see cref="CSBuffer"/> →
/// <see cref="USocket.Send(CSBuffer)"/> → the game server's echo → <see cref="USocket.UMsgReceive"/>) and the
/// operation ends when every echo is back. The game server runs in a process of its own, so the allocation
/// columns are the client's alone. Baseline: the same number of raw sockets echoing packets of the same length
/// (TCP streams, or UDP datagrams for KCP) against an in-process echo thread.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class SocketRoundTripBenchmark
{
    /// <summary>Message body (bytes): below the compression threshold, so it goes out plain.</summary>
    private const int BodySize = 512;
    private const int PacketSize = BodySize + 12;   // with the packet head (bytes)
    private const int MaxSamples = 1 << 21;          // round-trip samples kept (messages)

    [Params(NetworkProtocol.TCP, NetworkProtocol.KCP)]
    public NetworkProtocol Transport { get; set; }

    [Params(1, 100)]
    public int Sockets { get; set; }

    private GameServerProcess server = null!;
    private USocket[] sockets = null!;
    private readonly byte[] body = new byte[BodySize];
    private long[] sentAt = null!;
    private int received;
    private readonly long[] rtts = new long[MaxSamples];
    private int rttCount;
    private string method = "";

    private RawEcho raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(body);
        server = GameServerProcess.Start();
        sockets = new USocket[Sockets];
        sentAt = new long[Sockets + 1];
        int port = Transport == NetworkProtocol.TCP ? server.TcpPort : server.KcpPort;
        for (int i = 0; i < Sockets; i++)
        {
            // The shipped services: each socket's hands over in its own Update, TCP and KCP alike.
            var socket = new USocket("bench" + i);
            socket.UMsgReceive = OnReceive;
            socket.Connect("127.0.0.1", port, i + 1, 0, (int)Transport);
            sockets[i] = socket;
        }
        var watch = Stopwatch.StartNew();
        while (!sockets.All(s => s.run))
        {
            Pump();
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("sockets did not connect");
        }
        raw = Transport == NetworkProtocol.TCP ? new RawTcpEcho(Sockets, PacketSize) : new RawUdpEcho(Sockets, PacketSize);
    }

    private void OnReceive(CSBuffer bf)
    {
        long now = Stopwatch.GetTimestamp();
        if (rttCount < MaxSamples) rtts[rttCount++] = now - sentAt[bf.netid];
        received++;
        bf.Dispose();
    }

    private void Pump()
    {
        USocket[] all = sockets;
        for (int i = 0; i < all.Length; i++)
        {
            all[i].Update();
        }
    }

    [Benchmark(Baseline = true)]
    public void RawSocketEcho()
    {
        method = nameof(RawSocketEcho);
        long start = Stopwatch.GetTimestamp();
        raw.RoundTrip();
        if (rttCount < MaxSamples) rtts[rttCount++] = Stopwatch.GetTimestamp() - start;
    }

    [Benchmark]
    public void USocketRoundTrip()
    {
        method = nameof(USocketRoundTrip);
        int target = received + sockets.Length;
        for (int i = 0; i < sockets.Length; i++)
        {
            CSBuffer bf = CSBuffer.New();
            bf.WriteBytes(body);
            sentAt[i + 1] = Stopwatch.GetTimestamp();
            sockets[i].Send(0, 1, bf);
        }
        while (received < target)
        {
            Pump();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The raw round trip is timed per operation (all sockets at once); the full stack per message.
        KcpBenchColumn.WriteResult(typeof(SocketRoundTripBenchmark), method + "-" + Transport, 0, Sockets, rtts, rttCount, "-");
        foreach (USocket s in sockets) s.OnDestroy();
        raw.Dispose();
        server.Dispose();
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new SocketBenchColumn(SocketBenchColumn.Kind.MessagesPerSecond));
            AddColumn(new SocketBenchColumn(SocketBenchColumn.Kind.RoundTripP50));
            AddColumn(new SocketBenchColumn(SocketBenchColumn.Kind.RoundTripP99));
            AddColumn(new SocketBenchColumn(SocketBenchColumn.Kind.BytesPerMessage));
        }
    }
}
