using System.Net;
using Main;

namespace DevServers.Game;

/// <summary>
/// One client connection as the server's handlers see it: the server side of the cipher
/// (<see cref="Encrypt.ForServer"/>), framing and compression, and a way to reply or push. Everything runs on
/// the server's game thread; <see cref="Send(ushort, ushort, CSBuffer)"/> from another thread is handed there.
/// Owned by the server, which closes it.
/// </summary>
public abstract class GamePlayer
{
    /// <summary>Largest body the server inflates: what a packet's 16-bit size could hold uncompressed (bytes); a larger one rejects the client.</summary>
    public const int MaxInflatedBody = ushort.MaxValue - NetDefine.HeadSize;
    /// <summary>
    /// Bytes by which one connection's bodies may grow in inflating, per second; more rejects it. A client's messages
    /// are small and compress a few times at most; a body built to inflate a thousandfold spends this at once.
    /// </summary>
    public const int InflatedBytesPerSecond = 1 << 20;

    private readonly Encrypt encrypt;
    private readonly MessageProcess messageProcess;
    private bool haveKey;
    private long inflateWindowMs;
    private long inflatedInWindow;

    private protected GamePlayer(GameServer server, string transport, EndPoint remote, int maxPacket, uint ip)
    {
        Ip = ip;
        Server = server;
        Transport = transport;
        RemoteEndPoint = remote;
        MaxPacket = maxPacket;
        Id = server.NextPlayerId();
        CipherSettings cipher = server.Options.Cipher ?? CipherSettings.Current;
        encrypt = Encrypt.ForServer(cipher);
        messageProcess = new MessageProcess(cipher.WithMaxInflatedBytes(MaxInflatedBody));
        LastReceiveMs = LastSendMs = server.NowMs;
    }

    public GameServer Server { get; }

    /// <summary>Connection number, unique in this server's run.</summary>
    public long Id { get; }

    /// <summary>"TCP" or "KCP".</summary>
    public string Transport { get; }

    /// <summary>Where the client is; a KCP conversation may move (<see cref="KcpPlayer.MoveTo"/>).</summary>
    public EndPoint RemoteEndPoint { get; private protected set; }

    /// <summary>Free slot for the game's own data about this player.</summary>
    public object? State { get; set; }

    public bool IsOpen { get; private set; } = true;

    /// <summary>The client's IPv4 address as a number: its share of the per-address cap.</summary>
    internal uint Ip { get; private protected set; }

    /// <summary>Largest packet this transport carries to the client (bytes).</summary>
    internal int MaxPacket { get; }

    internal long LastReceiveMs { get; set; }

    internal long LastSendMs { get; private set; }

    /// <summary>Whether the client's first packet (with its key) has arrived, so replies can be enciphered.</summary>
    internal bool HaveKey => haveKey;

    public override string ToString() => $"{Transport} #{Id} {RemoteEndPoint}";

    /// <summary>
    /// Sends <paramref name="bf"/> as message (<paramref name="mid"/>, <paramref name="sid"/>) and releases it,
    /// sent or not. False when the connection is closed, the client has not sent its first packet yet (no
    /// key), or the packet is larger than the transport carries; nothing is enciphered then, so the cipher
    /// streams stay in step.
    /// </summary>
    public bool Send(ushort mid, ushort sid, CSBuffer bf)
    {
        if (!Server.OnGameThread)
        {
            Server.Post(() => Send(mid, sid, bf));
            return true;
        }
        try
        {
            if (!IsOpen || !haveKey)
            {
                return false;
            }
            bf.mid = mid;
            bf.sid = sid;
            messageProcess.SerializeFrom(bf, encrypt, isEnc: false);
            if (bf.Length > MaxPacket)
            {
                if (Server.TakeOversizedLine())
                {
                    Server.Log($"game: {this} reply ({mid}, {sid}) of {bf.Length} bytes exceeds the {MaxPacket} the client takes; refused");
                }
                // The client learns which reply it will not get, and why, rather than waiting for it.
                if (mid != GameServer.ServerMid || sid != GameServer.ReplyRefusedSid)
                {
                    Send(GameServer.ServerMid, GameServer.ReplyRefusedSid, GameServer.ReplyRefused(mid, sid, bf.Length));
                }
                return false;
            }
            if (bf.bytes.Length - bf.Length < 8)
            {
                bf.FixSizeAndReset(bf.Length + 8);
            }
            int length = encrypt.EncryptBuffer(bf.bytes, bf.Length);
            LastSendMs = Server.NowMs;
            if (!Transmit(bf.bytes, length))
            {
                return false;
            }
            Server.Stats.CountOut();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Server.Log($"game: {this} reply ({mid}, {sid}) could not be encoded: {e.Message}");
            return false;
        }
        finally
        {
            bf.Dispose();
        }
    }

