using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using DevServers.Game;
using Kcp;
using Main;

namespace DevServers.Tests.Game;

/// <summary>
/// A KCP client made by hand on one UDP socket, as hostile tests need one: it connects, can answer the server's
/// cookie or not, sends echo requests, and feeds back what the server sends only when told to. Owns the socket.
/// </summary>
internal sealed class RawKcpClient : IDisposable
{
    private readonly IPEndPoint server;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Encrypt encrypt = new();
    private readonly MessageProcess process = new();
    private readonly byte[] buffer = new byte[65536];
    private readonly byte[] message = new byte[65536];

    public RawKcpClient(int serverPort, uint conv, IPAddress? from = null, int localPort = 0)
    {
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        Conv = conv;
        Udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 2000 };
        Udp.Bind(new IPEndPoint(from ?? IPAddress.Loopback, localPort));
        Kcp = new KcpControlBlock(conv, (b, n, _) =>
        {
            byte[] datagram = new byte[n + KcpHead.Size];
            new KcpHead(KcpProtocalType.PSH, conv, (uint)n).WriteTo(datagram);
            b.AsSpan(0, n).CopyTo(datagram.AsSpan(KcpHead.Size));
            Udp.SendTo(datagram, server);
        });
        Kcp.SetNoDelay(1, 10, 2, true);
        Kcp.SetWindowSize(128, 128);
    }

    public uint Conv { get; }

    public Socket Udp { get; private set; }

    /// <summary>Goes on from a new socket (another port: a phone on another network), with the same conversation and KCP state.</summary>
    public void MoveTo(IPAddress? from = null)
    {
        var moved = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = Udp.ReceiveTimeout };
        moved.Bind(new IPEndPoint(from ?? IPAddress.Loopback, 0));
        Old = Udp;
        Udp = moved;
    }

    /// <summary>The socket left by <see cref="MoveTo"/>, kept open to see what still comes to the old address.</summary>
    public Socket? Old { get; private set; }

    public KcpControlBlock Kcp { get; }

    public int LocalPort => ((IPEndPoint)Udp.LocalEndPoint!).Port;

    /// <summary>The data datagram that came with the last accept (the cookie), if any.</summary>
    public byte[]? Cookie { get; private set; }

    /// <summary>Disconnects received for this conversation.</summary>
    public int Disconnects { get; private set; }

    /// <summary>Echo replies taken in by <see cref="Pump"/>.</summary>
    public int Echoes { get; private set; }

    /// <summary>(mid, sid) of every message taken in by <see cref="Pump"/>, in order.</summary>
    public List<(ushort Mid, ushort Sid)> Messages { get; } = new();

    public uint Now => (uint)clock.ElapsedMilliseconds;

    /// <summary>Sends a connect request; true when the accept came within the socket's time-out.</summary>
    public bool Connect()
    {
        SendConnect(Conv);
        for (int i = 0; i < 8; i++)
        {
            int n = Receive();
            if (n < 0) return false;
            if (n >= 5 && BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(1)) != Conv) continue;
            if (buffer[0] == KcpProtocalType.ACK) return true;
            if (buffer[0] == KcpProtocalType.FIN) return false;
            if (buffer[0] == KcpProtocalType.PSH) Cookie = buffer.AsSpan(0, n).ToArray();
        }
        return false;
    }

    /// <summary>A bare connect request for <paramref name="conv"/> from this socket.</summary>
    public void SendConnect(uint conv)
    {
        byte[] syn = new byte[KcpHead.Size];
        new KcpHead(KcpProtocalType.SYN, conv, 0).WriteTo(syn);
        Udp.SendTo(syn, server);
    }

    /// <summary>Connects and answers the cookie (the client's KCP acknowledges it at its next flush).</summary>
    public bool Open()
    {
        if (!Connect() || Cookie is null) return false;
        Kcp.Input(Cookie.AsSpan(1));
        Kcp.Update(Now);
        Kcp.Flush();
        return true;
    }

    /// <summary>Queues one echo request of <paramref name="bodyBytes"/> and flushes.</summary>
    public void SendEcho(int bodyBytes, bool random = false)
    {
        CSBuffer bf = CSBuffer.New();
        byte[] body = new byte[bodyBytes];
        if (random) new Random(bodyBytes).NextBytes(body);
        bf.WriteBytes(body);
        bf.mid = GameServer.ServerMid;
        bf.sid = GameServer.EchoSid;
        process.SerializeFrom(bf, encrypt, true);
        Kcp.Send(bf.ToArray());
        bf.Dispose();
        Kcp.Update(Now);
        Kcp.Flush();
    }

    /// <summary>
    /// Takes what the server sent for up to <paramref name="ms"/>; with <paramref name="feedBack"/> its KCP takes it
    /// in (acknowledging it) and counts whole echo replies, otherwise it is only read off the socket. Without
    /// <paramref name="resend"/> its KCP is not stepped: nothing it sent is sent again.
    /// </summary>
    public void Pump(int ms, bool feedBack = true, bool resend = true)
    {
        var watch = Stopwatch.StartNew();
        int timeout = Udp.ReceiveTimeout;
        Udp.ReceiveTimeout = 5;
        try
        {
            while (watch.ElapsedMilliseconds < ms)
            {
                int n = Receive();
                if (n >= KcpHead.Size - 1 && BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(1)) == Conv)
                {
                    if (buffer[0] == KcpProtocalType.FIN) Disconnects++;
                    else if (buffer[0] == KcpProtocalType.PSH && feedBack) Kcp.Input(buffer.AsSpan(1, n - 1));
                }
                while (feedBack && Kcp.PeekSize() > 0)
                {
                    int size = Kcp.Receive(message);
                    if (size < 2 + NetDefine.HeadSize) break;
                    CSBuffer bf = CSBuffer.New(message.AsSpan(2, size - 2).ToArray());
                    process.DeserializeFrom(bf, encrypt, true);
                    Messages.Add((bf.mid, bf.sid));
                    if (bf.sid == GameServer.EchoSid) Echoes++;
                    bf.Dispose();
                }
                if (resend) Kcp.Update(Now);
            }
        }
        finally
        {
            Udp.ReceiveTimeout = timeout;
        }
    }

    private int Receive()
    {
        try
        {
            return Udp.Receive(buffer);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock or SocketError.ConnectionReset)
        {
            return -1;
        }
    }

    public void Dispose()
    {
        Kcp.Dispose();
        Udp.Dispose();
        Old?.Dispose();
    }
}
