using System.Net.Sockets;

namespace QPDefine;

/// <summary>Address-family decision made before every game-server connect; stateless, any thread.</summary>
public static class IPv6Support
{
    private const string Separator = "&&";

    /// <summary>
    /// Host and family to connect with: the given host over IPv4, unless the decision text
    /// names IPv6 in its second part ("host&amp;&amp;ipv6...").
    /// </summary>
    public static void getIPType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily mIPType)
    {
        newServerIp = serverIp;
        mIPType = AddressFamily.InterNetwork;
        try
        {
            string decision = GetIPv6(serverIp, serverPorts);
            if (string.IsNullOrEmpty(decision))
            {
                return;
            }
            string[] parts = decision.Split(Separator);
            if (parts.Length >= 2 && parts[1] == "ipv6")
            {
                newServerIp = parts[0];
                mIPType = AddressFamily.InterNetworkV6;
            }
        }
        catch (Exception e)
        {
            Main.WireLog.Error("GetIPv6 error:" + e);
        }
    }

    /// <summary>The decision text: the host followed by "&amp;&amp;ipv4" (the port plays no part).</summary>
    public static string GetIPv6(string mHost, string mPort)
    {
        return mHost + Separator + "ipv4";
    }
}
