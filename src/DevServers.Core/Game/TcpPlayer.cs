using System.Net;
using Main;

namespace DevServers.Game;

/// <summary>A client on the TCP listener: an accepted channel of the server's TCP service, which it disposes on close.</summary>
internal sealed class TcpPlayer : GamePlayer
{
    private readonly TChannel channel;

    public TcpPlayer(GameServer server, TChannel channel, uint ip)
        : base(server, "TCP", channel.RemoteAddress ?? new IPEndPoint(IPAddress.None, 0), NetDefine.MaxPacketSize, ip)
    {
        this.channel = channel;
        channel.StateEvent += OnState;
        channel.RecvEvent += OnRecv;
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
