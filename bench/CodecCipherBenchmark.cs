using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Main;

namespace Bench;

/// <summary>
/// <see cref="Encrypt.EncryptBuffer"/> and the mirror's <see cref="Encrypt.CrevasseBuffer"/> over one
/// packet each way, beside a plain <see cref="Buffer.BlockCopy"/> of the same bytes (the baseline).
/// GB/s counts the packet's bytes.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class CodecCipherBenchmark
{
    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new BytesPerSecondColumn("Size"));
    }

    [Params(64, 512, 4096)]
    public int Size; // packet bytes, head included

    private byte[] packet = null!;
    private byte[] copy = null!;
    private Encrypt client = null!;
    private Encrypt server = null!;

    [GlobalSetup]
    public void Setup()
    {
        packet = new byte[Size + 8]; // room for fill and the first packet's key
        copy = new byte[Size + 8];
        new Random(3).NextBytes(packet.AsSpan(12, Size - 12));
        client = new Encrypt();
        server = Encrypt.ForServer();
        int first = client.EncryptBuffer(packet, Size);
        server.CrevasseBuffer(packet, first);
    }

    [Benchmark(Baseline = true)]
    public void BlockCopy() => Buffer.BlockCopy(packet, 0, copy, 0, Size);

    // In place, over and over: the bytes differ each time, the work does not.
    [Benchmark]
    public int Encipher() => client.EncryptBuffer(packet, Size);

    [Benchmark]
    public int Decipher() => server.CrevasseBuffer(packet, Size);
}
