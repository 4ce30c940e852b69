using BenchmarkDotNet.Attributes;
using Main;

namespace Bench;

/// <summary>
/// The compression path: a body of 1 KB or more framed (compressed) and taken apart (inflated), plain,
/// beside the same message below the threshold as the baseline. Shows what zlib costs per message.
/// </summary>
[MemoryDiagnoser]
public class CodecCompressBenchmark
{
    [Params(1024, 8192, 32768)]
    public int Size; // body bytes

    private byte[] body = null!;
    private byte[] small = null!;
    private readonly MessageProcess process = new();
    private readonly Encrypt encrypt = new();

    [GlobalSetup]
    public void Setup()
    {
        body = new byte[Size];
        var rng = new Random(5);
        for (int i = 0; i < body.Length; i++) body[i] = (byte)rng.Next(0, 16);
        small = body.AsSpan(0, MessageProcess.CompressThreshold - 1).ToArray();
        Frame(body);
    }

    [Benchmark(Baseline = true)]
    public int Uncompressed1023() => Frame(small);

    [Benchmark]
    public int Compressed() => Frame(body);

    [Benchmark]
    public int CompressBytesOnly() => Compress.CompressBytes(body).Length;

    private int Frame(byte[] content)
    {
        var bf = CSBuffer.New();
        bf.WriteBytes(content);
        process.SerializeFrom(bf, encrypt, false);
        process.DeserializeFrom(bf, encrypt, false);
        int length = bf.Length;
        bf.Dispose();
        return length;
    }
}
