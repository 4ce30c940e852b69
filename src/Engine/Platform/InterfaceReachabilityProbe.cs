/*
 * Lists the interfaces afresh on each probe, keeping no state, and returns at the first running
 * one with a usable address; carrier data is the answer only after the whole list yields none.
 */
using System.Net.NetworkInformation;

namespace Engine.Platform;

/// <summary>Derives reachability from the machine's network interfaces: an operational non-loopback
/// interface counts as local network, a mobile broadband one as carrier data.</summary>
internal sealed class InterfaceReachabilityProbe : IReachabilityProbe
{
    public NetworkReachability Probe()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            // A failed listing becomes an answer, so this exception does not reach the reader of
            // the reachability.
            return NetworkReachability.NotReachable;
        }
        bool carrier = false;
        foreach (NetworkInterface nic in interfaces)
        {
            if (nic.OperationalStatus != OperationalStatus.Up) continue;
            switch (nic.NetworkInterfaceType)
            {
                case NetworkInterfaceType.Loopback:
                case NetworkInterfaceType.Tunnel:
                    continue;
                case NetworkInterfaceType.Wwanpp:
                case NetworkInterfaceType.Wwanpp2:
                    carrier = true;
                    continue;
                default:
                    if (HasUnicastAddress(nic)) return NetworkReachability.ViaLocalNetwork;
                    break;
            }
        }
        return carrier ? NetworkReachability.ViaCarrierData : NetworkReachability.NotReachable;
    }

    private static bool HasUnicastAddress(NetworkInterface nic)
    {
        // An interface whose properties cannot be read counts as having no address, and the probe
        // moves on.
        try
        {
            foreach (UnicastIPAddressInformation address in nic.GetIPProperties().UnicastAddresses)
            {
                // An adapter holding only fe80::1 does not count, as a link-local address reaches
                // no further than its own link.
                if (!System.Net.IPAddress.IsLoopback(address.Address) && !address.Address.IsIPv6LinkLocal) return true;
            }
        }
        catch (NetworkInformationException)
        {
        }
        return false;
    }
}
