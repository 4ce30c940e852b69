namespace Main;

/// <summary>
/// Echo-time probes for the hot-update code. A probe is started and polled on the caller's
/// thread every 10 ms and ends after <see cref="outTime"/> ms at the latest, reporting 20000.
/// </summary>
public class PingProbe
{
    /// <summary>Result of a probe that got no echo in time, in milliseconds.</summary>
    internal const int NoEcho = 20000;

    /// <summary>Pause between two polls of a probe, in milliseconds.</summary>
    internal const int PollStep = 10;

    /// <summary>How long one probe waits for an echo, in milliseconds.</summary>
    public int outTime = 10000;

    private readonly Func<string, int, IEchoProbe> startProbe;
    private readonly Func<int, Task> delay;
    private readonly Action<string> errorLog;

    public PingProbe()
        : this(SystemEchoProbe.Start, HttpFetcher.SystemDelay, HttpFetcher.WireErrorLog)
    {
    }

    internal PingProbe(Func<string, int, IEchoProbe> startProbe, Func<int, Task> delay, Action<string> errorLog)
    {
        this.startProbe = startProbe;
        this.delay = delay;
        this.errorLog = errorLog;
    }

    /// <summary>One probe; the second argument is not used.</summary>
    public Task<int> PingAsync(string host, int unused)
    {
        return PingAsync(host, (Action<string, int>?)null);
    }

    /// <summary>One probe; its end is also reported to <paramref name="callback"/> (host, time).</summary>
    public async Task<int> PingAsync(string host, Action<string, int>? callback)
    {
        IEchoProbe probe = startProbe(host, outTime);
        int result = NoEcho;
        for (int waited = 0; waited < outTime; waited += PollStep)
        {
            // Resumes on the caller's context: the probe is only ever read there.
            await delay(PollStep);
            if (probe.isDone)
            {
                result = probe.time;
                break;
            }
        }
        callback?.Invoke(host, result);
        return result;
    }

    /// <summary>Probes the hosts one after the other, reporting each; true after the last.</summary>
    public async Task<bool> PingAsync(List<string> hosts, Action<string, int>? callback)
    {
        foreach (string host in hosts)
        {
            await PingAsync(host, callback);
        }
        return true;
    }

    /// <summary>Probes all hosts at once without waiting; reports arrive in the order the probes end.</summary>
    public void Ping(List<string> hosts, Action<string, int> callback)
    {
        foreach (string host in hosts)
        {
            _ = ReportFailure(PingAsync(host, callback));
        }
    }

    // Nobody awaits a probe started by Ping, so a failing one is reported rather than lost.
    private async Task ReportFailure(Task<int> probe)
    {
        try
        {
            await probe;
        }
        catch (Exception e)
        {
            errorLog("Ping error:" + e.Message);
        }
    }
}
