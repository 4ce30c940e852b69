using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Main;

namespace Main.Wire.Tests.net.service;

/// <summary>
/// A client <see cref="TChannel"/> on its own context towards a raw listening socket on 127.0.0.1,
/// recording every state code and every packet it raises.
/// </summary>
internal sealed class TcpFixture : IDisposable
{
    public readonly OneThreadSynchronizationContext Context = new();
    public readonly Socket Listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    public readonly TService Service;
    public readonly TChannel Channel;
    // Every message buffer the channel hands out must come back to the pool.
    private readonly CSBufferLeases leases;
    public readonly List<SocketError> States = new();
    public readonly List<byte[]> Packets = new();
    public Socket? Peer;

    public TcpFixture(uint id = 7)
    {
        leases = CSBufferLeases.Track();
        Listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Listener.Listen(4);
        Service = new TService(Context);
        Channel = (TChannel)Service.Connect((IPEndPoint)Listener.LocalEndPoint!, AddressFamily.InterNetwork, id);
        Channel.StateEvent += o => States.Add((SocketError)o);
        Channel.RecvEvent += o =>
        {
            var buffer = (CSBuffer)o;
            Packets.Add(buffer.ToArray());
            buffer.Dispose();
        };
    }

    /// <summary>Starts the channel, accepts it on the listener and pumps until the channel reports 0.</summary>
    public TcpFixture Connected()
    {
        Channel.Start();
        AcceptPeer();
        Pump.Until(Context, () => States.Contains(SocketError.Success));
        return this;
    }

    public Socket AcceptPeer()
    {
        Listener.ReceiveTimeout = 5000;
        Peer = Listener.Accept();
        Peer.ReceiveTimeout = 5000;
        Peer.NoDelay = true;
        return Peer;
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes that the channel sent.</summary>
    public byte[] PeerReceive(int count)
    {
        var data = new byte[count];
        int got = 0;
        while (got < count)
        {
            int n = Peer!.Receive(data, got, count - got, SocketFlags.None);
            if (n == 0)
            {
                throw new IOException("peer stream ended after " + got + " bytes");
            }
            got += n;
        }
        return data;
    }

    /// <summary>A packet: 12-byte head whose size field is <paramref name="size"/> (default: the real length), then the body.</summary>
    public static byte[] Packet(ushort mid, byte[] body, short? size = null)
    {
        var packet = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt16LittleEndian(packet.AsSpan(2), size ?? (short)packet.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(8), mid);
        body.CopyTo(packet, 12);
        return packet;
    }

    public static byte[] Body(int length, int seed)
    {
        var body = new byte[length];
        new Random(seed).NextBytes(body);
        return body;
    }

    public void Dispose()
    {
        Channel.Dispose();
        Service.Dispose();
        Peer?.Dispose();
        Listener.Dispose();
        leases.Dispose();
        leases.AssertAllReturned();
    }
}
