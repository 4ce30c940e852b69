/*
 * Times 1 KB echoes over loopback, once as raw UDP and once through a KChannel. Setup starts an
 * echo thread for each path, opens the channel and pumps the service until it is connected. Both
 * benchmark methods stamp the send time into the first 8 bytes of the shared message, and the
 * stamp that comes back is turned into a sample in one shared array. Cleanup stops the threads
 * before it closes their sockets, then writes the percentiles to the file that KcpBenchColumn
 * reads for the summary table.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kcp;
using Main;

namespace Bench;

/// <summary>
/// 100 messages of 1 KB out through a <see cref="KChannel"/> and their echoes back, per operation, against
/// an echo thread speaking the client's datagram format over its own KCP control block, with InFlight
/// messages outstanding at once; beside the same 100 messages as raw UDP datagrams, one at a time to a
/// plain echo thread (the baseline). Each message carries its send time, so the round trip of every
/// message is measured (RTT p50 / p99 columns).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class KServiceEchoBenchmark
{
    private const int MessageSize = 1024;   // bytes
    private const int Batch = 100;          // messages per operation
    /// <summary>
    /// Conversation id given to both the channel and the echo block; KCP rejects segments that
    /// carry another id, so the two must match.
    /// </summary>
    private const uint Conv = 3;
    /// <summary>
    /// 1,048,576 samples, or 8 MB of longs. At 100 per operation the array fills after about 10,486
    /// operations, and later round trips are not recorded.
    /// </summary>
    private const int MaxSamples = 1 << 20; // round-trip samples kept (messages)

    /// <summary>Messages outstanding at once on the KCP channel (the raw baseline is always ping-pong).</summary>
    [Params(1, 100)]
    public int InFlight { get; set; }

    private readonly long[] rtts = new long[MaxSamples];   // Stopwatch ticks
    private int rttCount;
    /// <summary>
    /// Name of the benchmark that ran, set by the benchmark itself because Setup and Cleanup serve
    /// both. It becomes part of the result file name, so it must equal the method name the column
    /// looks up.
    /// </summary>
    private string method = "";

    private readonly byte[] message = new byte[MessageSize];
    private readonly byte[] reply = new byte[MessageSize + 64];
    private volatile bool stopping;

    private Socket rawPeer = null!;
    private Socket raw = null!;
    private Thread rawThread = null!;

    private Socket kcpPeer = null!;
    private Thread kcpThread = null!;
    private KService service = null!;
    private KChannel channel = null!;
    /// <summary>
    /// Echoes counted since Setup, not per operation; KServiceEcho works with the difference from
    /// its starting value.
    /// </summary>
    private int received;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same payload on each run; the first 8 bytes are overwritten by
        // the send time.
        new Random(1).NextBytes(message);

        rawPeer = Bind(0);
        rawThread = new Thread(RawEcho) { IsBackground = true };
        rawThread.Start();
        raw = Bind(0);
        // Connecting the UDP socket fixes its peer, so Send and Receive need no address and
        // allocate no endpoint.
        raw.Connect(rawPeer.LocalEndPoint!);

        kcpPeer = Bind(0);
        kcpThread = new Thread(KcpEcho) { IsBackground = true };
        kcpThread.Start();
        service = new KService();
        channel = (KChannel)service.Connect((IPEndPoint)kcpPeer.LocalEndPoint!, AddressFamily.InterNetwork, Conv);
        // Subscribed before Start so that no echo can arrive without a handler. The handler reads
        // the stamp first and disposes the buffer only after that.
        channel.RecvEvent += o =>
        {
            var buffer = (CSBuffer)o;
            Sample(buffer.ReadInt64());
            buffer.Dispose();
            received++;
        };
        channel.Start();
        // The connection is established while Update is pumped here, which keeps the handshake out
        // of the measured time.
        while (!channel.IsConnected)
        {
            service.Update();
        }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which callers read from LocalEndPoint. The 4 MiB
    /// buffers are requested so that a burst of 100 messages, about 100 KB, has room to queue.
    /// </summary>
    private static Socket Bind(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
        {
            ReceiveBufferSize = 4 << 20,
            SendBufferSize = 4 << 20,
        };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
        return socket;
    }

    private void RawEcho()
    {
        // Socket addresses instead of endpoints: the echo threads allocate nothing per datagram,
        // so the allocation column shows the client alone.
        var buffer = new byte[65536];
        var from = new SocketAddress(AddressFamily.InterNetwork);
        while (!stopping)
        {
            // Waits at most 1000 µs, so the loop sees the stopping flag soon after Cleanup sets
            // it.
            if (!rawPeer.Poll(1000, SelectMode.SelectRead))
            {
                continue;
            }
            int n = rawPeer.ReceiveFrom(buffer, SocketFlags.None, from);
            rawPeer.SendTo(buffer.AsSpan(0, n), SocketFlags.None, from);
        }
    }

    // The far end: accepts the connect request, then sends each message back behind a 2-byte length.
    private void KcpEcho()
    {
        var buffer = new byte[65536];
        var payload = new byte[65536];
        var client = new SocketAddress(AddressFamily.InterNetwork);
        var clock = Stopwatch.StartNew();
        KcpControlBlock? kcp = null;
        while (!stopping)
        {
            // Before a client connects the poll may block for 1 ms; afterwards it returns at once,
            // because the control block needs its regular Update below.
            while (kcpPeer.Poll(kcp == null ? 1000 : 0, SelectMode.SelectRead))
            {
                int n = kcpPeer.ReceiveFrom(buffer, SocketFlags.None, client);
                if (buffer[0] == KcpProtocalType.SYN)
                {
                    // The reply is the request's own header with only the first byte changed. A
                    // repeated SYN is answered again but keeps the existing control block, so the
                    // KCP state survives it.
                    buffer[0] = KcpProtocalType.ACK;
                    kcpPeer.SendTo(buffer.AsSpan(0, KcpHead.Size), SocketFlags.None, client);
                    if (kcp == null)
                    {
                        // The receive loop overwrites the client address with each datagram, so
                        // the output callback captures a copy of its own.
                        var to = new SocketAddress(AddressFamily.InterNetwork);
                        client.Buffer.CopyTo(to.Buffer);
                        to.Size = client.Size;
                        kcp = new KcpControlBlock(Conv, (b, count, _) =>
                        {
                            // Shifts the segment data up one byte to make room for the type byte.
                            // BlockCopy handles the overlap, and the block's buffer must hold
                            // count + 1 bytes.
                            Buffer.BlockCopy(b, 0, b, 1, count);
                            b[0] = KcpProtocalType.PSH;
                            kcpPeer.SendTo(b.AsSpan(0, count + 1), SocketFlags.None, to);
                        });
                        kcp.SetNoDelay(1, 10, 2, true);
                        // KCP windows count segments, so 256 leaves room for 100 outstanding
                        // messages of one segment each.
                        kcp.SetWindowSize(256, 256);
                    }
                }
                else if (kcp != null && n > KcpHead.Size)
                {
                    kcp.Input(buffer.AsSpan(KcpHead.Size, n - KcpHead.Size));
                }
            }
            if (kcp == null)
            {
                continue;
            }
            int size;
            // Receiving at offset 2 leaves space for the length prefix without a second copy. A
            // 1024-byte message gets the prefix 00 04 and goes back as 1026 bytes; the length does
            // not count the prefix. A negative result means no complete message is waiting.
            while ((size = kcp.Receive(payload.AsSpan(2))) >= 0)
            {
                BinaryPrimitives.WriteInt16LittleEndian(payload, (short)size);
                kcp.Send(payload.AsSpan(0, size + 2));
            }
            kcp.Update((uint)clock.ElapsedMilliseconds);
            Thread.Sleep(0);
        }
        kcp?.Dispose();
    }

    private void Sample(long sentAt)
    {
        if (rttCount < MaxSamples)
        {
            rtts[rttCount++] = Stopwatch.GetTimestamp() - sentAt;
        }
    }

    /// <summary>
    /// Strict ping-pong whatever InFlight is: Receive blocks until the echo is there.
    /// OperationsPerInvoke divides the time by 100, so the mean is per message.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public void RawUdpEcho()
    {
        method = nameof(RawUdpEcho);
        for (int i = 0; i < Batch; i++)
        {
            BinaryPrimitives.WriteInt64LittleEndian(message, Stopwatch.GetTimestamp());
            raw.Send(message);
            raw.Receive(reply);
            Sample(BinaryPrimitives.ReadInt64LittleEndian(reply));
        }
    }

    /// <summary>
    /// Tops up the window, then pumps the service, until 100 echoes are back. With InFlight 1 the
    /// second send waits for the first echo (1 - 0 &lt; 1 is false); with 100 the first pass sends
    /// the whole batch. No message is left outstanding for the next operation.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void KServiceEcho()
    {
        method = nameof(KServiceEcho);
        int first = received;
        int sent = 0;
        while (received - first < Batch)
        {
            while (sent < Batch && sent - (received - first) < InFlight)
            {
                BinaryPrimitives.WriteInt64LittleEndian(message, Stopwatch.GetTimestamp());
                channel.Send(message);
                sent++;
            }
            service.Update();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The echo threads do not catch ObjectDisposedException, so they are told to stop and
        // joined, for up to 2 s each, before their sockets close.
        stopping = true;
        rawThread.Join(2000);
        kcpThread.Join(2000);
        service.Dispose();
        raw.Dispose();
        rawPeer.Dispose();
        kcpPeer.Dispose();

        // Loss 0 matches what the column assumes for a benchmark without a Loss parameter.
        KcpBenchColumn.WriteResult(typeof(KServiceEchoBenchmark), method, 0, InFlight, rtts, rttCount, "-");
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new KcpBenchColumn(KcpBenchColumn.Kind.MessagesPerSecond));
            AddColumn(new KcpBenchColumn(KcpBenchColumn.Kind.RoundTripP50));
            AddColumn(new KcpBenchColumn(KcpBenchColumn.Kind.RoundTripP99));
        }
    }
}
