using System.Net.Sockets;
using Main;

namespace Main.Wire.Tests.net.service;

/// <summary>
/// A <see cref="KService"/> on a manual clock with one channel towards a <see cref="KcpTestPeer"/>,
/// recording every state code and every message body the channel raises.
/// </summary>
internal sealed class KcpFixture : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly KService Service;
    public readonly KChannel Channel;
    public readonly KcpTestPeer Peer;
    // Every message buffer the channel hands out must come back to the pool.
    private readonly CSBufferLeases leases;
    public readonly List<SocketError> States = new();
    public readonly List<byte[]> Bodies = new();

    public KcpFixture(uint conv = 17)
    {
        leases = CSBufferLeases.Track();
        // The local port is the peer's port + conv mod 10; pick another peer port if that one is taken.
        for (int attempt = 0; ; attempt++)
        {
            Peer = new KcpTestPeer();
            Service = new KService(Clock);
            try
            {
                Channel = (KChannel)Service.Connect(Peer.EndPoint, AddressFamily.InterNetwork, conv);
                break;
            }
            catch (SocketException) when (attempt < 20)
            {
                Service.Dispose();
                Peer.Dispose();
            }
        }
        Channel.StateEvent += o => States.Add((SocketError)o);
        Channel.RecvEvent += o =>
        {
            var buffer = (CSBuffer)o;
            Bodies.Add(buffer.ToArray());
            buffer.Dispose();
        };
    }

    public uint Now => (uint)Clock.Now;

    /// <summary>Handshake: start, the peer answers the connect request, one pass takes the accept in.</summary>
    public KcpFixture Connected()
    {
        Channel.Start();
        Assert.NotNull(Peer.ReceiveDatagram());
        Peer.Accept(Channel.Conn);
        UpdateWhenArrived();
        Assert.Equal([SocketError.Success], States);
        return this;
    }

    /// <summary>Waits until a datagram for the service is waiting, then runs one pass.</summary>
    public void UpdateWhenArrived()
    {
        SpinWait.SpinUntil(() => Service.DatagramWaiting, 1000);
        Service.Update();
    }

    /// <summary>Advances both ends in steps of <paramref name="stepMs"/> until <paramref name="done"/> holds.</summary>
    public void Exchange(Func<bool> done, int stepMs = 10, int maxSteps = 20_000)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            Clock.Advance(stepMs);
            Service.Update();
            Peer.Step(Now);
            if (done())
            {
                return;
            }
        }
        throw new TimeoutException("exchange did not finish in " + maxSteps + " steps");
    }

    public void Dispose()
    {
        Service.Dispose();
        Peer.Dispose();
        leases.Dispose();
        leases.AssertAllReturned();
    }
}
