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

    // The workers are started once, before any measurement, and wait at a barrier: an operation releases them
    // together and ends when the last is through, so what is timed is the threads' work (and one pass of the
    // barrier per 20 000 rounds), never a thread's start.
    private Thread[] workers = [];
    private Barrier? barrier;
    private Action? work;
    private volatile bool stopping;

    [GlobalSetup]
    public void StartWorkers()
    {
        barrier = new Barrier(Threads + 1);
        workers = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            workers[t] = new Thread(() =>
            {
                while (true)
                {
                    barrier.SignalAndWait();   // go
                    if (stopping) return;
                    work!();
                    barrier.SignalAndWait();   // done
                }
            }) { IsBackground = true, Name = "pool bench " + t };
            workers[t].Start();
        }
    }

    [GlobalCleanup]
    public void StopWorkers()
    {
        stopping = true;
        barrier!.SignalAndWait();
        foreach (Thread w in workers) w.Join();
        barrier.Dispose();
    }

    private void OnThreads(Action run)
    {
        work = run;
        barrier!.SignalAndWait();
        barrier.SignalAndWait();
    }
}
