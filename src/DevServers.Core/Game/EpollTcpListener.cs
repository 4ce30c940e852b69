using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Main;

namespace DevServers.Game;

/// <summary>
/// The TCP listener on Linux: the game thread sleeps in epoll over the listening socket, every accepted socket and an
/// eventfd that <see cref="Wake"/> writes, and when a socket is ready it reads it itself (non-blocking), cuts the
/// packets and hands them to their players, so a request reaches its handler with no thread hop. Replies are queued
/// and written at the end of the read that made them, or before the next sleep. Level-triggered: a connection gets
/// at most <see cref="MaxReadPerPass"/> bytes read a pass, and what is left is reported again, so a client that
/// sends fast cannot hold the others off.
/// </summary>
internal sealed unsafe partial class EpollTcpListener : TcpGameListener
{
    private const int MaxEvents = 256;
    private const int MaxAcceptsPerPass = 64;
    internal const int MaxReadPerPass = 64 << 10;
    /// <summary>Pause before accepting again after an accept error (ms): a full file table would fail every retry at once.</summary>
    internal const int AcceptRetryMs = 100;

    private const uint EPOLLIN = 0x001, EPOLLOUT = 0x004, EPOLLERR = 0x008, EPOLLHUP = 0x010;
    private const int EPOLL_CTL_ADD = 1, EPOLL_CTL_DEL = 2, EPOLL_CTL_MOD = 3;
    private const int EPOLL_CLOEXEC = 0x80000, EFD_NONBLOCK = 0x800, EFD_CLOEXEC = 0x80000;
    private const int EINTR = 4;
    private const ulong WakeToken = 0, ListenToken = 1;

    // struct epoll_event is packed on x86 (12 bytes, data at 4) and naturally aligned elsewhere (16 bytes, data at 8).
    private static readonly bool Packed = RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.X86;
    private static readonly int EventSize = Packed ? 12 : 16;
    private static readonly int DataOffset = Packed ? 4 : 8;

    private readonly GameServer server;
    private readonly Action<TcpConnection> accepted;
    private readonly Socket listener;
    private readonly int epoll;
    private readonly int eventFd;
    private readonly byte* events;
    private readonly Dictionary<ulong, Connection> connections = new();
    private readonly List<Connection> toFlush = new();
    private readonly List<Connection> flushing = new();
    // Wake against Dispose: the eventfd is never written once closed (its number may belong to another file by then).
    private readonly object wakeGate = new();
    private bool wakeClosed;
    private int signalled;
    private bool disposed;
    private ulong nextToken = ListenToken + 1;
    private long acceptAgainAt = -1;
    private long nextAcceptErrorLine;

    /// <summary>Whether this system has epoll and eventfd.</summary>
    public static bool IsSupported { get; } = Probe();

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            int fd = epoll_create1(EPOLL_CLOEXEC);
            if (fd < 0)
            {
                return false;
            }
            close(fd);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public EpollTcpListener(GameServer server, IPEndPoint at, Action<TcpConnection> accepted)
    {
        this.server = server;
        this.accepted = accepted;
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        epoll = -1;
        eventFd = -1;
        try
        {
            listener.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            listener.Bind(at);
            listener.Listen(1000);
            listener.Blocking = false;
            epoll = Check(epoll_create1(EPOLL_CLOEXEC), "epoll_create1");
            eventFd = Check(eventfd(0, EFD_NONBLOCK | EFD_CLOEXEC), "eventfd");
            events = (byte*)NativeMemory.Alloc((nuint)(MaxEvents * EventSize));
            Control(EPOLL_CTL_ADD, eventFd, EPOLLIN, WakeToken);
        }
        catch
        {
            Release();
            throw;
        }
    }

    public override int Port => ((IPEndPoint)listener.LocalEndPoint!).Port;

    public override void Start() => Control(EPOLL_CTL_ADD, Fd(listener), EPOLLIN, ListenToken);

    public override void Wake()
    {
        // One write per sleep at most: a busy game thread is not woken again for every post.
        if (Interlocked.Exchange(ref signalled, 1) == 1)
        {
            return;
        }
        lock (wakeGate)
        {
            if (!wakeClosed)
            {
                ulong one = 1;
                _ = write(eventFd, &one, 8);
            }
        }
    }

    // A full fence: the queues this pass reads are read after the reset, never before it.
    public override void BeginPass() => Interlocked.Exchange(ref signalled, 0);

