using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;
using QPDefine;

namespace Main;

/// <summary>
/// One connection to a game server as game code sees it: resolves the address, opens a TCP or KCP channel,
/// watches the connect time-out, turns message buffers into packets and packets back into message buffers,
/// and reports through four callbacks. Owns its service, channel, <see cref="MessageProcess"/> and
/// <see cref="Encrypt"/> for the life of a connection; <see cref="OnDestroy"/> (called by the socket
/// component) releases them. Main thread only; it neither reconnects nor sends heartbeats.
/// </summary>
public class USocket : IPumped
{
    /// <summary>Connect time-out used when none (or one ≤ 0) is given (ms).</summary>
    public const int DefaultTimeOut = 10000;

    /// <summary>Connect time-out (ms).</summary>
    public int timeOut;

    /// <summary>True once the channel reported a successful connect.</summary>
    public bool run;

    public Service? service;

    public Channel? channel;

    public Encrypt encrypt;

    /// <summary>Whether packets are enciphered.</summary>
    public bool isEncrypt;

    public MessageProcess messageProcess;

    /// <summary>Transport, a <see cref="NetworkProtocol"/> value: 0 TCP, 1 KCP.</summary>
    public int type;

    /// <summary>The server's end point as text, set by <c>Connect</c>.</summary>
    public string address = string.Empty;

    /// <summary>Connection id given to the channel; must be &gt; 0 to connect; −1 after <see cref="OnDestroy"/>.</summary>
    public int id;

    /// <summary>Host name or address given to <see cref="Connect(string)"/>.</summary>
    public string ip = string.Empty;

    /// <summary>Port given to <see cref="Connect(string)"/>.</summary>
    public int prot;

    /// <summary>The socket's name in the socket component.</summary>
    public string name;

    /// <summary>Last state the channel reported; <see cref="SocketError.Success"/> (0) when none or success.</summary>
    public SocketError socketState;

    /// <summary>Connect and state reports.</summary>
    public Action<SocketError>? UConnect;

    /// <summary>Error messages.</summary>
    public Action<string>? UMsgException;

    /// <summary>Connect time-out.</summary>
    public Action? UTimeOut;

    /// <summary>Received messages; the receiver owns each buffer (read it to the end or dispose it).</summary>
    public Action<CSBuffer>? UMsgReceive;

    private readonly Action<object> onState;
    private readonly Action<object> onRead;
    // Tells the watch of an earlier connection from the current one.
    private int connectGeneration;
    private ITimer? connectWatch;

    public USocket(string uname)
    {
        timeOut = DefaultTimeOut;
        isEncrypt = true;
        name = uname;
        encrypt = new Encrypt();
        messageProcess = new MessageProcess();
        onState = ConnectState;
        onRead = OnRead;
    }

    /// <summary>Makes the transport service; tests give their own clocks here.</summary>
    internal Func<NetworkProtocol, Service>? ServiceFactory { get; set; }

    // Either transport's service hands over in this socket's Update, so both reach game code in the pump of
    // the world that holds the socket; neither shares a queue with sockets of other worlds.
    private Service CreateService(NetworkProtocol protocol) => ServiceFactory?.Invoke(protocol) ?? Service.Creater(protocol);

    /// <summary>The blocking name lookup.</summary>
    internal Func<string, IPAddress[]> Resolve { get; set; } = Dns.GetHostAddresses;

    /// <summary>The clock the connect watch waits on; the wire clock unless a test sets one.</summary>
    internal TimeProvider? Clock { get; set; }

    /// <summary>Where the connect watch hands its check; the world's main thread unless a test sets one.</summary>
    internal SynchronizationContext? MainThread { get; set; }

    /// <summary>The manager whose counters this socket adds to; the live one unless set.</summary>
    internal UNetworkManager? Manager { get; set; }

    // The manager this socket's traffic counts into: the one set, else the world's live one.
    private UNetworkManager? NetworkManager => Manager ?? UNetworkManager.instance;

    public void InsertEventCallBack(Action<SocketError>? connect, Action<string>? msgException, Action? timeOut, Action<CSBuffer>? msgReceive)
    {
        UConnect = connect;
        UMsgException = msgException;
        UTimeOut = timeOut;
        UMsgReceive = msgReceive;
    }

    public void Connect() => Connect(ip, prot, id, timeOut, type);

    /// <summary>Connects to "host:port"; a port that is not a number is logged and nothing happens.</summary>
    public void Connect(string address)
    {
        address ??= string.Empty;
        int colon = address.IndexOf(':');
        ip = colon < 0 ? address : address[..colon];
        string port = colon < 0 ? string.Empty : address[(colon + 1)..];
        if (!int.TryParse(port, NumberStyles.Integer, CultureInfo.InvariantCulture, out int p))
        {
            WireLog.Error("server prot error:" + port);
            return;
        }
        prot = p;
        Connect(ip, prot, id, timeOut, type);
    }

