using System.Globalization;
using System.Net.Sockets;
using Engine.Scene;
using HighLow;
using Main;

namespace Hall.Hotfix;

/// <summary>Where the lobby's connection to the game server stands.</summary>
public enum ConnectionState
{
    Offline,
    Connecting,
    LoggingIn,
    Online,
    /// <summary>The server refused this player's token; nothing is retried.</summary>
    Refused,
}

/// <summary>
/// The lobby's one connection to the game server, shared with the game: a named socket of the socket
/// component, signed in with the player id from the native bridge and the token the server gave it. When the
/// connection drops, a request goes unanswered or the connect times out, it closes the socket through the
/// socket events and connects again after a growing pause, then signs in again, so the balance comes back
/// from the server. Lives on a kept-alive object for the whole run.
/// </summary>
public sealed class GameConnection : Component
{
    public const string SocketName = "game";
    public const string ObjectName = "GameConnection";

    /// <summary>A request unanswered for this long counts as a lost connection (seconds).</summary>
    public const float ReplyTimeoutSeconds = 6f;

    /// <summary>A balance request goes out this often while online, so an idle connection stays open (seconds).</summary>
    public const float KeepAliveSeconds = 15f;

    /// <summary>
    /// Over TCP, a heartbeat (the server's echo, answered without touching the game) goes out once nothing has been heard
    /// for this long (seconds). A TCP connection whose path died (the phone moved to another network) says nothing for a
    /// long time; the heartbeat finds out within <see cref="HeartbeatSeconds"/> + <see cref="DeadPathSeconds"/>.
    /// </summary>
    public const float HeartbeatSeconds = 0.4f;

    /// <summary>A heartbeat unanswered for this long means the path is dead (seconds): TCP's own resends of a lost one fit in it.</summary>
    public const float DeadPathSeconds = 1.4f;

    private const ushort HeartbeatMid = 0, HeartbeatSid = 1; // the server's echo

    /// <summary>
    /// A TCP connect unanswered for this long is made again at once (seconds): into a dead path the system resends its
    /// request only after growing waits, so a fresh one finds the path soon after it is back.
    /// </summary>
    public const float ConnectAttemptSeconds = 1.5f;

    private static readonly float[] RetryPauses = [0.5f, 1f, 2f, 4f]; // seconds before reconnect n, then the last again

    private readonly Dictionary<ushort, Action<CSBuffer>> handlers = new();
    private USocket? socket;
    private int nextSocketId = 1;
    private int failures;
    private readonly FrontEndRotation frontEnds = new(); // which of the named addresses the next connect uses
    private double retryAt = -1;       // unscaled time of the next connect, −1 = none planned
    private double awaitingSince = -1; // unscaled time of the oldest unanswered request, −1 = none
    private double lastSentAt;
    private double lastHeardAt;        // unscaled time anything last came from the server
    private double connectingSince;    // unscaled time the current connect began
    private double heartbeatSentAt = -1; // unscaled time of the unanswered heartbeat, −1 = none

    public static GameConnection? Current { get; private set; }

    public ConnectionState State { get; private set; } = ConnectionState.Offline;

    public NetworkProtocol Transport { get; private set; } = NetworkProtocol.TCP;

    public string PlayerId { get; private set; } = "";

    public long Balance { get; private set; }

    public int Streak { get; private set; }

    /// <summary>Successful sign-ins after the first one.</summary>
    public int Reconnects { get; private set; }

    private int logins;
    private bool switching; // the player closed the connection to change the transport: the next sign-in is no reconnect

    /// <summary>The last failure, for the status line; empty while all is well.</summary>
    public string LastError { get; private set; } = "";

    /// <summary>State, balance or streak changed.</summary>
    public event Action? Changed;

    /// <summary>Signed in (again): game screens ask for what they show.</summary>
    public event Action? Online;

    public static GameConnection Create()
    {
        if (Current is { IsDestroyed: false } existing) return existing;
        SceneObject holder = GameEntry.Instance.World.CreateObject(ObjectName);
        holder.KeepAlive();
        return holder.AddComponent<GameConnection>();
    }

