using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using HighLow;
using Main;

namespace ClusterRuns;

/// <summary>
/// A player as the client plays: TCP, or with <paramref name="kcp"/> the client's own KCP service and channel, with the
/// client's cipher and framing; login, deal, call, now and then a purchase. A lost connection or a reply later than
/// the client's 6 s is a reconnect to the next front end (tried in turn) and a new sign-in; a purchase whose reply was
/// lost is sent again with the same order id, as the client does. Keeps what it saw acknowledged, for the audit.
/// <paramref name="frontEndPort"/> gives front end i's port of the player's transport.
/// </summary>
internal sealed class TablePlayer(string id, Func<int, int> frontEndPort, int frontEnds, bool kcp = false)
{
    private static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(6);

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TcpClient? tcp;
    private KcpLink? link;
    private Encrypt encrypt = new();
    private MessageProcess process = new();
    private string token = "";
    private int frontEnd = (int)((uint)id.GetHashCode() % (uint)frontEnds);

    public string Id => id;

    public bool OverKcp => kcp;

    /// <summary>The front end the next connection goes to.</summary>
    public int FrontEnd
    {
        get => frontEnd;
        set => frontEnd = value;
    }

    public string Token
    {
        get => token;
        set => token = value;
    }

    /// <summary>Rounds acknowledged with their settled record, by round number.</summary>
    public Dictionary<long, RoundRecord> Rounds { get; } = new();

    /// <summary>Orders acknowledged as credited (now or before).</summary>
    public HashSet<string> Credited { get; } = new();

    /// <summary>Every order id sent.</summary>
    public HashSet<string> Ordered { get; } = new();

    /// <summary>Calls whose outcome the player never learnt (the connection went first).</summary>
    public int UnknownCalls { get; private set; }

    public int Reconnects { get; private set; }

    /// <summary>Why and when (ms) each connection was lost, for a failure message.</summary>
    public List<string> Losses { get; } = new();

    /// <summary>The balance of the last reply that carried one.</summary>
    public long LastBalance { get; private set; }

    private readonly List<long> roundTimes = new();

    /// <summary>Rounds acknowledged so far (any thread).</summary>
    public int RoundCount
    {
        get
        {
            lock (roundTimes) return roundTimes.Count;
        }
    }

    /// <summary>When (ms on <see cref="NowMs"/>) the first round after <paramref name="ms"/> was acknowledged, if one was (any thread).</summary>
    public long? FirstRoundAfter(long ms)
    {
        lock (roundTimes)
        {
            foreach (long t in roundTimes) if (t > ms) return t;
        }
        return null;
    }

    public long NowMs => clock.ElapsedMilliseconds;