    public override void Poll(int timeoutMs)
    {
        if (disposed)
        {
            return;
        }
        FlushQueued();
        if (acceptAgainAt >= 0)
        {
            long left = acceptAgainAt - Environment.TickCount64;
            if (left <= 0)
            {
                acceptAgainAt = -1;
                Control(EPOLL_CTL_MOD, Fd(listener), EPOLLIN, ListenToken);
            }
            else if (timeoutMs < 0 || timeoutMs > left)
            {
                timeoutMs = (int)left;
            }
        }
        int n = epoll_wait(epoll, events, MaxEvents, timeoutMs);
        if (n < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno != EINTR)
            {
                throw new IOException($"epoll_wait failed: errno {errno}");
            }
            return;
        }
        for (int i = 0; i < n && !disposed; i++)
        {
            byte* e = events + (i * EventSize);
            uint ready = *(uint*)e;
            ulong token = *(ulong*)(e + DataOffset);
            if (token == WakeToken)
            {
                ulong count;
                _ = read(eventFd, &count, 8);
            }
            else if (token == ListenToken)
            {
                AcceptSome();
            }
            else if (connections.TryGetValue(token, out Connection? connection))
            {
                // Absent: closed by an earlier event of this batch.
                connection.OnReady(ready);
            }
        }
        FlushQueued();
    }

    private void AcceptSome()
    {
        for (int i = 0; i < MaxAcceptsPerPass && !disposed; i++)
        {
            Socket socket;
            try
            {
                if (!listener.Poll(0, SelectMode.SelectRead))
                {
                    return;
                }
                socket = server.Options.TcpAccept(listener);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                return;
            }
            catch (SocketException e)
            {
                // A client that reset before its accept, or no file left under a flood: accepting goes on after a
                // pause, so nobody can end the listener for everyone, and a full file table costs no spinning.
                if (Environment.TickCount64 >= nextAcceptErrorLine)
                {
                    nextAcceptErrorLine = Environment.TickCount64 + 10_000;
                    server.Log($"game: TCP accept failed ({e.SocketErrorCode}); accepting again in {AcceptRetryMs} ms");
                }
                acceptAgainAt = Environment.TickCount64 + AcceptRetryMs;
                Control(EPOLL_CTL_MOD, Fd(listener), 0, ListenToken);
                return;
            }
            Connection connection;
            try
            {
                connection = new Connection(this, socket, nextToken++);
            }
            catch (SocketException)
            {
                // Gone before it could be set up.
                socket.Dispose();
                continue;
            }
            accepted(connection);
        }
    }

    private void QueueFlush(Connection connection) => toFlush.Add(connection);

    private void FlushQueued()
    {
        if (toFlush.Count == 0)
        {
            return;
        }
        // A flush can close a player, whose handlers may queue more.
        flushing.AddRange(toFlush);
        toFlush.Clear();
        foreach (Connection connection in flushing)
        {
            connection.FlushQueued();
        }
        flushing.Clear();
    }

    private void Control(int op, int fd, uint interest, ulong token)
    {
        ulong* e = stackalloc ulong[2];
        e[0] = 0;
        e[1] = 0;
        *(uint*)e = interest;
        *(ulong*)((byte*)e + DataOffset) = token;
        if (epoll_ctl(epoll, op, fd, e) < 0)
        {
            throw new IOException($"epoll_ctl({op}) failed: errno {Marshal.GetLastPInvokeError()}");
        }
    }

    private static int Fd(Socket socket) => (int)socket.SafeHandle.DangerousGetHandle();

    private static int Check(int result, string call) =>
        result >= 0 ? result : throw new IOException($"{call} failed: errno {Marshal.GetLastPInvokeError()}");

    public override void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        foreach (Connection connection in connections.Values.ToArray())
        {
            connection.Dispose();
        }
        Release();
    }

    private void Release()
    {
        listener.Dispose();
        lock (wakeGate)
        {
            wakeClosed = true;
            if (eventFd >= 0)
            {
                close(eventFd);
            }
        }
        if (epoll >= 0)
        {
            close(epoll);
        }
        NativeMemory.Free(events);
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int epoll_create1(int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int epoll_ctl(int epfd, int op, int fd, void* ev);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int epoll_wait(int epfd, void* events, int maxevents, int timeout);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int eventfd(uint initval, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint read(int fd, void* buf, nint count);

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint write(int fd, void* buf, nint count);

    [LibraryImport("libc")]
    private static partial int close(int fd);

    /// <summary>An accepted socket, non-blocking, read and written by the game thread when epoll says it is ready.</summary>
    private sealed class Connection : TcpConnection
    {
        private readonly EpollTcpListener owner;
        private readonly ulong token;
        private readonly int fd;
        private readonly long pauseAbove;
        private readonly CircularBuffer recvBuffer = new();
        private readonly CircularBuffer sendBuffer = new();
        private readonly PacketParser parser;
        private Socket? socket;
        private uint interest;
        private bool flushQueued;
        private long sentBytes;

        public Connection(EpollTcpListener owner, Socket socket, ulong token)
        {
            this.owner = owner;
            this.socket = socket;
            this.token = token;
            parser = new PacketParser(recvBuffer);
            GameServerOptions options = owner.server.Options;
            pauseAbove = options.TcpPauseReadingAboveSendBytes;
            socket.Blocking = false;
            socket.NoDelay = true;
            if (options.TcpSocketSendBufferBytes > 0)
            {
                socket.SendBufferSize = options.TcpSocketSendBufferBytes;
            }
            RemoteAddress = socket.RemoteEndPoint as IPEndPoint;
            fd = Fd(socket);
        }

        public override long PendingSendBytes => sendBuffer.Length;

        public override long SentBytes => sentBytes;

        // The read pause: while more than the limit waits to be sent, the client's requests wait in the sockets.
        private bool ReadingPaused => pauseAbove > 0 && sendBuffer.Length > pauseAbove;

        public override void Start()
        {
            if (socket == null)
            {
                return;
            }
            interest = EPOLLIN;
            owner.Control(EPOLL_CTL_ADD, fd, interest, token);
            owner.connections[token] = this;
            // What arrived before the registration is reported by the level-triggered set all the same.
        }

        public override void Send(byte[] bytes, int offset, int length)
        {
            if (socket == null)
            {
                return;
            }
            sendBuffer.Write(bytes, offset, length);
            if (!flushQueued)
            {
                flushQueued = true;
                owner.QueueFlush(this);
            }
        }

        public void OnReady(uint ready)
        {
            bool failed = (ready & (EPOLLERR | EPOLLHUP)) != 0;
            if ((ready & EPOLLOUT) != 0 || (failed && ReadingPaused))
            {
                Flush();
                if (socket == null)
                {
                    return;
                }
                if (failed && ReadingPaused)
                {
                    // Not read while paused, and the write went through: the client is gone all the same.
                    End(SocketError.ConnectionReset);
                    return;
                }
            }
            if ((ready & (EPOLLIN | EPOLLERR | EPOLLHUP)) != 0 && !ReadingPaused)
            {
                Read();
            }
        }

        private void Read()
        {
            int budget = MaxReadPerPass;
            while (socket != null && budget > 0 && !ReadingPaused)
            {
                int room = recvBuffer.ChunkSize - recvBuffer.LastIndex;
                int n = socket.Receive(recvBuffer.Last.AsSpan(recvBuffer.LastIndex, room), SocketFlags.None, out SocketError error);
                if (error == SocketError.WouldBlock)
                {
                    break;
                }
                if (error != SocketError.Success || n == 0)
                {
                    End(error != SocketError.Success ? error : ChannelStatus.PEER_CLOSED);
                    return;
                }
                if (!Deliver(n))
                {
                    return;
                }
                budget -= n;
                if (n < room)
                {
                    // The socket is empty for now; the set says when more comes.
                    break;
                }
            }
            Flush();
        }

        // One read's bytes: every whole packet goes to the player; false when the connection ended.
        private bool Deliver(int count)
        {
            recvBuffer.Appended(count);
            try
            {
                // Stop delivering as soon as the player closes.
                while (socket != null && parser.Parse())
                {
                    Player!.OnPacket(parser.GetPacket());
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                End(ChannelStatus.PARSE_FAILED);
                return false;
            }
            return socket != null;
        }

        public void FlushQueued()
        {
            flushQueued = false;
            Flush();
        }

        private void Flush()
        {
            if (socket == null)
            {
                return;
            }
            if (!TrySend(out SocketError error))
            {
                End(error);
                return;
            }
            uint wanted = (ReadingPaused ? 0 : EPOLLIN) | (sendBuffer.Length > 0 ? EPOLLOUT : 0);
            if (wanted != interest && owner.connections.ContainsKey(token))
            {
                interest = wanted;
                owner.Control(EPOLL_CTL_MOD, fd, interest, token);
            }
        }

        // Writes what the socket takes now; false on a socket error.
        private bool TrySend(out SocketError error)
        {
            error = SocketError.Success;
            while (sendBuffer.Length > 0)
            {
                int n = (int)Math.Min(sendBuffer.ChunkSize - sendBuffer.FirstIndex, sendBuffer.Length);
                int sent = socket!.Send(sendBuffer.First.AsSpan(sendBuffer.FirstIndex, n), SocketFlags.None, out error);
                if (error == SocketError.WouldBlock)
                {
                    error = SocketError.Success;
                    return true;
                }
                if (error != SocketError.Success)
                {
                    return false;
                }
                sendBuffer.Consumed(sent);
                sentBytes += sent;
                if (sent < n)
                {
                    return true;
                }
            }
            return true;
        }

        private void End(SocketError code)
        {
            if (Player != null)
            {
                Player.OnTransportEnded(code);
            }
            Dispose();
        }

        public override void Dispose()
        {
            Socket? s = socket;
            if (s == null)
            {
                return;
            }
            // What the last handlers queued still goes out if the socket takes it now.
            _ = TrySend(out _);
            socket = null;
            if (owner.connections.Remove(token) && !owner.disposed)
            {
                // Closing the socket takes it out of the set too; this only makes it certain.
                ulong* none = stackalloc ulong[2];
                _ = epoll_ctl(owner.epoll, EPOLL_CTL_DEL, fd, none);
            }
            // A graceful close: the client reads the end of the stream, not a reset.
            try
            {
                s.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
                // The client went first.
            }
            s.Dispose();
        }
    }
}
