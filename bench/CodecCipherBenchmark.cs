using BenchmarkDotNet.Attributes;
using Main;

namespace Bench;

/// <summary>
/// <see cref="Encrypt.EncryptBuffer"/> then the mirror's <see cref="Encrypt.CrevasseBuffer"/> over one
/// packet, beside a plain <see cref="Buffer.BlockCopy"/> of the same bytes (the baseline; read the ratio).
/// </summary>
[MemoryDiagnoser]
public class CodecCipherBenchmark
{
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

    [Benchmark]
    public int EncipherAndDecipher()
    {
        int sent = client.EncryptBuffer(packet, Size);
        return server.CrevasseBuffer(packet, sent);
    }
}
