namespace Engine.Platform;

/// <summary>Tells how the internet can be reached right now.</summary>
public interface IReachabilityProbe
{
    NetworkReachability Probe();
}
