using System.Net;
using System.Net.Sockets;

namespace Main;

/// <summary>
/// One TCP connection. Owns its socket, its two operation contexts, its two byte queues and its parser;
/// released by <see cref="Dispose"/>. Completions arrive on I/O threads and are handled on the main thread
/// through the service's <see cref="OneThreadSynchronizationContext"/>. How it receives is fixed by its form:
/// the client form reads in that context's drain (a zero-time poll and a read), the accept form through
/// receive completions.
/// </summary>
public sealed class TChannel : Channel
{
    private Socket? socket;
    private SocketAsyncEventArgs? innArgs;
    private SocketAsyncEventArgs? outArgs;
    private readonly CircularBuffer recvBuffer = new();
    private readonly CircularBuffer sendBuffer = new();
    private readonly PacketParser parser;
    private readonly OneThreadSynchronizationContext context;
    private bool isSending;
    private bool isConnected;
    // Client form: receiving in the context's drain, a zero-time poll and a read, instead of a completion
    // that travels through the thread pool and the context for every read.
    private readonly bool readsInDrain;
    private bool pollReceiving;
    // Client form, while the socket has nothing to read: a zero-byte receive waits in the kernel, and its completion
    // only tells the service that something arrived (its pump's wake); the drain reads it. One at a time, made again
    // by the drain that finds the socket empty, so a burst of data wakes the main thread once.
    private volatile bool watching;
    private int descriptor = -1;   // the socket's, once the main thread's wait was given it
    // Client form where the main thread's wait watches the socket: connecting without the runtime's socket engine,
    // the drain looking for the result (the wait watches for it). A socket the engine never waited on is not in its
    // poller, so data that arrives wakes only the main thread: no poller thread, no thread-pool item, per packet.
    private bool connecting;
    // Accept form: no receive is running because too much waits to be sent.
    private bool receivePaused;

    // Created once so that posting a completion allocates nothing.
    private readonly SendOrPostCallback onConnectComplete;
    private readonly SendOrPostCallback onDisconnectComplete;
    private readonly SendOrPostCallback onRecvComplete;
    private readonly SendOrPostCallback onSendComplete;

    /// <summary>Client form: a new, not yet connected socket towards <paramref name="ipEndPoint"/>.</summary>
    public TChannel(IPEndPoint ipEndPoint, TService service, AddressFamily addressFamily)
        : this(new Socket(addressFamily, SocketType.Stream, ProtocolType.Tcp), service)
    {
        RemoteAddress = ipEndPoint;
        isConnected = false;
        readsInDrain = true;
    }

    /// <summary>Accept form: an accepted, connected socket.</summary>
    public TChannel(Socket socket, TService service) : base(service)
    {
        this.socket = socket;
        socket.NoDelay = true;
        context = service.Context;
        parser = new PacketParser(recvBuffer);
        innArgs = new SocketAsyncEventArgs();
        outArgs = new SocketAsyncEventArgs();
        innArgs.Completed += OnComplete;
        outArgs.Completed += OnComplete;
        onConnectComplete = o => OnConnectComplete((SocketAsyncEventArgs)o!);
        onDisconnectComplete = o => OnDisconnectComplete((SocketAsyncEventArgs)o!);
        onRecvComplete = o => OnRecvComplete((SocketAsyncEventArgs)o!);
        onSendComplete = o => OnSendComplete((SocketAsyncEventArgs)o!);
        if (socket.Connected)
        {
            RemoteAddress = socket.RemoteEndPoint as IPEndPoint;
            isConnected = true;
        }
    }

    public bool IsConnected => isConnected;

    /// <summary>Bytes queued and not yet handed to the socket; a server caps it for clients that do not read.</summary>
    public long PendingSendBytes => sendBuffer.Length;

    /// <summary>
    /// Accept form: while more than this many bytes wait to be sent the channel reads nothing more, and reads again once
    /// they drain to it; 0 (the default) never stops. A server sets it so a client that does not read its replies has
    /// no more of them made: its requests wait, in order, in the sockets.
    /// </summary>
    public long PauseReceiveAbovePendingSendBytes { get; set; }

    /// <summary>Bytes the socket has taken so far; a server sees from it whether a client's backlog drains at all.</summary>
    public long SentBytes { get; private set; }

