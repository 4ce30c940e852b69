using System.Diagnostics;
using System.Net.Sockets;
using Main;

namespace Main.Wire.Tests.net.service;

/// <summary>
/// The production form of the KCP service: its network thread receives, acknowledges and flushes between
/// the owner's updates, and the owner's update hands every state and message over on its own thread, in order.
/// </summary>
public class KServiceNetworkThreadTests
{
    private const int Count = 300;
    private const int Size = 2000;   // 300 × 2000 B is far more than the 128-segment windows hold

    [Fact]
    public void Traffic_flows_between_updates_and_the_next_update_hands_it_over_in_order_on_the_owner_thread()
    {
        using var run = new EchoRun();
        run.SendAll();

        // No update meanwhile: only the network thread can acknowledge, take in and send on.
        run.WaitPending(Count);
        Assert.Empty(run.Bodies);

        run.Service.Update();

        Assert.Equal(Count, run.Bodies.Count);
        for (int i = 0; i < Count; i++)
        {
            Assert.Equal(EchoRun.Body(i), run.Bodies[i]);
        }
        Assert.Equal(0, run.ForeignCallbacks);
        Assert.Equal([SocketError.Success], run.States);
    }

    [Fact]
    public void A_subscriber_that_disposes_the_channel_stops_the_hand_over_and_the_queued_buffers_go_back()
    {
        using var run = new EchoRun();
        run.DisposeAfter = 10;
        run.SendAll();
        run.WaitPending(Count);

        run.Service.Update();
        run.Service.Update();

        Assert.Equal(10, run.Bodies.Count);
        Assert.Equal([SocketError.Success, SocketError.Disconnecting], run.States);
        // EchoRun's lease check fails on any buffer that did not come back.
    }

    /// <summary>A network-thread service connected to an echoing peer that a background thread steps.</summary>
    private sealed class EchoRun : IDisposable
    {
        public readonly KService Service = new();
        public readonly KChannel Channel;
        public readonly List<byte[]> Bodies = new();
        public readonly List<SocketError> States = new();
        public int ForeignCallbacks;
        public int DisposeAfter = int.MaxValue;
        private readonly KcpTestPeer peer = new() { EchoPeer = true };
        private readonly CSBufferLeases leases = CSBufferLeases.Track();
        private readonly Thread peerThread;
        private volatile bool stop;
        private readonly int owner = Environment.CurrentManagedThreadId;

        public EchoRun()
        {
            peerThread = new Thread(() =>
            {
                while (!stop)
                {
                    peer.Step((uint)MonotonicServiceClock.Instance.NowMilliseconds());
                    Thread.Sleep(1);
                }
            }) { IsBackground = true, Name = "KCP test peer" };
            peerThread.Start();
            Channel = Connect();
            Channel.StateEvent += o =>
            {
                Check();
                States.Add((SocketError)o);
            };
            Channel.RecvEvent += o =>
            {
                Check();
                var buffer = (CSBuffer)o;
                Bodies.Add(buffer.ToArray());
                buffer.Dispose();
                if (Bodies.Count == DisposeAfter)
                {
                    Channel.Dispose();
                }
            };
            Channel.Start();
            Until(() => States.Count > 0, "connect");
        }

        // The local port is the peer's + conv mod 10; the next conv when that one is taken.
        private KChannel Connect()
        {
            for (uint conv = 51; ; conv++)
            {
                try
                {
                    return (KChannel)Service.Connect(peer.EndPoint, AddressFamily.InterNetwork, conv);
                }
                catch (SocketException) when (conv < 60)
                {
                }
            }
        }

        public static byte[] Body(int i)
        {
            var body = new byte[Size];
            new Random(i).NextBytes(body);
            return body;
        }

        public void SendAll()
        {
            for (int i = 0; i < Count; i++)
            {
                Channel.Send(Body(i));
            }
        }

        public void WaitPending(int count)
        {
            var watch = Stopwatch.StartNew();
            while (Service.PendingCount < count)
            {
                Assert.True(watch.ElapsedMilliseconds < 10_000, $"{Service.PendingCount} of {count} handed to the queue in 10 s");
                Thread.Sleep(2);
            }
        }

        private void Until(Func<bool> done, string what)
        {
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(watch.ElapsedMilliseconds < 5000, what + " within 5 s");
                Service.Update();
                Thread.Sleep(1);
            }
        }

        private void Check()
        {
            if (Environment.CurrentManagedThreadId != owner)
            {
                ForeignCallbacks++;
            }
        }

        public void Dispose()
        {
            stop = true;
            peerThread.Join(5000);
            Service.Dispose();
            peer.Dispose();
            leases.Dispose();
            leases.AssertAllReturned();
        }
    }
}
