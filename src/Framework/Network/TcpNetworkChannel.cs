/*
 * Carries packets over one TCP connection, with the helper turning them into bytes and back.
 * Connect starts an asynchronous connect; once Update has taken up its success, each Update
 * receives, flushes and checks the heartbeat, in that order. Receive alternates between
 * TakeHeader, which sets how many bytes the body needs, and TakeBody, which dispatches the packet.
 * Send appends to the send stream, and Flush writes as much as the socket takes. Events and
 * handlers run inside these calls and may close the channel midway, so Connected is tested again
 * between steps.
 */
using System.Net;
using System.Net.Sockets;
using Framework.Pooling;

namespace Framework.Network;

/// <summary>
/// A TCP channel driven entirely from <see cref="Update"/> on the main thread: it polls its non-blocking socket,
/// cuts the stream into header and body through the helper, dispatches packets to handlers, flushes queued sends
/// and keeps the heartbeat. Only the connect runs on a worker, and its outcome is taken up in the next update.
/// The channel owns its socket and buffers; packets are released after they are sent or handled.
/// </summary>
public sealed class TcpNetworkChannel : INetworkChannel
{
    /// <summary>Largest body accepted, in bytes; a longer one is a framing error (protects against a corrupt length).</summary>
    public const int MaxPacketLength = 4 * 1024 * 1024;

    private readonly NetworkManager m_Owner;
    private readonly Dictionary<int, IPacketHandler> m_Handlers = new();
    private readonly MemoryStream m_SendStream = new(8192);
    private readonly MemoryStream m_ReceiveStream = new(8192);   // the header or body being collected, from position 0
    private readonly byte[] m_ReceiveChunk = new byte[8192];       // one socket read
    private EventHandler<Packet>? m_DefaultHandler;
    private Socket? m_Socket;
    private Task? m_ConnectTask;
    private object? m_ConnectUserData;
    private int m_SendOffset;          // bytes of m_SendStream already on the wire
    private IPacketHeader? m_Header;   // decoded header whose body is being received; null while receiving a header
    private int m_ReceiveWanted;       // bytes the current header or body needs
    /// <summary>
    /// Set when the helper reports a heartbeat as sent, and cleared by whatever packet arrives
    /// next, not just by a heartbeat answer.
    /// </summary>
    private bool m_HeartBeatAwaitingReply;
    private float m_HeartBeatInterval = 30f;
    private float m_ConnectElapseSeconds;

    internal TcpNetworkChannel(NetworkManager owner, string name, INetworkChannelHelper helper)
    {
        m_Owner = owner;
        Name = name;
        Helper = helper;
        // With a header length of zero, Receive would go on to decode headers without reading a
        // byte. The check comes before Initialize, so a rejected helper is never initialised.
        if (helper.PacketHeaderLength <= 0) throw new ArgumentException("The helper's header length must be positive.", nameof(helper));
        helper.Initialize(this);
    }

    public string Name { get; }

    public Socket? Socket => m_Socket;

    public bool Connected { get; private set; }

    /// <summary>Whether a connect is under way.</summary>
    public bool Connecting => m_ConnectTask is not null;

    public INetworkChannelHelper Helper { get; }

