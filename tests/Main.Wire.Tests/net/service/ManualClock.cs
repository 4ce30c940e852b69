using Main;

namespace Main.Wire.Tests.net.service;

/// <summary>A service clock that moves only when the test says so; the service's network thread reads it too.</summary>
internal sealed class ManualClock(long startMs = 1_000_000) : IServiceClock
{
    private long now = startMs;

    public long Now
    {
        get => Interlocked.Read(ref now);
        set => Interlocked.Exchange(ref now, value);
    }

    public long NowMilliseconds() => Now;

    public void Advance(long ms) => Interlocked.Add(ref now, ms);
}