    /// <summary>
    /// Resolves <paramref name="ip"/>, opens a channel of transport <paramref name="type"/> under
    /// <paramref name="id"/> and starts the connect watch of <paramref name="time"/> ms (10000 when ≤ 0).
    /// A connection this socket already had is closed first and the new one starts its cipher afresh
    /// (unless game code set the keys), so it sends its first-packet key again.
    /// </summary>
    public void Connect(string ip, int prot, int id, int time, int type)
    {
        if (id <= 0)
        {
            WireLog.Error("USocket Conect idx not less 0");
            return;
        }
        CloseConnection();
        try
        {
            IPEndPoint endPoint = ResolveEndPoint(ip, prot);
            address = endPoint.ToString();
            this.type = type;
            this.id = id;
            timeOut = time > 0 ? time : DefaultTimeOut;
            service = CreateService((NetworkProtocol)type);
            service.Arrived = arrived;
            if (service is TService tcp && ((IPumped)this).SocketsWatched)
            {
                tcp.DescriptorsWatched = true;
            }
            // The family comes from the address itself: an IPv6 answer gets an IPv6 socket.
            channel = service.Connect(endPoint, endPoint.AddressFamily, (uint)id);
            channel.StateEvent += onState;
            channel.RecvEvent += onRead;
            channel.Id = (uint)id;
            channel.Start();
            ListenConnect(timeOut);
        }
        catch (Exception e)
        {
            WireLog.Error(string.Format(CultureInfo.InvariantCulture, "Create {0} Exception : {1}", type, e.Message));
            CloseConnection();
            UMsgException?.Invoke(e.Message);
        }
    }

    // The first looked-up address of the family the address-family decision chose (IPv4 unless it
    // says IPv6), else the first of any family; a replacement address from the decision wins.
    private IPEndPoint ResolveEndPoint(string host, int port)
    {
        IPAddress[] addresses = Resolve(host);
        IPv6Support.getIPType(host, port.ToString(CultureInfo.InvariantCulture), out string newIp, out AddressFamily family);
        IPAddress? chosen = null;
        foreach (IPAddress a in addresses)
        {
            if (a.AddressFamily == family)
            {
                chosen = a;
                break;
            }
        }
        chosen ??= addresses.Length > 0 ? addresses[0] : throw new SocketException((int)SocketError.HostNotFound);
        if (!string.IsNullOrEmpty(newIp) && newIp != host && IPAddress.TryParse(newIp, out IPAddress? replacement))
        {
            chosen = replacement;
        }
        return NetworkHelper.ToIPEndPoint(chosen.ToString(), port);
    }

    // Ends the current connection without reports and readies the socket for a fresh one.
    private void CloseConnection()
    {
        connectGeneration++;
        connectWatch?.Dispose();
        connectWatch = null;
        if (channel != null)
        {
            channel.StateEvent -= onState;
            channel.RecvEvent -= onRead;
            channel.Dispose();
            channel = null;
        }
        service?.Dispose();
        service = null;
        if (!run && socketState == SocketError.Success && encrypt.SendPacketCount == 0)
        {
            return; // nothing was used yet: the cipher is still fresh
        }
        run = false;
        socketState = SocketError.Success;
        if (!encrypt.KeysSet)
        {
            encrypt = new Encrypt();
        }
        messageProcess = new MessageProcess();
    }

    /// <summary>
    /// The socket's share of the frame's hand-over: its service hands what arrived to the callbacks, in order (TCP: the
    /// channel reads what the socket holds and runs its completions; KCP: what the network thread queued).
    /// </summary>
    public void Update()
    {
        service?.Update();
        if (looseCheckDue != 0)
        {
            int due = Interlocked.Exchange(ref looseCheckDue, 0);
            if (due != 0)
            {
                CheckConnect(due - 1);
            }
        }
    }

    /// <summary>The world's pump hands over only while no error was reported (and not after <see cref="OnDestroy"/>).</summary>
    bool IPumped.Pumped => socketState == 0 && service != null;

    void IPumped.HandOver() => Update();

    void IPumped.AddDescriptors(List<int> readable, List<int> writable) => (service as TService)?.AddDescriptors(readable, writable);

    bool IPumped.SocketsWatched { get; set; }

    // The pump's wake, handed to each service this socket makes.
    private Action? arrived;

    Action? IPumped.Arrived
    {
        get => arrived;
        set
        {
            arrived = value;
            if (service != null)
            {
                service.Arrived = value;
            }
        }
    }

    /// <summary>Sends raw bytes that are already a packet; false (logged, reported) when that fails.</summary>
    public bool Send(byte[] msg, int offset, int len)
    {
        try
        {
            Channel c = channel ?? throw new InvalidOperationException("the socket has no connection");
            if (c is KChannel { IsConnected: false })
            {
                throw new InvalidOperationException("the KCP connection has not been accepted yet");
            }
            if (NetworkManager is { } m)
            {
                m.sendCount++;
                m.sendSize += (ulong)len;
            }
            c.Send(msg, offset, len);
            return true;
        }
        catch (Exception e)
        {
            WireLog.Error("Send exception:" + e.Message);
            UMsgException?.Invoke(e.Message);
            return false;
        }
    }

