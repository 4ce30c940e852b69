/*
 * Measures messages travelling through a TChannel to a loopback echo server and back. The
 * constructor connects by pumping the context until the channel reports success. Send then fills
 * the payload part of one reused packet, and Receive pumps the same context until the receive
 * handler has queued an echo, which it copies out without the head.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Main;

namespace Bench;

/// <summary>
/// The TCP channel layer: each message goes out as one packet (12-byte head, then the message) through a
/// <see cref="TChannel"/> whose completions run on its own <see cref="OneThreadSynchronizationContext"/>,
/// pumped by the benchmark thread; echoes come back cut by the channel's packet parser.
/// </summary>
internal sealed class TcpBenchChannelEcho : IKcpBenchEcho
{
    private const int Head = NetDefine.HeadSize;

    private readonly TcpBenchEchoServer server = new();
    private readonly OneThreadSynchronizationContext context = new();
    private readonly TService service;
    private readonly TChannel channel;
    private readonly byte[] packet;
    private readonly Queue<CSBuffer> arrived = new();

    public TcpBenchChannelEcho(int messageBytes)
    {
        if (messageBytes + Head > NetDefine.MaxPacketSize)
            throw new ArgumentOutOfRangeException(nameof(messageBytes), "a packet holds at most 8192 bytes");
        packet = new byte[messageBytes + Head];
        // The length field at offset 2 counts the head too: a 1024-byte message gives 1036.
        BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(2), (ushort)packet.Length);
        service = new TService(context);
        channel = (TChannel)service.Connect(server.EndPoint, AddressFamily.InterNetwork, 1);
        // Both handlers are attached before Start, so neither the connect result nor a packet can
        // be missed.
        channel.RecvEvent += o => arrived.Enqueue((CSBuffer)o);
        bool connected = false;
        channel.StateEvent += o => connected |= (SocketError)o == SocketError.Success;
        channel.Start();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!connected && DateTime.UtcNow < until) context.Update();
        if (!connected) throw new InvalidOperationException("the TCP channel did not connect");
    }

    public void Send(ReadOnlySpan<byte> message)
    {
        // A message longer than the constructor's messageBytes makes CopyTo throw; a shorter one
        // leaves old bytes at the packet's end.
        message.CopyTo(packet.AsSpan(Head));
        channel.Send(packet, 0, packet.Length);
    }

    public int Receive(Span<byte> destination)
    {
        // Gives up with -1 after roughly a millisecond, but always pumps once before checking the
        // clock.
        long until = Environment.TickCount64 + 1;
        while (arrived.Count == 0)
        {
            context.Update();
            if (arrived.Count == 0 && Environment.TickCount64 > until) return -1;
        }
        CSBuffer bf = arrived.Dequeue();
        int n = bf.Length - Head;
        // The payload is copied out before the buffer is disposed; destination must hold n bytes.
        bf.bytes.AsSpan(Head, n).CopyTo(destination);
        bf.Dispose();
        return n;
    }

    public void Dispose()
    {
        channel.Dispose();
        service.Dispose();
        server.Dispose();
    }
}
