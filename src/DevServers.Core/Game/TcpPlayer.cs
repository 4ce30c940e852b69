using System.Net;
using Main;

namespace DevServers.Game;

/// <summary>A client on the TCP listener: an accepted channel of the server's TCP service, which it disposes on close.</summary>
internal sealed class TcpPlayer : GamePlayer
{
    private readonly TChannel channel;
    // The socket's progress as last seen, and since when it has not moved with bytes waiting (ms; -1: it drains).
    private long lastSentBytes;
    private long stalledSinceMs = -1;

    public TcpPlayer(GameServer server, TChannel channel, uint ip)
        : base(server, "TCP", channel.RemoteAddress ?? new IPEndPoint(IPAddress.None, 0), NetDefine.MaxPacketSize, ip)
    {
        this.channel = channel;
        channel.StateEvent += OnState;
        channel.RecvEvent += OnRecv;
        if (server.Options.TcpSocketSendBufferBytes > 0)
        {
            channel.SocketSendBufferSize = server.Options.TcpSocketSendBufferBytes;
        }
        channel.PauseReceiveAbovePendingSendBytes = server.Options.TcpPauseReadingAboveSendBytes;
    }

    public void Start() => channel.Start();

    private void OnState(object o)
    {
        var code = (System.Net.Sockets.SocketError)o;
        if (code == ChannelStatus.PARSE_FAILED)
        {
            Reject("bad packet head");
        }
        else
        {
            Close(code == ChannelStatus.PEER_CLOSED ? "client closed" : "socket " + code);
        }
    }

    private void OnRecv(object o) => OnPacket((CSBuffer)o);

    internal override long PendingSendBytes => channel.PendingSendBytes;

    /// <summary>Closes the connection when its waiting bytes have not drained at all for the stall time (game thread, now and then).</summary>
    public void CheckStalled(long nowMs)
    {
        int stallMs = Server.Options.TcpSendStallMs;
        long sent = channel.SentBytes;
        if (stallMs <= 0 || channel.PendingSendBytes == 0 || sent != lastSentBytes)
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
            Close($"{channel.PendingSendBytes} bytes wait to be sent and the client took none for {stallMs} ms: it does not read");
        }
    }

    private protected override bool Transmit(byte[] packet, int length)
    {
        if (channel.PendingSendBytes + length > Server.Options.MaxSendBufferBytes)
        {
            Close($"more than {Server.Options.MaxSendBufferBytes} bytes wait to be sent: the client does not read");
            return false;
        }
        channel.Send(packet, 0, length);
        return true;
    }

    private protected override void CloseTransport()
    {
        channel.StateEvent -= OnState;
        channel.RecvEvent -= OnRecv;
        channel.Dispose();
    }
}
