using System.Diagnostics;
using Main;

namespace Main.Tests.net.service;

/// <summary>A service clock on real elapsed time, for tests against peers that keep real time.</summary>
internal sealed class RealClock : IServiceClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public long NowMilliseconds() => 1_000_000 + watch.ElapsedMilliseconds;
}