    /// <summary>The server's address for a transport, from the build record's environment ("gameServer", "gameServerKcp"): the first it names.</summary>
    public static string AddressOf(NetworkProtocol transport) => AddressesOf(transport)[0];

    /// <summary>
    /// Every address the build record names for a transport: several front ends of a cluster may be listed, separated
    /// by commas; each reconnect tries the next one. The dev game server's default port when none is named.
    /// </summary>
    public static string[] AddressesOf(NetworkProtocol transport)
    {
        var environment = GameEntry.BuiltinData?.BuildInfo?.Environment;
        string key = transport == NetworkProtocol.KCP ? "gameServerKcp" : "gameServer";
        string? named = environment is not null && environment.TryGetValue(key, out string? value) ? value : null;
        return FrontEndRotation.Parse(named, transport == NetworkProtocol.KCP ? "127.0.0.1:9010" : "127.0.0.1:9000"); // the dev game server's default ports
    }

    /// <summary>The address the connection uses now (or tries next).</summary>
    public string Address => frontEnds.Pick(AddressesOf(Transport));

    /// <summary>Receives every message of <paramref name="sid"/>; the handler owns the buffer (read it to the end or dispose it).</summary>
    public void Register(ushort sid, Action<CSBuffer> handler) => handlers[sid] = handler;

    public void Unregister(ushort sid) => handlers.Remove(sid);

    /// <summary>Sends request <paramref name="sid"/> when online; false (nothing sent) otherwise.</summary>
    public bool Send(ushort sid, Action<CSBuffer>? write = null)
    {
        if (State != ConnectionState.Online) return false;
        return SendNow(sid, write);
    }

    public void Start(NetworkProtocol transport)
    {
        Transport = transport;
        ConnectNow();
    }

    /// <summary>Closes the connection and opens one over <paramref name="transport"/>; the player signs in again.</summary>
    public void SwitchTransport(NetworkProtocol transport)
    {
        if (transport == Transport && State is ConnectionState.Online or ConnectionState.Connecting or ConnectionState.LoggingIn) return;
        Transport = transport;
        failures = 0;
        switching = State != ConnectionState.Offline;
        CloseSocket();
        ConnectNow();
    }

    /// <summary>Game replies carry the balance too; the lobby shows the newest.</summary>
    public void UpdateBalance(long balance, int streak)
    {
        if (balance == Balance && streak == Streak) return;
        Balance = balance;
        Streak = streak;
        Changed?.Invoke();
    }

    protected override void OnCreated()
    {
        Current = this;
        PlayerId = GameEntry.NativeBridge.GetUniqueDeviceId();
        // The connection's own replies sit in the same table as the game's.
        Register(HighLowIds.LoginReply, OnLogin);
        Register(HighLowIds.BalanceReply, OnBalance);
    }

    protected override void OnDestroyed()
    {
        if (Current == this) Current = null;
        CloseSocket();
    }

    protected override void OnUpdate()
    {
        double now = World.Time.UnscaledTime;
        if (retryAt >= 0 && now >= retryAt)
        {
            retryAt = -1;
            ConnectNow();
        }
        if (State == ConnectionState.Connecting && Transport == NetworkProtocol.TCP && socket is not null && now - connectingSince > ConnectAttemptSeconds)
        {
            ConnectNow();
            return;
        }
        if (awaitingSince >= 0 && now - awaitingSince > ReplyTimeoutSeconds
            || heartbeatSentAt >= 0 && now - heartbeatSentAt > DeadPathSeconds)
        {
            // A dead path (the phone moved, a radio gap) is no fault of the server: the first connect again goes out at once.
            bool deadPath = heartbeatSentAt >= 0 && now - heartbeatSentAt > DeadPathSeconds;
            Lost(Text("Hall.Error.NoReply"), fire: socket => USocketTimeoutEvent.Create(socket), atOnce: deadPath);
        }
        else if (State == ConnectionState.Online && now - lastSentAt > KeepAliveSeconds)
        {
            SendNow(HighLowIds.BalanceRequest, null);
        }
        else if (State == ConnectionState.Online && Transport == NetworkProtocol.TCP && heartbeatSentAt < 0 && now - lastHeardAt >= HeartbeatSeconds
                 && socket is not null && socket.Send(HeartbeatMid, HeartbeatSid, Array.Empty<byte>()))
        {
            heartbeatSentAt = now;
        }
    }

