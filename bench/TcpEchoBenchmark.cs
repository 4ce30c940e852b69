/*
 * Times a packet's round trip over two connections to one in-process echo listener: a raw blocking
 * socket and a TChannel. Setup starts the listener and connects both before any timing. The raw
 * benchmark counts returned bytes, while the channel benchmark pumps the context until OnPacket
 * has counted one more whole packet.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Main;

namespace Bench;

/// <summary>
/// One 1 KB packet out and its echo back, per operation: through a <see cref="TChannel"/> pumped on its
/// own <see cref="OneThreadSynchronizationContext"/>, beside a blocking raw <see cref="Socket"/> round trip
/// (the baseline) against the same echo thread.
/// </summary>
[MemoryDiagnoser]
public class TcpEchoBenchmark
{
    private const int PacketSize = 1024; // bytes, 12-byte head included

    private Socket listener = null!;
    private Thread echoThread = null!;
    private readonly byte[] packet = new byte[PacketSize];
    private readonly byte[] reply = new byte[PacketSize];

    private Socket raw = null!;

    private OneThreadSynchronizationContext context = null!;
    private TService service = null!;
    private TChannel channel = null!;
    private int received;

    [GlobalSetup]
    public void Setup()
    {
        // The channel finds packet ends by this length, head included; without it the echoed bytes
        // could not be cut into packets.
        BinaryPrimitives.WriteInt16LittleEndian(packet.AsSpan(2), PacketSize);
        // The random body starts after the 12-byte head so the length just written survives; the
        // fixed seed repeats the same bytes each run.
        new Random(1).NextBytes(packet.AsSpan(12));

        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(4);
        echoThread = new Thread(AcceptAndEcho) { IsBackground = true };
        echoThread.Start();
        var endPoint = (IPEndPoint)listener.LocalEndPoint!;

        raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        raw.Connect(endPoint);

        context = new OneThreadSynchronizationContext();
        service = new TService(context);
        channel = (TChannel)service.Connect(endPoint, AddressFamily.InterNetwork, 1);
        channel.RecvEvent += OnPacket;
        bool connected = false;
        channel.StateEvent += o => connected |= (SocketError)o == SocketError.Success;
        channel.Start();
        // The connect result is delivered only while the context is pumped, so waiting without
        // Update would never finish.
        while (!connected)
        {
            context.Update();
        }
    }

    /// <summary>
    /// Runs inside context.Update on the pumping thread, so the counter needs no lock. The buffer
    /// is released here because only the arrival matters.
    /// </summary>
    private void OnPacket(object o)
    {
        ((CSBuffer)o).Dispose();
        received++;
    }

    // Echoes every connection's bytes back as they come, one thread per connection.
    private void AcceptAndEcho()
    {
        while (true)
        {
            Socket peer;
            try
            {
                peer = listener.Accept();
            }
            catch (SocketException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            peer.NoDelay = true;
            new Thread(() =>
            {
                var buffer = new byte[65536];
                try
                {
                    int n;
                    // Receive returns 0 when the client closes, which ends the loop and lets the
                    // peer be disposed.
                    while ((n = peer.Receive(buffer)) > 0)
                    {
                        peer.Send(buffer, 0, n, SocketFlags.None);
                    }
                }
                catch (SocketException)
                {
                }
                catch (ObjectDisposedException)
                {
                }
                peer.Dispose();
            }) { IsBackground = true }.Start();
        }
    }

    [Benchmark(Baseline = true)]
    public void RawSocketEcho()
    {
        raw.Send(packet);
        int got = 0;
        // One Receive may return only part of the echo; reading all 1024 bytes keeps leftovers out
        // of the next operation.
        while (got < PacketSize)
        {
            got += raw.Receive(reply, got, PacketSize - got, SocketFlags.None);
        }
    }

    [Benchmark]
    public void TChannelEcho()
    {
        // The target is relative because received keeps growing across operations: with 7 counted
        // so far, this one ends at 8.
        int target = received + 1;
        channel.Send(packet);
        while (received < target)
        {
            context.Update();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        channel.Dispose();
        service.Dispose();
        raw.Dispose();
        // Closing the listener makes the blocked Accept throw, and the accept thread returns.
        listener.Dispose();
    }
}
