/*
 * Runs the echo over two LiteNetLib managers, optionally with a lossy relay between them. The
 * server's receive handler sends each message straight back. The client's handler runs on a
 * library thread and copies the echo into a ring, from which Receive takes it on the benchmark
 * thread. A lock guards the ring, and a semaphore counts the echoes waiting in it.
 */
using System.Net;
using LiteNetLib;

namespace Bench;

/// <summary>
/// LiteNetLib reliable-ordered messages on two managers (client and echo server), events handled on
/// their own threads, update interval 10 ms like the KCP runs, flushed at once after each send.
/// </summary>
internal sealed class KcpBenchLiteNetLibEcho : IKcpBenchEcho
{
    private const int Slots = 1024;              // echoes buffered for the benchmark thread (messages)
    private const int SlotBytes = 2048;          // room per buffered echo (bytes)

    private readonly NetManager server;
    private readonly NetManager client;
    private readonly NetPeer peer;
    private readonly KcpBenchRelay? relay;
    /// <summary>
    /// One 2 MiB block allocated up front, so buffering an echo allocates nothing. An echo must fit
    /// its 2048-byte slot, or CopyTo throws.
    /// </summary>
    private readonly byte[] ring = new byte[Slots * SlotBytes];
    private readonly int[] lengths = new int[Slots];
    private readonly SemaphoreSlim arrived = new(0);
    /// <summary>
    /// Both only count up, and the remainder by Slots gives the slot: position 1025 is slot 1, at
    /// byte 2048. Callers must keep fewer echoes waiting than there are slots, as the writer does
    /// not check for a full ring.
    /// </summary>
    private int head, tail;                      // ring read / write positions (messages), under the lock
    private readonly object gate = new();

    public KcpBenchLiteNetLibEcho(double loss)
    {
        var serverEvents = new EventBasedNetListener();
        serverEvents.ConnectionRequestEvent += request => request.AcceptIfKey("bench");
        serverEvents.NetworkReceiveEvent += (from, reader, channel, method) =>
        {
            from.Send(reader.GetRemainingBytesSpan(), DeliveryMethod.ReliableOrdered);
            // Sends the echo now instead of at the next 10 ms update. The lambda reads the field
            // when it runs, which is why it may be written before server is assigned.
            server!.TriggerUpdate();
        };
        server = Open(serverEvents);

        var clientEvents = new EventBasedNetListener();
        clientEvents.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            ReadOnlySpan<byte> data = reader.GetRemainingBytesSpan();
            lock (gate)
            {
                data.CopyTo(ring.AsSpan((tail % Slots) * SlotBytes, SlotBytes));
                lengths[tail % Slots] = data.Length;
                tail++;
            }
            // Released only after the slot is filled, so a successful Wait guarantees an echo to
            // read.
            arrived.Release();
        };
        client = Open(clientEvents);

        var serverEndPoint = new IPEndPoint(IPAddress.Loopback, server.LocalPort);
        relay = loss > 0 ? new KcpBenchRelay(serverEndPoint, loss, seed: 3) : null;
        peer = client.Connect(relay?.EndPoint ?? serverEndPoint, "bench") ?? throw new InvalidOperationException("LiteNetLib did not connect");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The handshake finishes on the library's threads, so this only watches the state, for up
        // to 10 s; sending starts on a connected peer.
        while (peer.ConnectionState != ConnectionState.Connected)
        {
            if (clock.ElapsedMilliseconds > 10_000) throw new TimeoutException("LiteNetLib did not connect");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// UnsyncedEvents raises events directly on library threads, so nobody has to poll. AutoRecycle
    /// takes the reader back after the handler returns, so handlers must copy or send the data
    /// before that. Port 0 picks a free port.
    /// </summary>
    private static NetManager Open(EventBasedNetListener listener)
    {
        var manager = new NetManager(listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            UpdateTime = 10,
            IPv6Enabled = false,
            DisconnectTimeout = 30_000,
        };
        if (!manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0)) throw new InvalidOperationException("LiteNetLib did not start");
        return manager;
    }

    public void Send(ReadOnlySpan<byte> message)
    {
        peer.Send(message, DeliveryMethod.ReliableOrdered);
        client.TriggerUpdate();
    }

    public int Receive(Span<byte> destination)
    {
        // Waits up to 1 ms; each success uses up one count and so pairs with exactly one slot.
        if (!arrived.Wait(1)) return -1;
        lock (gate)
        {
            int slot = head % Slots;
            int n = lengths[slot];
            ring.AsSpan(slot * SlotBytes, n).CopyTo(destination);
            head++;
            return n;
        }
    }

    public void Dispose()
    {
        // Both managers stop before the semaphore is disposed, because the client's handler
        // releases it.
        client.Stop();
        server.Stop();
        relay?.Dispose();
        arrived.Dispose();
    }
}
