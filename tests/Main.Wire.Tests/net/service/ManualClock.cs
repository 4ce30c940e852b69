using Main;

namespace Main.Wire.Tests.net.service;

/// <summary>A service clock that moves only when the test says so.</summary>
internal sealed class ManualClock(long startMs = 1_000_000) : IServiceClock
{
    public long Now { get; set; } = startMs;

    public long NowMilliseconds() => Now;

    public void Advance(long ms) => Now += ms;
}
