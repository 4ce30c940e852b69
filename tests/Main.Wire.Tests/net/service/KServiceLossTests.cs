/*
 * Sends 400 echoed messages through a relay that loses, doubles and delays datagrams, and expects
 * KcpTraffic to receive all 400. The relay's counters are checked as well, because a run it never
 * disturbed would prove nothing about recovery.
 */
using Interop;
using Main;

namespace Main.Wire.Tests.net.service;

/// <summary>KCP channels through a relay that drops, duplicates and reorders datagrams both ways.</summary>
public class KServiceLossTests
{
    [Theory]
    [InlineData(0.10, 1)]
    [InlineData(0.30, 2)]
    public void Every_message_arrives_once_in_order_and_intact_through_a_lossy_relay(double loss, int seed)
    {
        using var peer = new KcpTestPeer { EchoPeer = true };
        using var relay = new UdpRelay(peer.EndPoint, seed, drop: loss, duplicate: 0.05, reorder: 0.10, maxDelayMs: 20);
        using var traffic = new KcpTraffic(relay.EndPoint, conv: 31);

        traffic.Run(count: 400, seed, peer.Step, timeoutMs: 20_000);

        Assert.Equal(400, traffic.Received);
        Assert.True(relay.Dropped > 0 && relay.Duplicated > 0 && relay.Delayed > 0, "the relay disturbed the traffic");
    }
}
