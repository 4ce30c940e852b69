using System.Net;
using System.Net.Sockets;
using Main;

namespace DevServers.Game;

/// <summary>A client on the TCP listener: an accepted connection of the game thread's listener, which it disposes on close.</summary>
internal sealed class TcpPlayer : GamePlayer
{
    private readonly TcpConnection connection;
    // The socket's progress as last seen, and since when it has not moved with bytes waiting (ms; -1: it drains).
    private long lastSentBytes;
    private long stalledSinceMs = -1;

    public TcpPlayer(GameServer server, TcpConnection connection, uint ip)
        : base(server, "TCP", connection.RemoteAddress ?? new IPEndPoint(IPAddress.None, 0), NetDefine.MaxPacketSize, ip)
    {
        this.connection = connection;
        connection.Player = this;
    }

    public void Start() => connection.Start();

    /// <summary>The connection ended: the client closed it, a socket error, or a packet head that does not parse.</summary>
    internal void OnTransportEnded(SocketError code)
    {
        if (code == ChannelStatus.PARSE_FAILED)
        {
            Reject("bad packet head");
        }
        else
        {
            Close(code == ChannelStatus.PEER_CLOSED ? "client closed" : "socket " + code);
        }
    }

    internal override long PendingSendBytes => connection.PendingSendBytes;

    /// <summary>Closes the connection when its waiting bytes have not drained at all for the stall time (game thread, now and then).</summary>
    public void CheckStalled(long nowMs)
    {
        int stallMs = Server.Options.TcpSendStallMs;
        long sent = connection.SentBytes;
        if (stallMs <= 0 || connection.PendingSendBytes == 0 || sent != lastSentBytes)
        {
            lastSentBytes = sent;
            stalledSinceMs = -1;
            return;
        }
        if (stalledSinceMs < 0)
        {
            stalledSinceMs = nowMs;
        }
        else if (nowMs - stalledSinceMs >= stallMs)
        {
            Close($"{connection.PendingSendBytes} bytes wait to be sent and the client took none for {stallMs} ms: it does not read");
        }
    }

    private protected override bool Transmit(byte[] packet, int length)
    {
        if (connection.PendingSendBytes + length > Server.Options.MaxSendBufferBytes)
        {
            Close($"more than {Server.Options.MaxSendBufferBytes} bytes wait to be sent: the client does not read");
            return false;
        }
        connection.Send(packet, 0, length);
        return true;
    }

    private protected override void CloseTransport() => connection.Dispose();
}