    /// <summary>Sends <paramref name="body"/> as message (<paramref name="mid"/>, <paramref name="sid"/>).</summary>
    public bool Send(ushort mid, ushort sid, ReadOnlySpan<byte> body)
    {
        CSBuffer bf = CSBuffer.New();
        bf.FixSizeAndReset(body.Length);
        body.CopyTo(bf.bytes);
        bf.Length = body.Length;
        return Send(mid, sid, bf);
    }

    /// <summary>Ends the connection (KCP: with a disconnect datagram). Safe to call twice.</summary>
    public void Close(string reason = "closed by the server")
    {
        if (!Server.OnGameThread)
        {
            Server.Post(() => Close(reason));
            return;
        }
        if (!IsOpen)
        {
            return;
        }
        IsOpen = false;
        CloseTransport();
        Server.OnPlayerClosed(this, reason);
    }

    /// <summary>Bad input: the connection goes, logged and counted; nobody else notices.</summary>
    internal void Reject(string reason)
    {
        if (!IsOpen)
        {
            return;
        }
        Server.Stats.CountRejected();
        Close("rejected: " + reason);
    }

    /// <summary>
    /// One whole packet from the client (head included, enciphered): checked, deciphered, inflated and
    /// dispatched. A packet whose check byte does not add up, or that cannot be decoded, rejects the client.
    /// </summary>
    internal void OnPacket(CSBuffer packet)
    {
        if (!IsOpen)
        {
            packet.Dispose();
            return;
        }
        LastReceiveMs = Server.NowMs;
        if (!Decode(packet))
        {
            return;
        }
        Server.Dispatch(this, packet);
    }

    // Deciphers, checks and inflates one packet; false when it rejected the client.
    private bool Decode(CSBuffer packet)
    {
        try
        {
            if (packet.bytes.Length - packet.Length < NetDefine.HeadSize)
            {
                packet.FixSizeAndReset(packet.Length + NetDefine.HeadSize);
            }
            packet.Length = encrypt.CrevasseBuffer(packet.bytes, packet.Length);
            haveKey = true;
            if (!CheckCodeAddsUp(packet.bytes, packet.Length))
            {
                throw new InvalidDataException("check byte does not match the packet");
            }
            int compressed = packet.Length > 0 && packet.bytes[0] != 0 ? packet.Length - NetDefine.HeadSize : -1;
            messageProcess.DeserializeFrom(packet, encrypt, isEnc: false);
            if (compressed >= 0 && Inflated(packet.Length - compressed))
            {
                throw new InvalidDataException($"its bodies grow by more than {InflatedBytesPerSecond} bytes a second in inflating");
            }
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            packet.Dispose();
            Reject(e.Message);
            return false;
        }
    }

    // Counts growth in one-second windows; true once this window's share is spent.
    private bool Inflated(int bytes)
    {
        long now = Server.NowMs;
        if (now - inflateWindowMs >= 1000)
        {
            inflateWindowMs = now;
            inflatedInWindow = 0;
        }
        inflatedInWindow += bytes;
        return inflatedInWindow > InflatedBytesPerSecond;
    }

    // The plain bytes from offset 8 on and the check byte add up to 0 modulo 256. Byte lanes add modulo 256 too, so a
    // vector's lanes are summed at the end.
    internal static bool CheckCodeAddsUp(byte[] bytes, int length)
    {
        byte sum = bytes[1];
        ReadOnlySpan<byte> plain = bytes.AsSpan(8, Math.Max(0, length - 8));
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated && plain.Length >= System.Numerics.Vector<byte>.Count)
        {
            var lanes = System.Numerics.Vector<byte>.Zero;
            for (; i <= plain.Length - System.Numerics.Vector<byte>.Count; i += System.Numerics.Vector<byte>.Count)
            {
                lanes += new System.Numerics.Vector<byte>(plain[i..]);
            }
            for (int lane = 0; lane < System.Numerics.Vector<byte>.Count; lane++)
            {
                sum += lanes[lane];
            }
        }
        for (; i < plain.Length; i++)
        {
            sum += plain[i];
        }
        return sum == 0;
    }

    /// <summary>Bytes waiting to be sent or acknowledged on this connection.</summary>
    internal abstract long PendingSendBytes { get; }

    /// <summary>Puts one enciphered packet on the wire; false when the connection could not take it (it may be closed then).</summary>
    private protected abstract bool Transmit(byte[] packet, int length);

    private protected abstract void CloseTransport();
}
