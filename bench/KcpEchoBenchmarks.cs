using System.Buffers.Binary;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench;

/// <summary>
/// Echo of 1 KB messages over real UDP sockets on 127.0.0.1: plain UDP datagrams (the baseline), this
/// client's KCP core, and LiteNetLib reliable-ordered, in one run; lossless and at 10 % loss through a
/// relay (the baseline then goes through a relay that drops nothing). InFlight 1 is ping-pong, so the
/// round-trip columns are the latency; InFlight 32 keeps 32 messages outstanding for throughput.
/// One operation is one message: Mean is time per message, Msg/s its inverse, Allocated per message.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class KcpEchoBenchmarks
{
    public const int MessageBytes = 1024;              // payload per message (bytes)
    private const int MessagesPerOp = 200;             // messages echoed per invocation
    private const int MaxSamples = 1 << 20;            // round-trip samples kept (messages)
    private const long UdpLossGiveUpMs = 200;          // plain UDP only: an echo this late counts as lost (ms)

    private IKcpBenchEcho echo = null!;
    private readonly byte[] message = new byte[MessageBytes];
    private readonly byte[] reply = new byte[65536];
    private readonly long[] rtts = new long[MaxSamples];   // Stopwatch ticks
    private int rttCount;
    private long lostUdp;
    private bool unreliable;
    private string method = "";

    /// <summary>Chance that the relay drops a datagram (0 = no relay).</summary>
    [Params(0.0, 0.1)]
    public double Loss { get; set; }

    /// <summary>Messages outstanding at once.</summary>
    [Params(1, 32)]
    public int InFlight { get; set; }

    [GlobalSetup(Target = nameof(RawUdp))]
    public void SetUpUdp() => SetUp(new KcpBenchUdpEcho(throughRelay: Loss > 0), isUnreliable: true);

    [GlobalSetup(Target = nameof(Kcp))]
    public void SetUpKcp() => SetUp(new KcpBenchKcpEcho(Loss), isUnreliable: false);

    [GlobalSetup(Target = nameof(LiteNetLib))]
    public void SetUpLiteNetLib() => SetUp(new KcpBenchLiteNetLibEcho(Loss), isUnreliable: false);

    private void SetUp(IKcpBenchEcho transport, bool isUnreliable)
    {
        echo = transport;
        unreliable = isUnreliable;
        new Random(1).NextBytes(message);
        method = echo switch
        {
            KcpBenchUdpEcho => nameof(RawUdp),
            KcpBenchKcpEcho => nameof(Kcp),
            _ => nameof(LiteNetLib),
        };
        File.Delete(KcpBenchColumn.ResultFile(typeof(KcpEchoBenchmarks), method, Loss, InFlight));
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = MessagesPerOp)]
    public void RawUdp() => EchoMessages();

    [Benchmark(OperationsPerInvoke = MessagesPerOp)]
    public void Kcp() => EchoMessages();

    [Benchmark(OperationsPerInvoke = MessagesPerOp)]
    public void LiteNetLib() => EchoMessages();

    // Messages stay in flight from one operation to the next: an operation that waited for all of its
    // own echoes would end on a tail that only a retransmission time-out recovers, and under loss that
    // tail, not the transport's steady rate, would set the figure.
    private long sent, received;

    private void EchoMessages()
    {
        long target = received + MessagesPerOp;
        long lastProgress = Stopwatch.GetTimestamp();
        while (received < target)
        {
            while (sent - received < InFlight)
            {
                BinaryPrimitives.WriteInt64LittleEndian(message, Stopwatch.GetTimestamp());
                echo.Send(message);
                sent++;
            }
            int n = echo.Receive(reply);
            long now = Stopwatch.GetTimestamp();
            if (n >= 8)
            {
                long rtt = now - BinaryPrimitives.ReadInt64LittleEndian(reply);
                if (rttCount < MaxSamples) rtts[rttCount++] = rtt;
                received++;
                lastProgress = now;
            }
            else if (unreliable && Stopwatch.GetElapsedTime(lastProgress, now).TotalMilliseconds > UdpLossGiveUpMs)
            {
                lostUdp += sent - received;
                received = sent;
                lastProgress = now;
            }
        }
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        echo.Dispose();
        KcpBenchColumn.WriteResult(typeof(KcpEchoBenchmarks), method, Loss, InFlight, rtts, rttCount,
            lostUdp.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new KcpBenchColumn(KcpBenchColumn.Kind.MessagesPerSecond));
            AddColumn(new KcpBenchColumn(KcpBenchColumn.Kind.RoundTripP50));
            AddColumn(new KcpBenchColumn(KcpBenchColumn.Kind.RoundTripP99));
            AddColumn(new KcpBenchColumn(KcpBenchColumn.Kind.LostUdp));
        }
    }
}
