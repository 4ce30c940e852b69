using System.Net;
using System.Net.Sockets;
using Main;

namespace DevServers.Game;

/// <summary>
/// The TCP listener where the system has no readiness set the game thread can sleep on: the wire library's TCP
/// service, whose socket completions are posted to the game thread's queue; the game thread sleeps on an event.
/// </summary>
internal sealed class PortableTcpListener : TcpGameListener
{
    // Sleeps at once: spinning for the next request cost a core's share at every player count.
    private readonly ManualResetEventSlim wake = new(false, spinCount: 1);
    private readonly TService tcp;

    public PortableTcpListener(GameServer server, IPEndPoint at, Action<TcpConnection> accepted)
    {
        tcp = new TService(at, AddressFamily.InterNetwork, server.Context);
        tcp.AcceptEvent += channel => accepted(new ChannelConnection((TChannel)channel, server.Options));
    }

    public override int Port => tcp.LocalEndPoint!.Port;

    public override void Start() => tcp.Start();

    public override void Wake() => wake.Set();

    public override void BeginPass() => wake.Reset();

    public override void Poll(int timeoutMs)
    {
        if (timeoutMs != 0)
        {
            wake.Wait(timeoutMs);
        }
    }

    public override void Dispose() => tcp.Dispose();

    private sealed class ChannelConnection : TcpConnection
    {
        private readonly TChannel channel;

        public ChannelConnection(TChannel channel, GameServerOptions options)
        {
            this.channel = channel;
            RemoteAddress = channel.RemoteAddress;
            if (options.TcpSocketSendBufferBytes > 0)
            {
                channel.SocketSendBufferSize = options.TcpSocketSendBufferBytes;
            }
            channel.PauseReceiveAbovePendingSendBytes = options.TcpPauseReadingAboveSendBytes;
            channel.StateEvent += OnState;
            channel.RecvEvent += OnRecv;
        }

        public override long PendingSendBytes => channel.PendingSendBytes;

        public override long SentBytes => channel.SentBytes;

        public override void Start() => channel.Start();

        public override void Send(byte[] bytes, int offset, int length) => channel.Send(bytes, offset, length);

        private void OnState(object o) => Player?.OnTransportEnded((SocketError)o);

        private void OnRecv(object o) => Player!.OnPacket((CSBuffer)o);

        public override void Dispose()
        {
            channel.StateEvent -= OnState;
            channel.RecvEvent -= OnRecv;
            channel.Dispose();
        }
    }
}
