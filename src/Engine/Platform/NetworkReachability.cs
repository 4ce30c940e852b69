namespace Engine.Platform;

/// <summary>How the internet can be reached.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ViaCarrierData = 1,
    ViaLocalNetwork = 2,
}
