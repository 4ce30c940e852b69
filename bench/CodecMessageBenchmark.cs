using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Main;

namespace Bench;

/// <summary>
/// One message per operation: taken from the pool, written, framed and enciphered by the client,
/// copied into a second pooled buffer as the wire would, taken apart by the server's mirror cipher and
/// read. 64 and 512 bytes stay below the compression threshold (0 B allocated expected); 4 KB is
/// compressed and inflated.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class CodecMessageBenchmark
{
    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new CodecMessagesPerSecondColumn());
    }

    [Params(64, 512, 4096)]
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
