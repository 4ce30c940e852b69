using BenchmarkDotNet.Attributes;
using Main;

namespace Bench;

/// <summary>
/// One 100-byte message framed and enciphered, then taken apart, on a buffer whose storage a larger
/// message grew earlier (pooled buffers keep theirs up to <see cref="CSBuffer.MaxPooledStorage"/>),
/// beside the same on a buffer of the initial size (the baseline). Framing clears only what the
/// cipher reads past the packet, so the two should cost the same.
/// </summary>
[MemoryDiagnoser]
public class CodecGrownBufferBenchmark
{
    [Params(1024, 65536)]
    public int Storage; // bytes of the buffer's storage

    private readonly byte[] body = new byte[100];
    private readonly MessageProcess process = new();
    private readonly Encrypt client = new();
    private readonly Encrypt server = Encrypt.ForServer();
    private CSBuffer buffer = null!;
    private CSBuffer received = null!;

    [GlobalSetup]
    public void Setup()
    {
        new Random(2).NextBytes(body);
        buffer = CSBuffer.New();
        buffer.FixSizeAndReset(buffer.bytes.Length, Storage);
        received = CSBuffer.New();
        for (int i = 0; i < 4; i++) RoundTrip(); // past the first packet, which carries the key
    }

    [Benchmark]
    public int RoundTrip()
    {
        buffer.Length = 0;
        buffer.WriteBytes(body);
        process.SerializeFrom(buffer, client, true);
        received.Length = 0;
        received.CopyIn(buffer.bytes, 0, buffer.Length, 0);
        process.DeserializeFrom(received, server, true);
        return received.Length;
    }
}