    private void ConnectNow()
    {
        CloseSocket();
        SetState(ConnectionState.Connecting);
        connectingSince = World.Time.UnscaledTime;
        USocket s = GameEntry.USocket.CreateUSocketChannel(SocketName);
        socket = s;
        s.type = (int)Transport;
        s.id = nextSocketId++;
        s.InsertEventCallBack(code => OnConnect(s, code), message => OnException(s, message), () => OnTimeOut(s), bf => OnReceive(s, bf));
        s.Connect(Address);
    }

    private void OnConnect(USocket from, SocketError code)
    {
        if (from != socket) return;
        if (code != SocketError.Success)
        {
            Lost(SocketErrorText(code), fire: USocketStateErrorEvent.Create);
            return;
        }
        SetState(ConnectionState.LoggingIn);
        lastHeardAt = World.Time.UnscaledTime;
        SendNow(HighLowIds.LoginRequest, new LoginRequest(PlayerId, StoredToken()).Write);
    }

    private void OnException(USocket from, string message)
    {
        if (from != socket) return;
        Lost(message, fire: USocketMsgExceptionEvent.Create);
    }

    private void OnTimeOut(USocket from)
    {
        if (from != socket || State is ConnectionState.Online or ConnectionState.LoggingIn) return;
        Lost(Text("Hall.Error.ConnectTimeout"), fire: USocketTimeoutEvent.Create);
    }

    private void OnReceive(USocket from, CSBuffer bf)
    {
        if (from == socket)
        {
            double now = World.Time.UnscaledTime;
            lastHeardAt = now;
            // While the game's connection is live its round trips (heartbeats and replies) keep downloads below the link's
            // bottleneck, so a download never fills the queue that play waits in.
            double sentAt = bf.mid == HeartbeatMid && bf.sid == HeartbeatSid ? heartbeatSentAt : bf.mid == HighLowIds.Mid ? awaitingSince : -1;
            if (sentAt >= 0) GameEntry.Download?.ReportPlayRoundTrip((now - sentAt) * 1000);
            if (bf.mid == HeartbeatMid && bf.sid == HeartbeatSid) heartbeatSentAt = -1;
        }
        if (from != socket || bf.mid != HighLowIds.Mid)
        {
            bf.Dispose(); // the server's own keep-alives, or a late message of a closed connection
            return;
        }
        awaitingSince = -1;
        if (handlers.TryGetValue(bf.sid, out var handler)) handler(bf);
        else bf.Dispose();
    }

    private void OnLogin(CSBuffer bf)
    {
        LoginReply reply = HighLowWire.Read(bf, LoginReply.Read);
        if (reply.Status != HighLowStatus.Ok)
        {
            LastError = Text("Hall.Error.LoginRefused");
            CloseSocket();
            SetState(ConnectionState.Refused);
            return;
        }
        if (reply.Token.Length > 0 && reply.Token != StoredToken())
        {
            GameEntry.Setting.SetString(TokenSetting(PlayerId), Protect(reply.Token));
            GameEntry.Setting.Save();
        }
        failures = 0;
        LastError = "";
        if (logins++ > 0 && !switching) Reconnects++;
        switching = false;
        Balance = reply.Balance;
        Streak = reply.Streak;
        SetState(ConnectionState.Online);
        Online?.Invoke();
    }

    private void OnBalance(CSBuffer bf)
    {
        BalanceReply reply = HighLowWire.Read(bf, BalanceReply.Read);
        if (reply.Status == HighLowStatus.Ok) UpdateBalance(reply.Balance, reply.Streak);
    }

