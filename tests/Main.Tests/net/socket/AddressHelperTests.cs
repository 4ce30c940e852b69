/*
 * Checks the static helpers for addresses, byte counts and URL escaping by comparing their results
 * with fixed values; no connection is opened. The WebUtility used here is the project's own, since
 * the one in System.Net has no GetByteLengthString.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using QPDefine;

namespace Main.Tests.net.socket;

public sealed class AddressHelperTests
{
    [Fact]
    public void Integer_to_address_comes_in_both_byte_orders()
    {
        const uint value = (10u << 24) | 1u;

        Assert.Equal("10.0.0.1", NetworkHelper.Int2IP_LoginServer(value));
        Assert.Equal("1.0.0.10", NetworkHelper.Int2IP(value));
        Assert.Equal("255.254.253.252", NetworkHelper.Int2IP_LoginServer(0xFFFEFDFC));
        Assert.Equal("252.253.254.255", NetworkHelper.Int2IP(0xFFFEFDFC));
    }

    /// <summary>
    /// "fe80::2:0" would be a valid IPv6 address as a whole, yet its last group is taken as port 0.
    /// </summary>
    [Theory]
    [InlineData("192.168.1.2:8080", "192.168.1.2", 8080)]
    [InlineData("::1:80", "::1", 80)]
    [InlineData("fe80::2:0", "fe80::2", 0)]
    public void End_point_text_splits_at_the_last_colon(string text, string address, int port)
    {
        IPEndPoint endPoint = NetworkHelper.ToIPEndPoint(text);

        Assert.Equal(IPAddress.Parse(address), endPoint.Address);
        Assert.Equal(port, endPoint.Port);
    }

    [Theory]
    [InlineData("127.0.0.1", AddressFamily.InterNetwork)]
    [InlineData("::1", AddressFamily.InterNetworkV6)]
    public void End_point_from_address_and_port_keeps_the_family(string address, AddressFamily family)
    {
        IPEndPoint endPoint = NetworkHelper.ToIPEndPoint(address, 6000);

        Assert.Equal(family, endPoint.AddressFamily);
        Assert.Equal(6000, endPoint.Port);
    }

    /// <summary>
    /// The cases are a missing port, a named port, a negative port and a host name, which is not
    /// looked up. ThrowsAny also accepts exceptions derived from FormatException.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.1:http")]
    [InlineData("127.0.0.1:-1")]
    [InlineData("localhost:80")]
    public void End_point_text_that_is_not_numeric_is_a_parse_error(string text)
    {
        Assert.ThrowsAny<FormatException>(() => NetworkHelper.ToIPEndPoint(text));
    }

    /// <summary>
    /// Only a host ending in exactly "&amp;&amp;ipv6" selects IPv6, and the marker is then cut off.
    /// With "&amp;&amp;ipv6x" the text stays whole and the family stays IPv4.
    /// </summary>
    [Theory]
    [InlineData("1.2.3.4", "1.2.3.4", AddressFamily.InterNetwork)]
    [InlineData("game.example", "game.example", AddressFamily.InterNetwork)]
    [InlineData("", "", AddressFamily.InterNetwork)]
    [InlineData("fe80::1&&ipv6", "fe80::1", AddressFamily.InterNetworkV6)]
    [InlineData("fe80::1&&ipv6x", "fe80::1&&ipv6x", AddressFamily.InterNetwork)]
    public void Address_family_is_IPv4_unless_the_decision_names_IPv6(string host, string expectedHost, AddressFamily expectedFamily)
    {
        IPv6Support.getIPType(host, "8080", out string newHost, out AddressFamily family);

        Assert.Equal(expectedHost, newHost);
        Assert.Equal(expectedFamily, family);
    }

    /// <summary>
    /// The unit is chosen before rounding: 1048575 is one byte short of a megabyte, so it prints as
    /// 1024.00 KB. Values below 1024, negative ones included, print as whole bytes.
    /// </summary>
    [Theory]
    [InlineData(-5L, "-5 Bytes")]
    [InlineData(0L, "0 Bytes")]
    [InlineData(1023L, "1023 Bytes")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1048575L, "1024.00 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(1L << 30, "1.00 GB")]
    [InlineData(3L << 40, "3.00 TB")]
    [InlineData(1L << 50, "1.00 PB")]
    [InlineData(1L << 60, "1.00 EB")]
    [InlineData(long.MaxValue, "8.00 EB")]
    public void Byte_counts_read_in_binary_units(long bytes, string text)
    {
        // Number formatting follows the current culture by default; without this, "1.50" could
        // come out as "1,50" on some machines.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        Assert.Equal(text, WebUtility.GetByteLengthString(bytes));
    }

    /// <summary>
    /// Non-ASCII text is escaped per UTF-8 byte, so one character becomes three sequences here, and
    /// a space becomes %20 rather than a plus sign.
    /// </summary>
    [Theory]
    [InlineData("AZaz09-._~", "AZaz09-._~")]
    [InlineData("a b&c=d/e?", "a%20b%26c%3Dd%2Fe%3F")]
    [InlineData("世", "%E4%B8%96")]
    public void Escaping_keeps_only_unreserved_characters_and_round_trips(string text, string escaped)
    {
        Assert.Equal(escaped, WebUtility.EscapeString(text));
        Assert.Equal(text, WebUtility.UnescapeString(escaped));
    }

    [Fact]
    public void Unescaping_leaves_a_malformed_sequence_as_it_stands()
    {
        Assert.Equal("100%zz", WebUtility.UnescapeString("100%zz"));
    }
}
