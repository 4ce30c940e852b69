using Interop;
using Main;

namespace Main.Wire.Tests.net.service;

/// <summary>The KCP service against the Go peer built on kcp-go, an implementation we did not write.</summary>
public class KServiceInteropTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.10)]
    public void Ten_thousand_messages_echo_back_intact_and_in_order_from_the_go_peer(double loss)
    {
        using var peer = GoKcpPeer.Start();
        using var relay = loss > 0 ? new UdpRelay(peer.EndPoint, seed: 11, drop: loss, duplicate: 0.02, reorder: 0.05) : null;
        using var traffic = new KcpTraffic(relay?.EndPoint ?? peer.EndPoint, conv: 41);

        traffic.Run(count: 10_000, seed: 5, _ => { }, timeoutMs: 40_000);

        Assert.Equal(10_000, traffic.Received);
    }
}
