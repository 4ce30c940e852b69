namespace Engine.Platform;

/// <summary>A reachability probe with a settable answer (tests, servers).</summary>
public sealed class FixedReachabilityProbe(NetworkReachability value) : IReachabilityProbe
{
    public NetworkReachability Value { get; set; } = value;

    public NetworkReachability Probe() => Value;
}