    /// <summary>
    /// The kernel's send buffer of the socket (bytes): a server keeps it small, so what a client does not read waits in
    /// <see cref="PendingSendBytes"/>, under its cap, and not unseen in the kernel.
    /// </summary>
    public int SocketSendBufferSize
    {
        get => socket?.SendBufferSize ?? 0;
        set
        {
            if (socket != null)
            {
                socket.SendBufferSize = value;
            }
        }
    }

    public override void Start()
    {
        if (socket == null)
        {
            return;
        }
        if (isConnected)
        {
            StartRecv();
            // What the first reads answered may be on its way already.
            if (!isSending)
            {
                StartSend();
            }
        }
        else
        {
            ConnectAsync(RemoteAddress!);
        }
    }

    /// <summary>Queues the bytes unchanged and starts sending when connected and idle.</summary>
    public override void Send(byte[] bytes, int offset, int length)
    {
        if (Id == 0)
        {
            throw new Exception("TChannel已经被Dispose, 不能发送消息");
        }
        sendBuffer.Write(bytes, offset, length);
        if (isConnected && !isSending)
        {
            StartSend();
        }
    }

    public void ConnectAsync(IPEndPoint ipEndPoint)
    {
        SocketAsyncEventArgs args = outArgs!;
        args.RemoteEndPoint = ipEndPoint;
        if (readsInDrain && service is TService { DescriptorsWatched: true })
        {
            ConnectWithoutEngine(ipEndPoint, args);
            return;
        }
        if (!socket!.ConnectAsync(args))
        {
            OnConnectComplete(args);
        }
    }

