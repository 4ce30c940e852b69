using System.Buffers;
using BenchmarkDotNet.Attributes;
using Main;

namespace Bench;

/// <summary>
/// The message-buffer pool under 1 and 8 threads at once: each takes a buffer, writes 64 bytes and
/// releases it, over and over; beside <see cref="ArrayPool{T}.Shared"/> renting and returning 1 KB the
/// same way (the baseline). One operation is one take-and-release on one thread.
/// </summary>
[MemoryDiagnoser]
public class CodecPoolBenchmark
{
    private const int PerThread = 20_000;   // take-and-release rounds per thread per invocation

    [Params(1, 8)]
    public int Threads;

    private static readonly byte[] Payload = new byte[64];

    [Benchmark(Baseline = true, OperationsPerInvoke = PerThread)]
    public void SharedArrayPool() => OnThreads(static () =>
    {
        for (int i = 0; i < PerThread; i++)
        {
            byte[] array = ArrayPool<byte>.Shared.Rent(1024);
            Payload.CopyTo(array, 0);
            ArrayPool<byte>.Shared.Return(array);
        }
    });

    [Benchmark(OperationsPerInvoke = PerThread)]
    public void MessageBufferPool() => OnThreads(static () =>
    {
        for (int i = 0; i < PerThread; i++)
        {
            var bf = CSBuffer.New();
            bf.WriteBytes(Payload);
            bf.Dispose();
        }
    });

    // The threads start together; the call returns when all are done, so the time per operation is
    // the time of one round on one thread while the others run too. Thread start-up is a fixed cost
    // per invocation, small beside 20 000 rounds each.
    private void OnThreads(Action work)
    {
        using var start = new ManualResetEventSlim();
        var threads = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            threads[t] = new Thread(() =>
            {
                start.Wait();
                work();
            });
            threads[t].Start();
        }
        start.Set();
        foreach (Thread thread in threads) thread.Join();
    }
}
