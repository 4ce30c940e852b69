using System.Collections;
using System.Runtime.InteropServices;

namespace Main;

/// <summary>
/// The idle message buffers, at most <see cref="Capacity"/> of them: one small first-in first-out ring per
/// stripe, a thread using the stripe its id falls on, so that threads taking and releasing buffers at once
/// touch different cache lines. A release into a full stripe goes on to the next, and a take from an empty one
/// looks in the others, so one thread alone can still fill and empty the whole pool. Holds the buffers it is
/// given until they are taken again.
/// </summary>
public sealed class CSBufferPool : IReadOnlyCollection<CSBuffer>
{
    private readonly Stripe[] stripes;

    /// <param name="capacity">The most buffers the pool keeps, across all stripes.</param>
    public CSBufferPool(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        Capacity = capacity;
        // A power of two up to 16 stripes, so a thread finds its own with a mask.
        int n = 1;
        while (n * 2 <= Math.Min(Math.Min(Environment.ProcessorCount, 16), capacity)) n *= 2;
        stripes = new Stripe[n];
        for (int i = 0; i < n; i++)
        {
            // The first stripes take one more each where the capacity does not divide evenly.
            int size = capacity / n + (i < capacity % n ? 1 : 0);
            stripes[i].Ring = new CSBuffer?[size];
        }
    }

    /// <summary>The most buffers the pool keeps.</summary>
    public int Capacity { get; }

    /// <summary>Buffers in the pool (a sum over the stripes: exact once other threads are quiet).</summary>
    public int Count
    {
        get
        {
            int sum = 0;
            for (int i = 0; i < stripes.Length; i++) sum += Volatile.Read(ref stripes[i].Count);
            return sum;
        }
    }

    public bool TryDequeue(out CSBuffer buffer)
    {
        int first = Home();
        for (int k = 0; k < stripes.Length; k++)
        {
            ref Stripe s = ref stripes[(first + k) & (stripes.Length - 1)];
            if (Volatile.Read(ref s.Count) == 0) continue;
            s.Enter();
            if (s.Count == 0)
            {
                s.Exit();
                continue;
            }
            buffer = s.Ring[s.Head]!;
            s.Ring[s.Head] = null;
            if (++s.Head == s.Ring.Length) s.Head = 0;
            s.Count--;
            s.Exit();
            return true;
        }
        buffer = null!;
        return false;
    }

    /// <summary>Keeps <paramref name="buffer"/> unless the pool already holds <see cref="Capacity"/> buffers.</summary>
    internal bool TryAdd(CSBuffer buffer)
    {
        int first = Home();
        for (int k = 0; k < stripes.Length; k++)
        {
            ref Stripe s = ref stripes[(first + k) & (stripes.Length - 1)];
            if (Volatile.Read(ref s.Count) == s.Ring.Length) continue;
            s.Enter();
            if (s.Count == s.Ring.Length)
            {
                s.Exit();
                continue;
            }
            int tail = s.Head + s.Count;
            s.Ring[tail < s.Ring.Length ? tail : tail - s.Ring.Length] = buffer;
            s.Count++;
            s.Exit();
            return true;
        }
        return false;
    }

    /// <summary>A snapshot of the buffers, stripe by stripe, each in the order it would hand them out.</summary>
    public IEnumerator<CSBuffer> GetEnumerator()
    {
        var all = new List<CSBuffer>();
        for (int i = 0; i < stripes.Length; i++)
        {
            ref Stripe s = ref stripes[i];
            s.Enter();
            for (int j = 0; j < s.Count; j++) all.Add(s.Ring[(s.Head + j) % s.Ring.Length]!);
            s.Exit();
        }
        return all.GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int Home() => Environment.CurrentManagedThreadId & (stripes.Length - 1);

    // 128 bytes a stripe, so two stripes' gate, head and count never share a cache line. The gate is a spin
    // lock: what it guards is a few stores, and a stripe is mostly its own thread's.
    [StructLayout(LayoutKind.Explicit, Size = 128)]
    private struct Stripe
    {
        [FieldOffset(0)] public CSBuffer?[] Ring;
        [FieldOffset(8)] public int Head;
        [FieldOffset(12)] public int Count;   // written under the gate, read without it for a quick look
        [FieldOffset(16)] private int gate;   // 1 while a thread holds the stripe

        public void Enter()
        {
            if (Interlocked.CompareExchange(ref gate, 1, 0) == 0) return;
            var spin = new SpinWait();
            while (Interlocked.CompareExchange(ref gate, 1, 0) != 0) spin.SpinOnce();
        }

        // The release store publishes the ring, head and count written under the gate.
        public void Exit() => Volatile.Write(ref gate, 0);
    }
}
