using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Kcp;
using Main;

namespace Main.Wire.Tests.net.service;

/// <summary>
/// The far end of a <see cref="KService"/> channel, driven by the test: a UDP socket on 127.0.0.1 and,
/// once it accepts, a KCP control block speaking the client's datagram format (peer → client: type byte
/// then segments; client → peer: 9-byte head then segments).
/// </summary>
internal sealed class KcpTestPeer : IDisposable
{
    public readonly Socket Socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    public readonly List<byte[]> Messages = new();
    public readonly List<byte[]> Datagrams = new();
    private readonly byte[] receive = new byte[65536];
    private readonly byte[] message = new byte[1 << 20];
    private KcpControlBlock? kcp;
    private EndPoint? client;

    public KcpTestPeer()
    {
        Socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    }

    public IPEndPoint EndPoint => (IPEndPoint)Socket.LocalEndPoint!;

    /// <summary>Where the client's datagrams come from; known after the first one arrived.</summary>
    public EndPoint Client => client ?? throw new InvalidOperationException("no datagram from the client yet");

    /// <summary>Waits up to <paramref name="timeoutMs"/> for one datagram and records it.</summary>
    public byte[]? ReceiveDatagram(int timeoutMs = 1000)
    {
        if (!Socket.Poll(timeoutMs * 1000, SelectMode.SelectRead))
        {
            return null;
        }
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        int n = Socket.ReceiveFrom(receive, ref from);
        client = from;
        byte[] datagram = receive.AsSpan(0, n).ToArray();
        Datagrams.Add(datagram);
        return datagram;
    }

    /// <summary>Datagrams this peer sent to the client.</summary>
    public int SentCount => Volatile.Read(ref sent);

    private int sent;

    public void SendRaw(byte[] datagram)
    {
        Socket.SendTo(datagram, Client);
        Interlocked.Increment(ref sent);
    }

    /// <summary>The 8-byte accept {2, conv}, then KCP for that conversation.</summary>
    public void Accept(uint conv, int length = 8)
    {
        var accept = new byte[length];
        accept[0] = KcpProtocalType.ACK;
        BinaryPrimitives.WriteUInt32LittleEndian(accept.AsSpan(1), conv);
        SendRaw(accept);
        kcp ??= new KcpControlBlock(conv, (buffer, count, _) =>
        {
            var datagram = new byte[count + 1];
            datagram[0] = KcpProtocalType.PSH;
            Buffer.BlockCopy(buffer, 0, datagram, 1, count);
            SendRaw(datagram);
        });
        kcp.SetNoDelay(1, 10, 2, true);
        kcp.SetWindowSize(128, 128);
    }

    public static byte[] Fin(uint conv)
    {
        var fin = new byte[8];
        fin[0] = KcpProtocalType.FIN;
        BinaryPrimitives.WriteUInt32LittleEndian(fin.AsSpan(1), conv);
        return fin;
    }

    /// <summary>Queues one KCP message exactly as given (the caller adds any length prefix).</summary>
    public void SendMessage(ReadOnlySpan<byte> bytes) => kcp!.Send(bytes);

    /// <summary>A body with the 2-byte length prefix that the client expects.</summary>
    public static byte[] Prefixed(byte[] body)
    {
        var bytes = new byte[body.Length + 2];
        BinaryPrimitives.WriteInt16LittleEndian(bytes, (short)body.Length);
        body.CopyTo(bytes, 2);
        return bytes;
    }

    /// <summary>Answers every connect request itself, and sends each message back with a length prefix.</summary>
    public bool EchoPeer { get; init; }

    /// <summary>Takes in every waiting datagram, steps KCP to <paramref name="now"/> and collects whole messages.</summary>
    public void Step(uint now)
    {
        while (Socket.Poll(0, SelectMode.SelectRead))
        {
            byte[] datagram = ReceiveDatagram(0)!;
            if (EchoPeer && datagram.Length == KcpHead.Size && datagram[0] == KcpProtocalType.SYN)
            {
                Accept(BinaryPrimitives.ReadUInt32LittleEndian(datagram.AsSpan(1)));
            }
            if (kcp != null && datagram.Length > KcpHead.Size && datagram[0] == KcpProtocalType.PSH)
            {
                kcp.Input(datagram.AsSpan(KcpHead.Size));
            }
        }
        if (kcp == null)
        {
            return;
        }
        kcp.Update(now);
        int n;
        while ((n = kcp.Receive(message)) >= 0)
        {
            if (EchoPeer)
            {
                kcp.Send(Prefixed(message.AsSpan(0, n).ToArray()));
                Echoed++;
            }
            else
            {
                Messages.Add(message.AsSpan(0, n).ToArray());
            }
        }
    }

    public int Echoed { get; private set; }

    public void Flush(uint now)
    {
        kcp!.Update(now);
        kcp.Flush();
    }

    public void Dispose()
    {
        kcp?.Dispose();
        Socket.Dispose();
    }
}