    // A connect that does not wait: done at once (loopback may be), failed at once, or in progress for the drain.
    private void ConnectWithoutEngine(IPEndPoint ipEndPoint, SocketAsyncEventArgs args)
    {
        Socket s = socket!;
        s.Blocking = false;
        try
        {
            s.Connect(ipEndPoint);
            args.SocketError = SocketError.Success;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
        {
            connecting = true;
            pollReceiving = true;
            context.AddReader(this);
            return;
        }
        catch (SocketException e)
        {
            args.SocketError = e.SocketErrorCode;
        }
        OnConnectComplete(args);
    }

    // The drain, while connecting: writable means the connect ended, its outcome in the socket's error.
    private void PollConnect()
    {
        Socket s = socket!;
        SocketError result;
        try
        {
            if (!s.Poll(0, SelectMode.SelectWrite) && !s.Poll(0, SelectMode.SelectError))
            {
                return;
            }
            result = (SocketError)(int)s.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
        }
        catch (SocketException e)
        {
            result = e.SocketErrorCode;
        }
        catch (ObjectDisposedException)
        {
            return;
        }
        connecting = false;
        if (result != SocketError.Success)
        {
            StopPolling();
        }
        outArgs!.SocketError = result;
        OnConnectComplete(outArgs);
    }

    // I/O thread: read the kind and post; nothing else.
    private void OnComplete(object? sender, SocketAsyncEventArgs e)
    {
        switch (e.LastOperation)
        {
            case SocketAsyncOperation.Connect:
                context.Post(onConnectComplete, e);
                break;
            case SocketAsyncOperation.Disconnect:
                context.Post(onDisconnectComplete, e);
                break;
            case SocketAsyncOperation.Receive:
                if (readsInDrain)
                {
                    // Cleared before the wake, so the drain it starts may watch again.
                    watching = false;
                    service.Arrived?.Invoke();
                }
                else
                {
                    context.Post(onRecvComplete, e);
                }
                break;
            case SocketAsyncOperation.Send:
                context.Post(onSendComplete, e);
                break;
            default:
                throw new Exception(string.Format("socket error: {0}", e.LastOperation));
        }
    }

    private void OnConnectComplete(SocketAsyncEventArgs e)
    {
        if (socket == null)
        {
            return;
        }
        if (e.SocketError != SocketError.Success)
        {
            BroadCastState(e.SocketError);
            return;
        }
        if (socket.Connected)
        {
            BroadCastState(ChannelStatus.SUCCESS);
            // A subscriber may have disposed the channel.
            if (socket == null)
            {
                return;
            }
        }
        e.RemoteEndPoint = null;
        isConnected = true;
        if (readsInDrain)
        {
            // The drain reads without waiting and sends go straight out, so nothing the main thread does blocks.
            socket.Blocking = false;
        }
        StartRecv();
        StartSend();
    }

    private void OnDisconnectComplete(SocketAsyncEventArgs e)
    {
        BroadCastState(e.SocketError);
    }

    private void StartRecv()
    {
        if (readsInDrain)
        {
            if (!pollReceiving)
            {
                pollReceiving = true;
                context.AddReader(this);
            }
            PollReceive();
            return;
        }
        // A receive that completes at once is handled in this loop, not by recursion,
        // so a burst of buffered data cannot deepen the stack.
        while (socket != null)
        {
            if (PauseReceiveAbovePendingSendBytes > 0 && sendBuffer.Length > PauseReceiveAbovePendingSendBytes)
            {
                receivePaused = true;
                return;
            }
            if (RecvAsync(recvBuffer.Last, recvBuffer.LastIndex, recvBuffer.ChunkSize - recvBuffer.LastIndex))
            {
                return;
            }
            if (!HandleRecv(innArgs!))
            {
                return;
            }
        }
    }

    /// <summary>Begins a receive into the slice; true when it completes later through <see cref="OnComplete"/>.</summary>
    private bool RecvAsync(byte[] buffer, int offset, int count)
    {
        SocketAsyncEventArgs args = innArgs!;
        SetBuffer(args, buffer, offset, count);
        return socket!.ReceiveAsync(args);
    }

    private void OnRecvComplete(SocketAsyncEventArgs e)
    {
        if (socket == null)
        {
            return;
        }
        if (HandleRecv(e))
        {
            StartRecv();
        }
    }

    /// <summary>
    /// The context's drain (the client form): reads whatever the socket holds
    /// without waiting and hands over every whole packet; a closed connection or an error is raised as a
    /// completion would raise it, and receiving stops.
    /// </summary>
    internal void PollReceive()
    {
        if (connecting)
        {
            PollConnect();
            return;
        }
        bool rechecked = false;
        while (pollReceiving && socket != null)
        {
            Socket s = socket;
            int n;
            int room = recvBuffer.ChunkSize - recvBuffer.LastIndex;
            SocketError error;
            try
            {
                // The socket does not block (set on connect): one read says whether there was data, the end of the
                // stream (0) or an error, with no look beforehand.
                n = s.Receive(recvBuffer.Last, recvBuffer.LastIndex, room, SocketFlags.None, out error);
            }
            catch (SocketException e)
            {
                n = 0;
                error = e.SocketErrorCode;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            if (error == SocketError.WouldBlock)
            {
                if (!rechecked && WatchForData())
                {
                    rechecked = true;
                    continue;
                }
                return;
            }
            if (!Received(error, n))
            {
                StopPolling();
                return;
            }
            // A read that did not fill its room took all there was. Where the frame's wait watches the socket, what
            // comes after wakes it; no read to hear "would block".
            if (n < room && service is TService { DescriptorsWatched: true })
            {
                return;
            }
        }
    }

    /// <summary>
    /// Drain thread, the socket found empty: starts the zero-byte receive that wakes the pump when data (or the end of
    /// the stream, or an error) arrives, unless one is waiting already. True when it completed at once: something is
    /// readable now.
    /// </summary>
    private bool WatchForData()
    {
        // Nobody to tell (a socket outside any pump), or the main thread's wait watches the socket itself.
        if (watching || socket == null || service.Arrived == null || service is TService { DescriptorsWatched: true })
        {
            return false;
        }
        watching = true;
        try
        {
            SocketAsyncEventArgs args = innArgs!;
            args.SetBuffer(Memory<byte>.Empty);
            if (socket.ReceiveAsync(args))
            {
                return false;
            }
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException or InvalidOperationException)
        {
            // No watch: what arrives is read at the next frame.
        }
        watching = false;
        return true;
    }

    /// <summary>Main thread: adds the socket's descriptor while the channel reads in the drain.</summary>
    internal void AddDescriptor(List<int> readable, List<int> writable)
    {
        if (pollReceiving && socket != null)
        {
            if (descriptor < 0)
            {
                descriptor = (int)socket.Handle;
            }
            (connecting ? writable : readable).Add(descriptor);
        }
    }

    private void StopPolling()
    {
        if (pollReceiving)
        {
            pollReceiving = false;
            context.RemoveReader(this);
        }
    }

    // Consumes one receive completion; true when receiving goes on.
    private bool HandleRecv(SocketAsyncEventArgs e) => Received(e.SocketError, e.BytesTransferred);

    private bool Received(SocketError error, int count)
    {
        if (error != SocketError.Success)
        {
            BroadCastState(error);
            return false;
        }
        if (count == 0)
        {
            BroadCastState(ChannelStatus.PEER_CLOSED);
            return false;
        }

        recvBuffer.Appended(count);

        try
        {
            // Stop delivering as soon as a subscriber disposes the channel.
            while (Id != 0 && parser.Parse())
            {
                Recv(parser.GetPacket());
            }
        }
        catch (Exception ee)
        {
            WireLog.Error(ee.Message);
            BroadCastState(ChannelStatus.PARSE_FAILED);
            return false;
        }
        return socket != null;
    }

    private void StartSend()
    {
        while (socket != null)
        {
            if (sendBuffer.Length == 0)
            {
                isSending = false;
                return;
            }
            isSending = true;
            int n = (int)Math.Min(sendBuffer.ChunkSize - sendBuffer.FirstIndex, sendBuffer.Length);
            if (readsInDrain)
            {
                // The client's socket does not block: what the kernel takes goes at once, with no operation context.
                int sent = socket.Send(sendBuffer.First, sendBuffer.FirstIndex, n, SocketFlags.None, out SocketError error);
                if (error != SocketError.WouldBlock)
                {
                    if (!Sent(error, sent))
                    {
                        return;
                    }
                    continue;
                }
                // The kernel's buffer is full: the runtime's engine finishes this part and posts its completion.
            }
            if (SendAsync(sendBuffer.First, sendBuffer.FirstIndex, n))
            {
                return;
            }
            if (!HandleSend(outArgs!))
            {
                return;
            }
        }
    }

    /// <summary>Begins a send of the slice; true when it completes later through <see cref="OnComplete"/>.</summary>
    private bool SendAsync(byte[] buffer, int offset, int count)
    {
        SocketAsyncEventArgs args = outArgs!;
        SetBuffer(args, buffer, offset, count);
        return socket!.SendAsync(args);
    }

    private static void SetBuffer(SocketAsyncEventArgs args, byte[] buffer, int offset, int count)
    {
        try
        {
            args.SetBuffer(buffer, offset, count);
        }
        catch (Exception e)
        {
            throw new Exception(string.Format("socket set buffer error: {0}, {1}, {2}", buffer.Length, offset, count), e);
        }
    }

    private void OnSendComplete(SocketAsyncEventArgs e)
    {
        if (socket == null)
        {
            return;
        }
        if (HandleSend(e))
        {
            StartSend();
            if (receivePaused && socket != null && sendBuffer.Length <= PauseReceiveAbovePendingSendBytes)
            {
                receivePaused = false;
                StartRecv();
            }
        }
    }

    // Consumes one send completion; true when sending goes on. After an error isSending stays set,
    // so later sends only queue.
    private bool HandleSend(SocketAsyncEventArgs e) => Sent(e.SocketError, e.BytesTransferred);

    private bool Sent(SocketError error, int count)
    {
        if (error != SocketError.Success)
        {
            BroadCastState(error);
            return false;
        }
        sendBuffer.Consumed(count);
        SentBytes += count;
        return true;
    }

    /// <summary>
    /// Drops the channel from its service, closes the socket and the contexts and raises 10101, once.
    /// Completions that arrive later find no socket and do nothing.
    /// </summary>
    public override void Dispose()
    {
        if (Id == 0)
        {
            return;
        }
        base.Dispose();
        // A graceful close: the peer reads the end of the stream (10064), not a reset.
        try
        {
            if (isConnected)
            {
                socket?.Shutdown(SocketShutdown.Both);
            }
        }
        catch (SocketException)
        {
            // The peer went first.
        }
        StopPolling();
        socket?.Dispose();
        innArgs?.Dispose();
        outArgs?.Dispose();
        socket = null;
        innArgs = null;
        outArgs = null;
        BroadCastState(ChannelStatus.DISPOSED);
    }
}