    /// <summary>Plays until <paramref name="stop"/>; every step bounded by the reply time-out.</summary>
    public async Task PlayAsync(CancellationToken stop)
    {
        string? pendingOrder = null;
        for (int round = 0; !stop.IsCancellationRequested && round < 100_000; round++)
        {
            string? step = null;
            try
            {
                if (tcp is null && link is null) await SignInAsync(stop);
                if (pendingOrder is not null || round % 7 == 3)
                {
                    pendingOrder ??= Guid.NewGuid().ToString("D");
                    Ordered.Add(pendingOrder);
                    step = "purchase";
                    PurchaseReply bought = await AskAsync(HighLowIds.PurchaseRequest, new PurchaseRequest(pendingOrder, "coins.small", Guid.NewGuid().ToString("D")).Write, PurchaseReply.Read, stop);
                    if (bought.Status == HighLowStatus.Ok) Credited.Add(pendingOrder);
                    LastBalance = bought.Balance;
                    pendingOrder = null;
                    continue;
                }
                DealReply deal = await AskAsync(HighLowIds.DealRequest, null, DealReply.Read, stop);
                if (deal.Status != HighLowStatus.Ok) continue;
                HighLowCall call = deal.HigherMultiplier > 0 && (deal.LowerMultiplier == 0 || deal.HigherMultiplier <= deal.LowerMultiplier) ? HighLowCall.Higher : HighLowCall.Lower;
                step = "call";
                CallReply result = await AskAsync(HighLowIds.CallRequest, new CallRequest(Math.Min(10, Math.Max(1, LastBalance)), call).Write, CallReply.Read, stop);
                step = null;
                LastBalance = result.Balance;
                if (result.Status == HighLowStatus.Ok)
                {
                    Rounds[result.Round!.Value.Round] = result.Round.Value;
                    lock (roundTimes) roundTimes.Add(NowMs);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidDataException)
            {
                if (step == "call") UnknownCalls++;
                lock (Losses) Losses.Add($"{NowMs} ms {step ?? "?"} on front end {frontEnd}: {e.GetType().Name} {e.Message}");
                Drop();
                if (stop.IsCancellationRequested) break;
                frontEnd = (frontEnd + 1) % frontEnds;
                Reconnects++;
                await Task.Delay(50, CancellationToken.None);
            }
        }
        Drop();
    }

    /// <summary>Signs in on a front end that answers (each tried in turn, a bounded number of times) and asks the balance: what the store holds now.</summary>
    public async Task<long> SettleUpAsync(CancellationToken cancel)
    {
        for (int attempt = 0; attempt < 3 * frontEnds; attempt++)
        {
            try
            {
                await SignInAsync(cancel);
                BalanceReply balance = await AskAsync(HighLowIds.BalanceRequest, null, BalanceReply.Read, cancel);
                Drop();
                return LastBalance = balance.Balance;
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or InvalidDataException)
            {
                Drop();
                frontEnd = (frontEnd + 1) % frontEnds;
            }
        }
        throw new InvalidOperationException($"{id} could not reach any front end");
    }

    /// <summary>Connects to the current front end and signs in (with the token of an earlier sign-in, if any).</summary>
    public async Task SignInAsync(CancellationToken stop)
    {
        await ConnectAsync(stop);
        LoginReply login = await AskAsync(HighLowIds.LoginRequest, new LoginRequest(id, token).Write, LoginReply.Read, stop);
        if (login.Status != HighLowStatus.Ok) throw new InvalidDataException($"{id}: login refused with {login.Status}");
        token = login.Token;
        LastBalance = login.Balance;
    }

    /// <summary>A new connection to the current front end, nobody signed in on it.</summary>
    public async Task ConnectAsync(CancellationToken stop)
    {
        Drop();
        encrypt = new Encrypt();
        process = new MessageProcess();
        if (kcp)
        {
            link = await KcpLink.OpenAsync(frontEndPort(frontEnd), ReplyTimeout, stop);
            return;
        }
        tcp = new TcpClient { NoDelay = true };
        using (var connect = CancellationTokenSource.CreateLinkedTokenSource(stop))
        {
            connect.CancelAfter(ReplyTimeout);
            await tcp.ConnectAsync(IPAddress.Loopback, frontEndPort(frontEnd), connect.Token);
        }
    }

    public async Task<T> AskAsync<T>(ushort sid, Action<CSBuffer>? write, MessageRead<T> read, CancellationToken stop)
    {
        CSBuffer bf = HighLowWire.New(sid);
        write?.Invoke(bf);
        process.SerializeFrom(bf, encrypt, true);
        byte[] packet = bf.bytes.AsSpan(0, bf.Length).ToArray();
        bf.Dispose();
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        limit.CancelAfter(ReplyTimeout);
        if (link is not null)
        {
            link.Send(packet);
            while (true)
            {
                CSBuffer message = await link.ReceiveAsync(limit.Token);
                process.DeserializeFrom(message, encrypt, true);
                if (message.mid != HighLowIds.Mid || message.sid != sid + 1)
                {
                    message.Dispose();
                    continue;
                }
                return HighLowWire.Read(message, read);
            }
        }
        NetworkStream stream = tcp!.GetStream();
        await stream.WriteAsync(packet, limit.Token);
        while (true)
        {
            var head = new byte[12];
            await stream.ReadExactlyAsync(head, limit.Token);
            var whole = new byte[BitConverter.ToUInt16(head, 2)];
            if (whole.Length < head.Length) throw new InvalidDataException("short packet");
            head.CopyTo(whole, 0);
            await stream.ReadExactlyAsync(whole.AsMemory(12), limit.Token);
            CSBuffer reply = CSBuffer.New(whole);
            process.DeserializeFrom(reply, encrypt, true);
            if (reply.mid != HighLowIds.Mid || reply.sid != sid + 1)
            {
                reply.Dispose();
                continue;
            }
            return HighLowWire.Read(reply, read);
        }
    }

    /// <summary>Ends the connection, if one is open.</summary>
    public void Close() => Drop();

    private void Drop()
    {
        tcp?.Dispose();
        tcp = null;
        link?.Dispose();
        link = null;
    }

    /// <summary>
    /// One KCP connection through the client's own service and channel. The service hands over what arrived when it is
    /// updated, as the client's frame does: here a pump every millisecond. Any state but the accept (a FIN from the
    /// front end, a reset, a time-out) ends the connection; the waiting request then fails as a lost connection.
    /// </summary>
    private sealed class KcpLink : IDisposable
    {
        private readonly KService service = new();
        private readonly KChannel channel;
        private readonly System.Threading.Channels.Channel<object> inbox = System.Threading.Channels.Channel.CreateUnbounded<object>();
        private readonly TaskCompletionSource accepted = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly CancellationTokenSource stopPump = new();
        private readonly Task pump;

        private KcpLink(int port)
        {
            channel = (KChannel)service.Connect(new IPEndPoint(IPAddress.Loopback, port), AddressFamily.InterNetwork, (uint)Random.Shared.Next(1, int.MaxValue));
            channel.RecvEvent += o =>
            {
                if (o is CSBuffer message && !inbox.Writer.TryWrite(message)) message.Dispose();
            };
            channel.StateEvent += o =>
            {
                if (o is SocketError.Success)
                {
                    accepted.TrySetResult();
                    return;
                }
                var lost = new IOException($"KCP connection ended: {o}");
                accepted.TrySetException(lost);
                inbox.Writer.TryWrite(lost);
            };
            // Bounded by a lifetime far beyond any run, so a connection never closed cannot pump for ever.
            pump = Task.Run(async () =>
            {
                var lifetime = Stopwatch.StartNew();
                while (!stopPump.IsCancellationRequested && lifetime.Elapsed < TimeSpan.FromHours(1))
                {
                    service.Update();
                    await Task.Delay(1, CancellationToken.None);
                }
            });
            channel.Start();
        }

        public static async Task<KcpLink> OpenAsync(int port, TimeSpan limit, CancellationToken stop)
        {
            var link = new KcpLink(port);
            try
            {
                await link.accepted.Task.WaitAsync(limit, stop);
                return link;
            }
            catch (TimeoutException e)
            {
                link.Dispose();
                throw new IOException("KCP connect unanswered", e);
            }
            catch
            {
                link.Dispose();
                throw;
            }
        }

        public void Send(byte[] packet)
        {
            if (channel.Id == 0) throw new IOException("KCP connection ended");
            channel.Send(packet);
        }

        public async Task<CSBuffer> ReceiveAsync(CancellationToken cancel)
        {
            object next = await inbox.Reader.ReadAsync(cancel);
            if (next is IOException lost)
            {
                inbox.Writer.TryWrite(lost); // it stays ended for whoever reads next
                throw lost;
            }
            return (CSBuffer)next;
        }

        public void Dispose()
        {
            stopPump.Cancel();
            pump.Wait(TimeSpan.FromSeconds(2));
            channel.Dispose();
            service.Dispose();
            stopPump.Dispose();
            while (inbox.Reader.TryRead(out object? left)) (left as CSBuffer)?.Dispose();
        }
    }
}
