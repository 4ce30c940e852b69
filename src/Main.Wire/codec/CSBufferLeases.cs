namespace Main;

/// <summary>
/// Test aid: records which buffers the current async flow took from the pool and not returned.
/// <c>using var leases = CSBufferLeases.Track(); ... leases.AssertAllReturned();</c>
/// Until the first <see cref="Track"/> in the process, a lease and a release cost one read of a static flag: the
/// shipped app never tracks, so the async-local lookup stays out of its path.
/// </summary>
internal sealed class CSBufferLeases : IDisposable
{
    private static readonly AsyncLocal<CSBufferLeases?> current = new();
    private static volatile bool tracking; // set by the first Track() and never cleared

    /// <summary>True once anything in the process has tracked leases.</summary>
    internal static bool Tracking => tracking;

    private readonly CSBufferLeases? previous;
    private readonly HashSet<CSBuffer> open = new(ReferenceEqualityComparer.Instance);

    private CSBufferLeases(CSBufferLeases? previous) => this.previous = previous;

    public static CSBufferLeases Track()
    {
        tracking = true;
        var leases = new CSBufferLeases(current.Value);
        current.Value = leases;
        return leases;
    }

    /// <summary>Buffers leased in this scope and not released yet.</summary>
    public int Outstanding
    {
        get { lock (open) return open.Count; }
    }

    public void AssertAllReturned()
    {
        int count = Outstanding;
        if (count != 0)
        {
            throw new InvalidOperationException($"{count} message buffer(s) were not returned to the pool");
        }
    }

    public void Dispose() => current.Value = previous;

    /// <summary>Runs right after a buffer leased in this scope went back into the pool: where another owner can race.</summary>
    public Action<CSBuffer>? AfterPooled { get; set; }

    internal static void OnPooled(CSBuffer bf, CSBufferLeases? leases) => leases?.AfterPooled?.Invoke(bf);

    internal static void OnLease(CSBuffer bf)
    {
        if (!tracking) return;
        var leases = current.Value;
        bf.leases = leases;
        if (leases is not null)
        {
            lock (leases.open) leases.open.Add(bf);
        }
    }

    // Released buffers may come back on any thread; the scope that leased one is the one that counts.
    internal static void OnRelease(CSBuffer bf)
    {
        if (!tracking) return;
        var leases = bf.leases;
        bf.leases = null;
        if (leases is not null)
        {
            lock (leases.open) leases.open.Remove(bf);
        }
    }
}