    public bool Send(ushort mid, ushort sid, byte[]? bytes)
    {
        CSBuffer bf = CSBuffer.New();
        bf.mid = mid;
        bf.sid = sid;
        if (bytes is { Length: > 0 })
        {
            bf.WriteBytes(bytes);
        }
        return Send(bf);
    }

    public bool Send(ushort mid, ushort sid, CSBuffer bf)
    {
        bf.mid = mid;
        bf.sid = sid;
        return Send(bf);
    }

    /// <summary>
    /// Encodes <paramref name="bf"/> into a packet and sends it. The caller gives the buffer up: it is back
    /// in the pool when this returns, sent or not. Nothing is encoded while there is no connection to send
    /// on (no channel, or a KCP connection not yet accepted), so the first-packet key is not spent on a
    /// packet that never leaves.
    /// </summary>
    public bool Send(CSBuffer bf)
    {
        if (channel == null || channel is KChannel { IsConnected: false })
        {
            bf.Dispose();
            return Send(Array.Empty<byte>(), 0, 0);
        }
        try
        {
            messageProcess.SerializeFrom(bf, encrypt, isEncrypt);
        }
        catch (Exception e)
        {
            WireLog.Error("Send CSBuffer Exception : " + e.Message);
            bf.Dispose();
            return false;
        }
        bool sent = Send(bf.bytes, 0, bf.Length);
        bf.Dispose();
        return sent;
    }

    /// <summary>Closes the connection; late reports and a pending connect watch do nothing afterwards.</summary>
    public void OnDestroy()
    {
        if (id < 0)
        {
            return;
        }
        id = -1;
        run = false;
        connectWatch?.Dispose();
        connectWatch = null;
        Channel? c = channel;
        Service? s = service;
        channel = null;
        service = null;
        c?.Dispose();
        s?.Dispose();
    }

    /// <summary>State reports of the channel.</summary>
    public void ConnectState(object o)
    {
        if (id < 0)
        {
            return;
        }
        socketState = o switch
        {
            SocketError e => e,
            int code => (SocketError)code,
            _ => SocketError.SocketError,
        };
        UConnect?.Invoke(socketState);
        if (socketState == SocketError.Success)
        {
            run = true;
        }
    }

    /// <summary>
    /// One received packet: deciphered, its head stripped and its body inflated, then handed to
    /// <see cref="UMsgReceive"/>, which owns it from then on. A packet that cannot be decoded is released
    /// here; without a receiver the message goes back to the pool.
    /// </summary>
    public void OnRead(object o)
    {
        if (o is not CSBuffer packet)
        {
            return;
        }
        if (NetworkManager is { } m)
        {
            m.recCount++;
            m.recSize += (ulong)packet.Length;
        }
        try
        {
            messageProcess.DeserializeFrom(packet, encrypt, isEncrypt);
        }
        catch (Exception e)
        {
            packet.Dispose();
            WireLog.Error("OnRead exception:" + e.Message);
            return;
        }
        packet.netid = id;
        Action<CSBuffer>? receiver = UMsgReceive;
        if (receiver == null)
        {
            packet.Dispose();
            return;
        }
        try
        {
            receiver(packet);
        }
        catch (Exception e)
        {
            // The receiver owns the buffer already; releasing it here would give it two owners.
            WireLog.Error("OnRead exception:" + e.Message);
        }
    }

    // A socket used outside any world (a benchmark's) runs its connect check in its own Update, never in a queue
    // shared with other sockets: the watch leaves its generation + 1 here.
    private int looseCheckDue;

    // A wait of timeOut ms on a worker; its check runs on the main thread.
    private void ListenConnect(int ms)
    {
        TimeProvider clock = Clock ?? WireContext.Time;
        SynchronizationContext? target = MainThread ?? World.Current?.MainThread;
        int generation = connectGeneration;
        TimerCallback due = target != null
            ? _ => target.Post(_ => CheckConnect(generation), null)
            : _ => Volatile.Write(ref looseCheckDue, generation + 1);
        connectWatch = clock.CreateTimer(due, null, TimeSpan.FromMilliseconds(ms), Timeout.InfiniteTimeSpan);
    }

    private void CheckConnect(int generation)
    {
        if (generation != connectGeneration || run || id < 0)
        {
            return;
        }
        connectWatch?.Dispose();
        connectWatch = null;
        string transport = type == (int)NetworkProtocol.KCP ? "KCP" : "TCP";
        WireLog.Error(string.Format(CultureInfo.InvariantCulture, "Connect {0}  {1} time out!", transport, address));
        UTimeOut?.Invoke();
    }
}
