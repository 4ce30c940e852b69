using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Main;

namespace Bench;

/// <summary>
/// One message per operation: taken from the pool, written, framed and enciphered by the client,
/// copied into a second pooled buffer as the wire would, taken apart by the server's mirror cipher and
/// read. Below 1024 bytes nothing is compressed (0 B allocated expected); from 1024 on the body is
/// compressed and inflated. The baseline takes the same buffers and copies without framing or cipher.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class CodecMessageBenchmark
{
    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new CodecMessagesPerSecondColumn());
    }

    [Params(64, 256, 1023, 4096, 16384)]
    public int Size; // body bytes

    private byte[] body = null!;
    private readonly MessageProcess clientProcess = new();
    private readonly MessageProcess serverProcess = new();
    private Encrypt client = null!;
    private Encrypt server = null!;

    [GlobalSetup]
    public void Setup()
    {
        body = new byte[Size];
        var rng = new Random(7);
        for (int i = 0; i < body.Length; i++) body[i] = (byte)rng.Next(0, 16); // game data: compressible
        client = new Encrypt();
        server = Encrypt.ForServer();
        // The first packet carries the key; steady state starts after it.
        for (int i = 0; i < 16; i++) RoundTrip();
    }

    [Benchmark(Baseline = true)]
    public int PlainCopy()
    {
        var bf = CSBuffer.New();
        bf.WriteBytes(body);
        var received = CSBuffer.New(bf.bytes, 0, bf.Length);
        bf.Dispose();
        int length = received.Length;
        received.ReadIndex = length - 1;
        received.ReadByte();
        return length;
    }

    [Benchmark]
    public int RoundTrip()
    {
        var bf = CSBuffer.New();
        bf.WriteBytes(body);
        bf.mid = 1;
        bf.sid = 2;
        clientProcess.SerializeFrom(bf, client, true);
        var received = CSBuffer.New(bf.bytes, 0, bf.Length);
        bf.Dispose();
        serverProcess.DeserializeFrom(received, server, true);
        int length = received.Length;
        received.ReadIndex = length - 1;
        received.ReadByte(); // the last read returns it to the pool
        return length;
    }
}
