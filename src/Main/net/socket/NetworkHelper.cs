using System.Globalization;
using System.Net;

namespace Main;

/// <summary>Address conversions used by the socket layer; stateless, any thread.</summary>
public static class NetworkHelper
{
    /// <summary>Numeric IPv4 or IPv6 address (no name lookup) paired with a port.</summary>
    public static IPEndPoint ToIPEndPoint(string host, int port)
    {
        return new IPEndPoint(IPAddress.Parse(host), port);
    }

    /// <summary>"address:port", split at the last ':' so bare IPv6 texts such as "::1:80" work.</summary>
    public static IPEndPoint ToIPEndPoint(string address)
    {
        int index = address.LastIndexOf(':');
        if (index < 0)
        {
            throw new FormatException("An end point needs an address, ':' and a port: " + address);
        }
        string host = address.Substring(0, index);
        int port = int.Parse(address.AsSpan(index + 1), NumberStyles.None, CultureInfo.InvariantCulture);
        return ToIPEndPoint(host, port);
    }

    /// <summary>Most significant byte first: 0x0A000001 → "10.0.0.1".</summary>
    public static string Int2IP_LoginServer(uint ip)
    {
        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}",
            (ip >> 24) & 0xFF, (ip >> 16) & 0xFF, (ip >> 8) & 0xFF, ip & 0xFF);
    }

    /// <summary>Least significant byte first: 0x0A000001 → "1.0.0.10".</summary>
    public static string Int2IP(uint ip)
    {
        return string.Format(CultureInfo.InvariantCulture, "{3}.{2}.{1}.{0}",
            (ip >> 24) & 0xFF, (ip >> 16) & 0xFF, (ip >> 8) & 0xFF, ip & 0xFF);
    }
}
