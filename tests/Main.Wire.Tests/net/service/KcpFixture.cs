using System.Net.Sockets;
using Main;

namespace Main.Wire.Tests.net.service;

/// <summary>
/// A <see cref="KService"/> as it ships (its network thread running) on a manual clock, with one channel towards a
/// <see cref="KcpTestPeer"/>, recording every state code and every message body the channel raises. The clock moves
/// only when the test says so; <see cref="Step"/> runs the network pass due at the clock's time, then the hand-over.
/// </summary>
internal sealed class KcpFixture : IDisposable
{
    public readonly ManualClock Clock;
    public readonly KService Service;
    public readonly KChannel Channel;
    public readonly KcpTestPeer Peer;
    // Every message buffer the channel hands out must come back to the pool.
    private readonly CSBufferLeases leases;
    public readonly List<SocketError> States = new();
    public readonly List<byte[]> Bodies = new();

    public KcpFixture(uint conv = 17, long startMs = 1_000_000)
    {
        Clock = new ManualClock(startMs);
        leases = CSBufferLeases.Track();
        // The local port is the peer's port + conv mod 10; pick another peer port if that one is taken.
        for (int attempt = 0; ; attempt++)
        {
            Peer = new KcpTestPeer();
            Service = new KService(Clock);
            try
            {
                Channel = (KChannel)Service.Connect(Peer.EndPoint, AddressFamily.InterNetwork, conv);
                // Another process holding that port makes the service take any free one: the tests want the documented one.
                if (Service.LocalEndPoint!.Port == Peer.EndPoint.Port + (int)(conv % 10) || attempt >= 20) break;
                Service.Dispose();
                Peer.Dispose();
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

    /// <summary>Error lines of the test's thread and of the service's network thread.</summary>
    public Main.Wire.Tests.util.LogCapture CaptureLog() => new Main.Wire.Tests.util.LogCapture().Include(Service.NetworkThreadId);

    /// <summary>Runs passes until every datagram sent to the service has been taken in (at most 5 s); hands nothing over.</summary>
    public void TakeIn()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            Service.Pass();
            if (Service.DatagramsRead >= Peer.SentCount + ForeignSent)
            {
                return;
            }
            if (watch.ElapsedMilliseconds > 5000)
            {
                throw new TimeoutException($"{Service.DatagramsRead} of {Peer.SentCount + ForeignSent} datagrams taken in within 5 s");
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>The lease check of every message buffer the channel handed out.</summary>
    public void AssertBuffersReturned() => leases.AssertAllReturned();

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

    /// <summary>Datagrams sent to the service by others than the peer (a stranger), which it also waits for.</summary>
    public int ForeignSent;

    /// <summary>One network pass at the clock's time, then the hand-over to the subscribers.</summary>
    public void Step()
    {
        Service.Pass();
        Service.Update();
    }

    /// <summary>Runs passes until every datagram sent to the service has been taken in (at most 5 s), then hands over.</summary>
    public void UpdateWhenArrived()
    {
        TakeIn();
        Service.Update();
    }

    /// <summary>Advances both ends in steps of <paramref name="stepMs"/> until <paramref name="done"/> holds.</summary>
    public void Exchange(Func<bool> done, int stepMs = 10, int maxSteps = 20_000)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            Clock.Advance(stepMs);
            Step();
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