    public float HeartBeatInterval
    {
        get => m_HeartBeatInterval;
        // Zero is allowed and turns the heartbeat off; negative values and NaN fail the comparison
        // and throw.
        set => m_HeartBeatInterval = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Seconds (real time) a connect may take before it fails. Default 10.</summary>
    public float ConnectTimeoutSeconds { get; set; } = 10f;

    public int MissHeartBeatCount { get; private set; }

    public float HeartBeatElapseSeconds { get; private set; }

    /// <summary>
    /// When true, heartbeats go out only after a full interval of silence; when false, they keep
    /// their pace under traffic too.
    /// </summary>
    public bool ResetHeartBeatElapseSecondsWhenReceivePacket { get; set; } = true;

    /// <summary>
    /// Counts packets serialised into the send stream, whose bytes may still be waiting for the
    /// socket.
    /// </summary>
    public int SentPacketCount { get; private set; }

    public int ReceivedPacketCount { get; private set; }

    /// <summary>Bytes serialised and not yet accepted by the socket.</summary>
    public int PendingSendBytes => (int)m_SendStream.Length - m_SendOffset;

    public void RegisterHandler(IPacketHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        // One handler per packet id: a second one throws instead of replacing the first.
        if (!m_Handlers.TryAdd(handler.Id, handler))
            throw new InvalidOperationException($"Channel '{Name}' already has a handler for packet {handler.Id}.");
    }

    /// <summary>
    /// Receives packets whose id has no registered handler; with null here, such packets are
    /// released undelivered.
    /// </summary>
    public void SetDefaultHandler(EventHandler<Packet>? handler) => m_DefaultHandler = handler;

    /// <summary>
    /// Returns before the connection stands; a later Update reports success or failure through the
    /// events. An open or pending connection is closed first, which raises its closed event.
    /// </summary>
    public void Connect(IPAddress ipAddress, int port, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(ipAddress);
        if (Connected || Connecting) Close();
        if (ipAddress.AddressFamily is not (AddressFamily.InterNetwork or AddressFamily.InterNetworkV6))
        {
            m_Owner.RaiseError(this, NetworkErrorCode.AddressFamilyError, SocketError.AddressFamilyNotSupported, $"Address family '{ipAddress.AddressFamily}' is not supported.");
            return;
        }
        m_Socket = new Socket(ipAddress.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        m_ConnectUserData = userData;
        // Runs with the new socket already in place but before the connect starts, so the helper
        // can reach it through the Socket property.
        Helper.PrepareForConnecting();
        m_ConnectElapseSeconds = 0f;
        m_ConnectTask = m_Socket.ConnectAsync(new IPEndPoint(ipAddress, port));
    }

    public void Close()
    {
        var socket = m_Socket;
        // Taken before the state is cleared, because the closed event is raised last, when
        // handlers already see a closed channel. A repeated Close finds nothing open and raises no
        // second event.
        bool wasOpen = Connected || Connecting;
        m_Socket = null;
        m_ConnectTask = null;
        m_ConnectUserData = null;
        Connected = false;
        ResetStreams();
        if (socket is not null)
        {
            try { if (socket.Connected) socket.Shutdown(SocketShutdown.Both); }
            catch (SocketException) { }   // the peer went first
            socket.Dispose();
        }
        if (wasOpen) m_Owner.RaiseClosed(this);
    }

    /// <summary>
    /// Takes over the packet: past the null check it is released on every path, failures included,
    /// so the caller must not use it afterwards.
    /// </summary>
    public void Send<T>(T packet) where T : Packet
    {
        ArgumentNullException.ThrowIfNull(packet);
        try
        {
            if (!Connected)
            {
                m_Owner.RaiseError(this, NetworkErrorCode.SendError, SocketError.NotConnected, "Channel is not connected.");
                return;
            }
            // Marks where this packet starts. If 100 bytes are queued and serialising fails after
            // 30 more, the stream is cut back to 100, so no fragment upsets the framing of later
            // packets.
            long before = m_SendStream.Length;
            m_SendStream.Position = before;
            bool written;
            try
            {
                written = Helper.Serialize(packet, m_SendStream);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                m_SendStream.SetLength(before);
                m_Owner.RaiseError(this, NetworkErrorCode.SerializeError, SocketError.Success, e.Message);
                return;
            }
            if (!written)
            {
                m_SendStream.SetLength(before);
                m_Owner.RaiseError(this, NetworkErrorCode.SerializeError, SocketError.Success, $"Packet {packet.Id} was not serialised.");
                return;
            }
            SentPacketCount++;
            Flush();
        }
        finally
        {
            ReferencePool.Release(packet);
        }
    }

    /// <summary>One frame: takes up a finished connect, receives and dispatches, flushes, keeps the heartbeat (real time).</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (m_ConnectTask is { } connect)
        {
            // Completion is tested before the timeout, so a connect that finished during the last
            // frame still counts.
            if (connect.IsCompleted) FinishConnect(connect);
            else if ((m_ConnectElapseSeconds += realElapseSeconds) >= ConnectTimeoutSeconds) AbandonConnect();
        }
        if (!Connected) return;
        Receive();
        if (!Connected) return;
        Flush();
        if (!Connected || m_HeartBeatInterval <= 0f) return;

        // With an interval of 30 s, a silent line gets its first heartbeat at 30 s; if nothing has
        // arrived by 60 s, miss 1 is raised and another heartbeat is sent. Misses alone do not
        // close the channel.
        HeartBeatElapseSeconds += realElapseSeconds;
        if (HeartBeatElapseSeconds < m_HeartBeatInterval) return;
        HeartBeatElapseSeconds = 0f;
        if (m_HeartBeatAwaitingReply)
        {
            MissHeartBeatCount++;
            m_Owner.RaiseMissHeartBeat(this, MissHeartBeatCount);
            if (!Connected) return;   // a handler closed the channel
        }
        // False from the helper means no answer is expected, so the next interval is not counted
        // as missed.
        m_HeartBeatAwaitingReply = Helper.SendHeartBeat();
    }

    /// <summary>Closes the connection and lets the helper go; the channel cannot be used afterwards.</summary>
    internal void Shutdown()
    {
        // Closing comes first, so the helper and handlers are still in place while the closed
        // event runs.
        Close();
        Helper.Shutdown();
        m_Handlers.Clear();
        m_DefaultHandler = null;
    }

    private void FinishConnect(Task connect)
    {
        // Cleared first so that the next Update does not take up the same outcome again.
        m_ConnectTask = null;
        var userData = m_ConnectUserData;
        m_ConnectUserData = null;
        // A task wraps its failure in an AggregateException; the base exception is the one that
        // may hold the socket's code. A failed connect raises only the error event, not the closed
        // one.
        if (connect.Exception?.GetBaseException() is { } error)
        {
            var socketError = error is SocketException se ? se.SocketErrorCode : SocketError.SocketError;
            m_Socket?.Dispose();
            m_Socket = null;
            m_Owner.RaiseError(this, NetworkErrorCode.ConnectError, socketError, error.Message);
            return;
        }
        // From here on the socket is polled on the calling thread, where a blocking read or write
        // would stall the frame.
        m_Socket!.Blocking = false;
        Connected = true;
        ResetStreams();
        MissHeartBeatCount = 0;
        HeartBeatElapseSeconds = 0f;
        m_HeartBeatAwaitingReply = false;
        m_Owner.RaiseConnected(this, userData);
    }

    /// <summary>
    /// Forgets the task, so its later outcome is ignored, and reports a connect error with
    /// TimedOut; no closed event follows.
    /// </summary>
    private void AbandonConnect()
    {
        m_ConnectTask = null;
        m_ConnectUserData = null;
        m_Socket?.Dispose();   // ends the pending connect
        m_Socket = null;
        m_Owner.RaiseError(this, NetworkErrorCode.ConnectError, SocketError.TimedOut, $"Connect timed out after {ConnectTimeoutSeconds} s.");
    }

    /// <summary>
    /// Discards unsent and half-received bytes, so that a new connection starts at a header
    /// boundary.
    /// </summary>
    private void ResetStreams()
    {
        m_SendStream.SetLength(0);
        m_SendOffset = 0;
        m_ReceiveStream.SetLength(0);
        m_Header = null;
        m_ReceiveWanted = Helper.PacketHeaderLength;
    }

    private void Flush()
    {
        // The socket may take only part: with 100 bytes pending and 60 accepted, the offset
        // becomes 60 and the next pass sends the other 40.
        while (Connected && PendingSendBytes > 0)
        {
            int sent = m_Socket!.Send(m_SendStream.GetBuffer(), m_SendOffset, PendingSendBytes, SocketFlags.None, out var error);
            // The socket's buffer is full; the rest stays queued, and the next Update or Send
            // tries again.
            if (error == SocketError.WouldBlock) return;
            if (error != SocketError.Success)
            {
                Fail(NetworkErrorCode.SendError, error, $"Send failed: {error}.");
                return;
            }
            m_SendOffset += sent;
        }
        // The stream is emptied only once everything is out, since cutting it earlier would lose
        // bytes the offset has not passed.
        if (PendingSendBytes == 0)
        {
            m_SendStream.SetLength(0);
            m_SendOffset = 0;
        }
    }

    private void Receive()
    {
        while (Connected)
        {
            // Never asks for more than the current header or body lacks, so bytes of the next part
            // stay in the socket. A body of 20000 bytes takes at least three reads, at most 8192,
            // 8192 and 3616.
            int missing = m_ReceiveWanted - (int)m_ReceiveStream.Length;
            if (missing > 0)
            {
                int read = m_Socket!.Receive(m_ReceiveChunk, 0, Math.Min(missing, m_ReceiveChunk.Length), SocketFlags.None, out var error);
                if (error == SocketError.WouldBlock) return;
                if (error != SocketError.Success)
                {
                    Fail(NetworkErrorCode.ReceiveError, error, $"Receive failed: {error}.");
                    return;
                }
                if (read == 0)
                {
                    Close();   // the peer ended the connection
                    return;
                }
                m_ReceiveStream.Write(m_ReceiveChunk, 0, read);
                if (read < missing) continue;
            }
            m_ReceiveStream.Position = 0;
            if (m_Header is null) TakeHeader();
            else TakeBody(m_Header);
        }
    }

    private void TakeHeader()
    {
        IPacketHeader? header;
        object? custom;
        try
        {
            header = Helper.DeserializePacketHeader(m_ReceiveStream, out custom);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(NetworkErrorCode.DeserializePacketHeaderError, SocketError.Success, e.Message);
            return;
        }
        if (custom is not null) m_Owner.RaiseCustomError(this, custom);
        // Checked before any body is collected; lengths from 0 to 4194304 pass, and anything else
        // closes the channel.
        if (header is null || header.PacketLength < 0 || header.PacketLength > MaxPacketLength)
        {
            Fail(NetworkErrorCode.DeserializePacketHeaderError, SocketError.Success,
                header is null ? "Packet header is not valid." : $"Packet length {header.PacketLength} is out of range.");
            return;
        }
        m_ReceiveStream.SetLength(0);
        m_Header = header;
        m_ReceiveWanted = header.PacketLength;
        // A packet without a body has nothing to wait for, so it is decoded at once from the empty
        // stream.
        if (m_ReceiveWanted == 0)
        {
            m_ReceiveStream.Position = 0;
            TakeBody(header);
        }
    }

    private void TakeBody(IPacketHeader header)
    {
        // Goes back to expecting a header before the decoding and the handler run; the header
        // itself lives on as the parameter.
        m_Header = null;
        m_ReceiveWanted = Helper.PacketHeaderLength;
        Packet? packet;
        object? custom;
        try
        {
            packet = Helper.DeserializePacket(header, m_ReceiveStream, out custom);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(NetworkErrorCode.DeserializePacketError, SocketError.Success, e.Message);
            return;
        }
        m_ReceiveStream.SetLength(0);
        if (custom is not null) m_Owner.RaiseCustomError(this, custom);
        // Counts as traffic even if the helper returns no packet, so such a message also ends a
        // run of missed heartbeats.
        ReceivedPacketCount++;
        MissHeartBeatCount = 0;
        m_HeartBeatAwaitingReply = false;
        if (ResetHeartBeatElapseSecondsWhenReceivePacket) HeartBeatElapseSeconds = 0f;
        if (packet is null) return;   // the helper read it as nothing to dispatch
        try
        {
            // The packet is released even when the handler throws, so handlers must copy what they
            // want to keep.
            if (m_Handlers.TryGetValue(packet.Id, out var handler)) handler.Handle(this, packet);
            else m_DefaultHandler?.Invoke(this, packet);
        }
        finally
        {
            ReferencePool.Release(packet);
        }
    }

    /// <summary>A failure of the stream itself: report it and close, since the bytes that follow cannot be trusted.</summary>
    private void Fail(NetworkErrorCode code, SocketError socketError, string message)
    {
        // The error goes out before the closed event, while Connected is still true. If a handler
        // closes the channel itself, the Close below raises nothing more.
        m_Owner.RaiseError(this, code, socketError, message);
        Close();
    }
}