    // The socket goes through the socket events (the component closes it), and a new one follows after a pause.
    private void Lost(string reason, Func<string, Framework.Event.GameEventArgs> fire, bool atOnce = false)
    {
        if (State == ConnectionState.Refused) return;
        LastError = reason;
        switching = false; // what comes back after a failure is a reconnect
        World.Log.Warning("Game connection lost: " + reason);
        if (socket is not null)
        {
            socket = null;
            GameEntry.Event.Fire(this, fire(SocketName));
        }
        awaitingSince = -1;
        heartbeatSentAt = -1;
        frontEnds.Next(); // the next front end, when several are named
        float pause = atOnce && failures == 0 ? 0f : RetryPauses[Math.Min(failures, RetryPauses.Length - 1)];
        failures++;
        retryAt = World.Time.UnscaledTime + pause;
        SetState(ConnectionState.Offline);
    }

    private bool SendNow(ushort sid, Action<CSBuffer>? write)
    {
        if (socket is null) return false;
        CSBuffer bf = HighLowWire.New(sid);
        write?.Invoke(bf);
        bool sent = socket.Send(bf);
        double now = World.Time.UnscaledTime;
        lastSentAt = now;
        if (sent && awaitingSince < 0) awaitingSince = now;
        return sent;
    }

    private void CloseSocket()
    {
        socket = null;
        awaitingSince = -1;
        heartbeatSentAt = -1;
        if (GameEntry.USocket?.HasUSocketChannel(SocketName) == true) GameEntry.USocket.DestroyUSocketChannel(SocketName);
    }

    private void SetState(ConnectionState state)
    {
        if (State == state) return;
        State = state;
        Changed?.Invoke();
    }

    private static string TokenSetting(string playerId) => "HighLow.Token." + playerId;

    // The token is kept enciphered under a key of this player's id, so the settings file does not show it and a
    // copy of it is of no use under another id. Empty when there is none yet.
    private string StoredToken() => Unprotect(GameEntry.Setting.GetString(TokenSetting(PlayerId), "") ?? "");

    /// <summary>A secret of this player enciphered for the settings (the DES text helper, a key hashed from the player id).</summary>
    public string Protect(string secret) => MD5Helper.EncryptDES(secret, TokenKey(PlayerId));

    /// <summary>What <see cref="Protect"/> made, read back; the empty text for an empty or unreadable entry.</summary>
    public string Unprotect(string stored)
    {
        if (string.IsNullOrEmpty(stored)) return "";
        string secret = MD5Helper.DecryptDES(stored, TokenKey(PlayerId));
        return secret == stored ? "" : secret;
    }

    private static string TokenKey(string playerId) => MD5Helper.MD5String("HighLow.Token." + playerId)[..8];

    /// <summary>True while a request has gone unanswered for more than a second and a half: the server may be silent.</summary>
    public bool IsWaitingLong => awaitingSince >= 0 && World.Time.UnscaledTime - awaitingSince > 1.5;

    /// <summary>What a failed connect means, in words of the current language, with the system's code after it.</summary>
    public static string SocketErrorText(SocketError code)
    {
        string key = code switch
        {
            SocketError.ConnectionRefused => "Hall.Error.Refused",
            SocketError.TimedOut => "Hall.Error.TimedOut",
            SocketError.HostUnreachable or SocketError.NetworkUnreachable or SocketError.NetworkDown => "Hall.Error.Unreachable",
            SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Hall.Error.NoSuchHost",
            SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown => "Hall.Error.Reset",
            SocketError.AddressNotAvailable or SocketError.AddressFamilyNotSupported => "Hall.Error.BadAddress",
            _ => "Hall.Error.Socket",
        };
        return Text(key, ((int)code).ToString(CultureInfo.InvariantCulture));
    }

    private static string Text(string key, params object[] args) => GameEntry.Localization.GetString(key, args);
}
