using BenchmarkDotNet.Attributes;
using Framework.Event;
using Framework.Pooling;

namespace Bench;

/// <summary>
/// One frame of the framework's event service: <see cref="Count"/> events taken from the reference pool, fired,
/// dispatched to one handler by the next frame's update and released back to the pool, beside calling the same
/// handler directly (the baseline; read the ratio). The allocation column should stay at 0 B.
/// </summary>
[MemoryDiagnoser]
public class FrameworkEventBenchmark
{
    [Params(1, 64)]
    public int Count; // events fired per frame

    private int frame;
    private int seen;
    private EventPool pool = null!;
    private EventHandler<GameEventArgs> handler = null!;
    private Ping ping = null!;

    [GlobalSetup]
    public void Setup()
    {
        pool = new EventPool(() => frame);
        handler = (_, _) => seen++;
        pool.Subscribe(Ping.EventId, handler);
        ping = new Ping();
        ReferencePool.Add<Ping>(Count);
    }

    [Benchmark(Baseline = true)]
    public int DirectCalls()
    {
        for (int i = 0; i < Count; i++) handler(this, ping);
        return seen;
    }

    [Benchmark]
    public int FireAndDispatchNextFrame()
    {
        for (int i = 0; i < Count; i++) pool.Fire(this, ReferencePool.Acquire<Ping>());
        frame++;
        pool.Update();
        return seen;
    }

    public sealed class Ping : GameEventArgs
    {
        public static readonly int EventId = typeof(Ping).GetHashCode();

        public override int Id => EventId;

        public override void Clear() { }
    }
}
