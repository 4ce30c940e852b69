/*
 * Runs the load benchmark of the high-low server over TCP, KCP or both, and returns a non-zero
 * exit code when the audit finds a mismatch. For each transport, RunOne starts a server, grows one
 * list of LoadPlayers through the steps and leaves each player's PlayAsync running from one step
 * to the next. The players report to one shared Stats, whose window is opened and closed around
 * each measurement. LoadPlayer holds the request and round logic, and its TCP and KCP subclasses
 * supply connecting, sending and receiving packets. The players must have stopped before the
 * server is killed, because Audit then compares the store with each player's Id, Balance and
 * Rounds.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using HighLow;
using Kcp;
using Main;
using Microsoft.Data.Sqlite;

namespace Bench;

/// <summary>
/// One game server process (as shipped, its store on this machine's disk) and players that play real rounds of the
/// high-low table over TCP or over KCP: each signs in, then every 1–2 s deals and calls. The players are ramped
/// through the given steps (default 1,000, 2,000, 5,000, 10,000); at each step, after a settling pause, one
/// window gives rounds a second, the requests' p50/p99, the server's CPU per 1,000 players and its memory per
/// player. After the run the players stop, the server is killed (-9) and the store is audited against what the
/// players were told: every balance as the last reply said, and equal to the starting coins plus the rounds'
/// payouts less their stakes. Every loop is bounded in count and time; all traffic is on 127.0.0.1.
/// </summary>
internal static class CapacityRun
{
    private const int SettleMs = 5_000;
    private const int WindowMs = 10_000;
    /// <summary>
    /// An upper bound on the ramp: RunOne pauses at least 10 ms after every 1,000 / 100 = 10
    /// players, so timer delay makes the real rate lower.
    /// </summary>
    private const int OpensPerSecond = 1_000;
    /// <summary>
    /// Limits the wait for each packet in Ask and the connect in SignInAsync. RunOne also derives
    /// its final wait for the players from it.
    /// </summary>
    internal const int RequestTimeoutMs = 10_000;
    /// <summary>
    /// Audit adds this to each player's stored gains, so it has to equal the coins the server gives
    /// a new player; otherwise correct balances are reported as mismatches.
    /// </summary>
    private const long StartingBalance = 10_000;

    public static async Task<int> RunAsync(string[] args)
    {
        var transports = args.Where(a => a is "tcp" or "kcp").ToList();
        if (transports.Count == 0) transports = ["tcp", "kcp"];
        // NumberStyles.None admits digits alone, so "1,000" or "-5" is ignored, and a number too
        // large for int is dropped before the second parse. Steps are total player counts, not
        // increments: 1000 2000 adds 1,000 players at the second step.
        int[] steps = args.Where(a => int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out _)).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        if (steps.Length == 0) steps = [1_000, 2_000, 5_000, 10_000];
        int failures = 0;
        foreach (string transport in transports)
        {
            failures += await RunOne(transport == "kcp", steps);
        }
        // The sum counts audit mismatches alone; slow replies or failed players do not change the
        // exit code.
        return failures == 0 ? 0 : 1;
    }

    private static async Task<int> RunOne(bool kcp, int[] steps)
    {
        string data = Path.Combine(Path.GetTempPath(), "capacity-" + Guid.NewGuid().ToString("N"));
        string transport = kcp ? "KCP" : "TCP";
        Console.WriteLine($"{transport}: store in {data} ({Environment.ProcessorCount} cores)");
        var players = new List<LoadPlayer>();
        using var stop = new CancellationTokenSource();
        var stats = new Stats();
        int mismatches;
        try
        {
            // All players connect from the loopback address, so the per-address limit has to cover
            // the whole load, just as the total limit does.
            using (GameServerProcess server = GameServerProcess.Start(0, dataFolder: data, more: ["--max-players", "30000", "--max-per-address", "30000"]))
            {
                var endpoint = new IPEndPoint(IPAddress.Loopback, kcp ? server.KcpPort : server.TcpPort);
                // Null for TCP, where no player asks for it. Being scoped inside the server's
                // block, the pump is told to stop, and waited for, before the finally block
                // disposes the players it steps.
                using var kcpClock = kcp ? new KcpPump() : null;
                var playing = new List<Task>();
                // Baseline taken before the first player connects, so the memory per player is the
                // growth since then divided by all players created so far.
                long rssStart = server.ResidentBytes();
                foreach (int step in steps)
                {
                    var watch = Stopwatch.StartNew();
                    // Players of earlier steps stay connected and just the difference is added. If
                    // 120 s pass first, the step is measured with the players it has, and the
                    // report prints that actual count.
                    while (players.Count < step && watch.ElapsedMilliseconds < 120_000)
                    {
                        LoadPlayer p = kcp ? new KcpLoadPlayer(endpoint, (uint)(players.Count + 1), kcpClock!) : new TcpLoadPlayer(endpoint);
                        players.Add(p);
                        // The count is read after Add, so names start at 1 and are unique within
                        // the run; the KCP conversation number above is the same count, taken
                        // before Add.
                        playing.Add(p.PlayAsync("cap-" + transport + "-" + players.Count, stats, stop.Token));
                        if (players.Count % (OpensPerSecond / 100) == 0) await Task.Delay(10);
                    }
                    await Task.Delay(SettleMs);
                    (long cpuBefore, long rounds0, long requests0) = (server.CpuTicks(), stats.Rounds, stats.Requests);
                    // The counters run on from step to step, so their values were saved just above
                    // and are subtracted later; latencies are collected only while this window is
                    // open.
                    stats.StartWindow();
                    await Task.Delay(WindowMs);
                    int[] latencies = stats.EndWindow();
                    // Ticks are 1/100 s. For example, 500 ticks over the 10 s window are 5 s of
                    // CPU, so cpu is 0.5 and prints as 50% of a core.
                    double cpu = (server.CpuTicks() - cpuBefore) / 100.0 / (WindowMs / 1000.0);
                    long rss = server.ResidentBytes();
                    Array.Sort(latencies);
                    // Latencies are in microseconds and are divided by 1,000 for display. The
                    // signed-in count does not go down, so a player that signs in and later fails
                    // appears in both figures.
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{transport} {players.Count,6} players ({stats.Open} signed in, {stats.Failed} failed): {(stats.Rounds - rounds0) * 1000.0 / WindowMs,7:F0} rounds/s, " +
                        $"{(stats.Requests - requests0) * 1000.0 / WindowMs,7:F0} requests/s, p50 {Percentile(latencies, 0.50) / 1000.0:F1} ms, p99 {Percentile(latencies, 0.99) / 1000.0:F1} ms, " +
                        $"server CPU {cpu * 100:F0}% of a core ({cpu * 100 * 1000 / players.Count:F1}% per 1,000 players), {rss >> 20} MB resident ({(rss - rssStart) / players.Count / 1024.0:F1} KB per player)"));
                }
                // Nothing in flight when the server dies: what the players were told is all there is to find.
                stop.Cancel();
                // Ask does not watch the stop token, so a request already sent still gets its
                // answer and is recorded. The wait is 10 + 5 = 15 s; running over it throws and
                // skips the audit.
                await Task.WhenAll(playing).WaitAsync(TimeSpan.FromSeconds(RequestTimeoutMs / 1000 + 5));
                server.Kill();
            }
            mismatches = Audit(Path.Combine(data, "game", "highlow.db"), players);
            Console.WriteLine($"{transport} audit: {players.Count(p => p.Rounds > 0)} players with rounds, {players.Sum(p => p.Rounds)} rounds answered, {mismatches} mismatches");
        }
        finally
        {
            foreach (LoadPlayer p in players) p.Dispose();
            // The folder is removed after the audit has read it, and also when the run throws. An
            // IOException here leaves the folder behind without changing the result.
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return mismatches;
    }

    /// <summary>
    /// Needs ascending input. The index is the count times p, cut to a whole number: 5 values at
    /// 0.50 give 2, the middle one, and 10 values at 0.99 give 9, the last. The Min guards p = 1,
    /// and no samples give 0.
    /// </summary>
    private static int Percentile(int[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];

    // Every player's stored balance is the last one it was told, and equals its start plus its rounds' payouts less stakes.
    private static int Audit(string file, List<LoadPlayer> players)
    {
        // Without pooling, disposing the connection closes the database file, so RunOne can delete
        // the folder afterwards.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        connection.Open();
        var stored = new Dictionary<string, (long Balance, long Sum, long Rounds)>();
        using (var cmd = connection.CreateCommand())
        {
            // Separate subqueries keep the sums independent: joining both tables would repeat
            // rows, so that 2 rounds and 3 purchases would make 6 rows and count each round three
            // times. COALESCE turns the NULL sum of a player without rows into 0, which GetInt64
            // can read.
            cmd.CommandText = """
                SELECT p.id, p.balance, COALESCE((SELECT SUM(payout - stake) FROM rounds r WHERE r.player_id = p.id), 0),
                       COALESCE((SELECT SUM(coins) FROM purchases u WHERE u.player_id = p.id), 0), p.rounds FROM players p
                """;
            using var row = cmd.ExecuteReader();
            while (row.Read()) stored[row.GetString(0)] = (row.GetInt64(1), StartingBalance + row.GetInt64(2) + row.GetInt64(3), row.GetInt64(4));
        }
        // First the store is checked against itself, for every stored player; the loop below
        // checks it against what the players were told. A player that fails both checks counts
        // twice.
        int mismatches = stored.Values.Count(s => s.Balance != s.Sum);
        foreach (LoadPlayer p in players)
        {
            // Id stays null until a sign-in is accepted, so such a player was told nothing that
            // could be compared.
            if (p.Id is null) continue;
            // A signed-in player missing from the store is a mismatch too. Rounds are compared as
            // well as balances: told 3 rounds but stored 4 is a mismatch even if the balances
            // agree.
            if (!stored.TryGetValue(p.Id, out var s) || s.Balance != p.Balance || s.Rounds != p.Rounds) mismatches++;
        }
        return mismatches;
    }

    /// <summary>Counts and latencies of all players (any thread).</summary>
    internal sealed class Stats
    {
        /// <summary>
        /// Guards the window list alone; the counters are updated with Interlocked, so reading them
        /// does not wait for this lock.
        /// </summary>
        private readonly object gate = new();
        /// <summary>
        /// Null outside a measurement, which makes Request drop the latencies of the ramp and the
        /// settling pause while still counting the requests.
        /// </summary>
        private List<int>? window;
        private long rounds, requests, open, failed;

        public long Rounds => Interlocked.Read(ref rounds);
        public long Requests => Interlocked.Read(ref requests);
        public long Open => Interlocked.Read(ref open);
        public long Failed => Interlocked.Read(ref failed);

        public void Opened() => Interlocked.Increment(ref open);
        public void Fail() => Interlocked.Increment(ref failed);
        public void Round() => Interlocked.Increment(ref rounds);

        public void Request(long micros)
        {
            Interlocked.Increment(ref requests);
            // Capped before the cast, so a very long time becomes int.MaxValue instead of wrapping
            // to a negative number.
            lock (gate) window?.Add((int)Math.Min(int.MaxValue, micros));
        }

        public void StartWindow()
        {
            // Room for 262,144 entries up front, so the list seldom has to grow and copy itself
            // while players wait for the lock. It is a starting size, not a limit.
            lock (gate) window = new List<int>(1 << 18);
        }

        public int[] EndWindow()
        {
            lock (gate)
            {
                // Returns a copy in arrival order, empty if no window was started; the caller
                // sorts it.
                int[] all = window?.ToArray() ?? [];
                window = null;
                return all;
            }
        }
    }

    /// <summary>One player: its cipher and framing, one request at a time, and what it was last told.</summary>
    internal abstract class LoadPlayer : IDisposable
    {
        private readonly Encrypt encrypt = new();
        private readonly MessageProcess process = new();

        public string? Id { get; private set; }
        public long Balance { get; private set; }
        /// <summary>
        /// The round number from the server's last accepted call reply, not a count kept here, so
        /// it can be compared directly with the stored one.
        /// </summary>
        public long Rounds { get; private set; }

        /// <summary>Connects and signs in; the time it took (ms). Fails when either is not answered in time.</summary>
        public async Task<double> SignInAsync(string id, CancellationToken stop)
        {
            long start = Stopwatch.GetTimestamp();
            // Connecting and the login reply each have their own 10 s limit. Id and Balance are
            // not set on this path, and the throwaway Stats keeps the login out of the shared
            // figures.
            await OpenAsync(stop).WaitAsync(TimeSpan.FromMilliseconds(RequestTimeoutMs), stop).ConfigureAwait(false);
            LoginReply login = HighLowWire.Read(await Ask(HighLowIds.LoginRequest, new LoginRequest(id, "").Write, new Stats()).ConfigureAwait(false), LoginReply.Read);
            if (login.Status != HighLowStatus.Ok) throw new InvalidOperationException("login " + login.Status);
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        /// <summary>One request of the table after signing in, answered or not in time.</summary>
        public async Task<bool> BalanceAsync()
        {
            try
            {
                // The balance itself is discarded; an answer that can be read is what counts as
                // success.
                HighLowWire.Read(await Ask(HighLowIds.BalanceRequest, null, new Stats()).ConfigureAwait(false), BalanceReply.Read);
                return true;
            }
            catch (Exception e) when (e is IOException or SocketException or TimeoutException or FormatException)
            {
                return false;
            }
        }

        /// <summary>
        /// Plays until stopped or until the first error, with no reconnect. Expected errors are
        /// counted rather than thrown, so RunOne can await all players together. A player that
        /// fails after signing in keeps its Id and is still audited.
        /// </summary>
        public async Task PlayAsync(string id, Stats stats, CancellationToken stop)
        {
            // String hash codes differ from one .NET process to the next, so the delays and
            // choices are not the same in every run.
            var random = new Random(id.GetHashCode(StringComparison.Ordinal));
            try
            {
                await OpenAsync(stop).ConfigureAwait(false);
                LoginReply login = HighLowWire.Read(await Ask(HighLowIds.LoginRequest, new LoginRequest(id, "").Write, stats).ConfigureAwait(false), LoginReply.Read);
                if (login.Status != HighLowStatus.Ok) throw new InvalidOperationException("login " + login.Status);
                (Id, Balance) = (id, login.Balance);
                stats.Opened();
                while (!stop.IsCancellationRequested)
                {
                    // Waits 1,000 to 1,999 ms, which spreads the players out instead of having
                    // them deal in step.
                    await Task.Delay(1000 + random.Next(1000), stop).ConfigureAwait(false);
                    DealReply deal = HighLowWire.Read(await Ask(HighLowIds.DealRequest, null, stats).ConfigureAwait(false), DealReply.Read);
                    // A refused deal leaves nothing to call, so the player waits again; the
                    // request is counted, but no round is.
                    if (deal.Status != HighLowStatus.Ok) continue;
                    // Higher is called if its multiplier is above 0 and Lower's is not; if both
                    // are, a coin toss decides. With Higher at 0 the call is Lower, whatever
                    // Lower's multiplier is.
                    HighLowCall call = deal.HigherMultiplier > 0 && (deal.LowerMultiplier <= 0 || random.Next(2) == 0) ? HighLowCall.Higher : HighLowCall.Lower;
                    CallReply reply = HighLowWire.Read(await Ask(HighLowIds.CallRequest, new CallRequest(1, call).Write, stats).ConfigureAwait(false), CallReply.Read);
                    // Balance and Rounds change together and only on an accepted reply, so Audit
                    // sees a matching pair from the same message.
                    if (reply.Status == HighLowStatus.Ok)
                    {
                        (Balance, Rounds) = (reply.Balance, reply.Round!.Value.Round);
                        stats.Round();
                    }
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
            }
            catch (Exception e) when (e is IOException or SocketException or TimeoutException or InvalidOperationException or FormatException)
            {
                stats.Fail();
            }
        }

        /// <summary>
        /// Replies carry no match to their request here: the first packet that is not a keep-alive
        /// is taken as the answer. Callers therefore have to await one Ask before starting the
        /// next.
        /// </summary>
        private async Task<CSBuffer> Ask(ushort sid, Action<CSBuffer>? write, Stats stats)
        {
            CSBuffer bf = HighLowWire.New(sid);
            write?.Invoke(bf);
            process.SerializeFrom(bf, encrypt, true);
            byte[] packet = bf.ToArray();
            bf.Dispose();
            // Started after the packet is built, so the latency covers sending, waiting and
            // decoding the answer, but not encoding the request.
            long start = Stopwatch.GetTimestamp();
            await SendAsync(packet).ConfigureAwait(false);
            while (true)
            {
                // The limit applies to each packet, so a keep-alive that arrives starts a new 10 s
                // wait, while the measured latency still runs from the send.
                byte[] reply = await NextAsync().WaitAsync(TimeSpan.FromMilliseconds(RequestTimeoutMs)).ConfigureAwait(false);
                CSBuffer answer = CSBuffer.New(reply);
                // Has to come before the module check, since mid is read from the decoded buffer.
                process.DeserializeFrom(answer, encrypt, true);
                // The server's keep-alives (module 0) are no reply.
                if (answer.mid == DevServers.Game.GameServer.ServerMid)
                {
                    answer.Dispose();
                    continue;
                }
                stats.Request((long)Stopwatch.GetElapsedTime(start).TotalMicroseconds);
                return answer;
            }
        }

        protected abstract Task OpenAsync(CancellationToken stop);

        protected abstract Task SendAsync(byte[] packet);

        /// <summary>The next packet from the server, in order.</summary>
        protected abstract Task<byte[]> NextAsync();

        public abstract void Dispose();
    }

    /// <summary>
    /// TCP delivers a byte stream without packet borders, so this player cuts packets out by the
    /// length in each head.
    /// </summary>
    internal sealed class TcpLoadPlayer(IPEndPoint server, IPAddress? from = null) : LoadPlayer
    {
        /// <summary>
        /// Port 0 lets the system choose a free local port. NoDelay sends small requests at once;
        /// otherwise Nagle's algorithm could add its own wait to the measured latencies.
        /// </summary>
        private readonly TcpClient tcp = new(new IPEndPoint(from ?? IPAddress.Loopback, 0)) { NoDelay = true };
        /// <summary>
        /// Reused for every packet, which works because Ask has one read pending at a time.
        /// </summary>
        private readonly byte[] head = new byte[NetDefine.HeadSize];

        protected override Task OpenAsync(CancellationToken stop) => tcp.ConnectAsync(server, stop).AsTask();

        protected override Task SendAsync(byte[] packet) => tcp.GetStream().WriteAsync(packet).AsTask();

        protected override async Task<byte[]> NextAsync()
        {
            NetworkStream stream = tcp.GetStream();
            // If the server closes the connection, this throws EndOfStreamException, which is an
            // IOException, and PlayAsync counts the player as failed.
            await stream.ReadExactlyAsync(head).ConfigureAwait(false);
            // The length includes the head, so a size equal to the head's means an empty body, and
            // anything smaller is rejected before the array is made.
            int size = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(2));
            if (size < head.Length) throw new IOException("bad head");
            byte[] reply = new byte[size];
            head.CopyTo(reply, 0);
            await stream.ReadExactlyAsync(reply.AsMemory(head.Length)).ConfigureAwait(false);
            return reply;
        }

        public override void Dispose() => tcp.Dispose();
    }

    /// <summary>Steps every KCP player that has something in flight, every 10 ms, on one thread.</summary>
    internal sealed class KcpPump : IDisposable
    {
        /// <summary>
        /// Also the lock for itself. Players are not taken out again, so one that has failed is
        /// still stepped until the pump stops.
        /// </summary>
        private readonly List<KcpLoadPlayer> players = new();
        private readonly Thread thread;
        private volatile bool stopping;

        public KcpPump()
        {
            thread = new Thread(Run) { IsBackground = true, Name = "capacity KCP pump" };
            thread.Start();
        }

        /// <summary>
        /// One time source for all players' control blocks. The initializer runs before the
        /// constructor body, so the clock exists when the thread starts.
        /// </summary>
        public Stopwatch Clock { get; } = Stopwatch.StartNew();

        public void Add(KcpLoadPlayer player)
        {
            lock (players) players.Add(player);
        }

        private void Run()
        {
            var walk = new List<KcpLoadPlayer>();
            while (!stopping)
            {
                Thread.Sleep(10);
                walk.Clear();
                // Copied so that the lock is free while the players are stepped; otherwise Add
                // would wait for their socket sends.
                lock (players) walk.AddRange(players);
                foreach (KcpLoadPlayer p in walk) p.Step();
            }
        }

        public void Dispose()
        {
            stopping = true;
            thread.Join(2000);
        }
    }

    /// <summary>
    /// Speaks KCP over a UDP socket. Sending, the pump's Step and the receive loop run on different
    /// threads and all use the one control block, so each takes the lock on kcp first.
    /// </summary>
    internal sealed class KcpLoadPlayer : LoadPlayer
    {
        private readonly IPEndPoint server;
        private readonly uint conv;
        private readonly KcpPump pump;
        private readonly Socket udp = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly KcpControlBlock kcp;
        private readonly byte[] message = new byte[65536];
        /// <summary>
        /// Continuations run elsewhere, so completing this from the receive loop does not run the
        /// rest of OpenAsync inside that loop.
        /// </summary>
        private readonly TaskCompletionSource accepted = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly System.Threading.Channels.Channel<byte[]> packets = System.Threading.Channels.Channel.CreateUnbounded<byte[]>();

        public KcpLoadPlayer(IPEndPoint server, uint conv, KcpPump pump, IPAddress? from = null, int port = 0)
        {
            this.server = server;
            this.conv = conv;
            this.pump = pump;
            udp.Bind(new IPEndPoint(from ?? IPAddress.Loopback, port));
            // A connected UDP socket receives datagrams from this server alone, and Send needs no
            // address.
            udp.Connect(server);
            kcp = new KcpControlBlock(conv, (b, n, _) =>
            {
                // Moves the segment up to make room for the head, which is written next; the other
                // order would overwrite the payload. BlockCopy handles the overlap, but the buffer
                // needs KcpHead.Size spare bytes beyond n. A failed send is ignored because KCP
                // sends unacknowledged data again.
                Buffer.BlockCopy(b, 0, b, KcpHead.Size, n);
                new KcpHead(KcpProtocalType.PSH, conv, (uint)n).WriteTo(b);
                try
                {
                    udp.Send(b.AsSpan(0, n + KcpHead.Size));
                }
                catch (SocketException)
                {
                }
            });
            // No-delay mode with a 10 ms interval, matching the pump's sleep, a fast resend after
            // 2 skipping acknowledgements, and no congestion window.
            kcp.SetNoDelay(1, 10, 2, true);
            kcp.SetWindowSize(128, 128);
        }

        protected override async Task OpenAsync(CancellationToken stop)
        {
            // Has to be running for accepted to complete, since the server's ACK is read there.
            _ = Task.Run(ReceiveAsync, CancellationToken.None);
            byte[] syn = new byte[KcpHead.Size];
            new KcpHead(KcpProtocalType.SYN, conv, 0).WriteTo(syn);
            // UDP may lose the request or its answer, so it is sent up to 10 times, 500 ms apart,
            // about 5 s in all. Cancelling stop ends the pauses early but does not throw here.
            for (int i = 0; i < 10 && !accepted.Task.IsCompleted; i++)
            {
                await udp.SendAsync(syn).ConfigureAwait(false);
                await Task.WhenAny(accepted.Task, Task.Delay(500, stop)).ConfigureAwait(false);
            }
            if (!accepted.Task.IsCompleted) throw new TimeoutException("no accept");
            // The pump steps the player only once the server has accepted the conversation.
            pump.Add(this);
        }

        /// <summary>The port this player sends from.</summary>
        public int LocalPort => ((IPEndPoint)udp.LocalEndPoint!).Port;

        /// <summary>A bare connect request for <paramref name="other"/> from this player's socket (as one forged with its address would be).</summary>
        public void SendConnect(uint other)
        {
            byte[] syn = new byte[KcpHead.Size];
            new KcpHead(KcpProtocalType.SYN, other, 0).WriteTo(syn);
            udp.Send(syn);
        }

        protected override Task SendAsync(byte[] packet)
        {
            lock (kcp)
            {
                kcp.Send(packet);
                // Updating and flushing here sends the packet now; left to the pump, it could wait
                // up to a tick, which would show in the latency.
                kcp.Update((uint)pump.Clock.ElapsedMilliseconds);
                kcp.Flush();
            }
            return Task.CompletedTask;
        }

        /// <summary>
        /// Packets already queued are still delivered after the receive loop ends. After them
        /// ReadAsync throws ChannelClosedException, an InvalidOperationException, which PlayAsync
        /// counts as a failure.
        /// </summary>
        protected override Task<byte[]> NextAsync() => packets.Reader.ReadAsync().AsTask();

        public void Step()
        {
            lock (kcp)
            {
                if (!kcp.IsIdle) kcp.Update((uint)pump.Clock.ElapsedMilliseconds);
            }
        }

        private async Task ReceiveAsync()
        {
            byte[] buffer = new byte[65536];
            while (true)
            {
                int n;
                try
                {
                    n = await udp.ReceiveAsync(buffer).ConfigureAwait(false);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    packets.Writer.TryComplete(new IOException("socket closed"));
                    return;
                }
                if (n < KcpHead.Size - 1) continue;
                switch (buffer[0])
                {
                    case KcpProtocalType.ACK:
                        // Repeated connect requests can bring several ACKs; the Try form ignores
                        // all but the first.
                        accepted.TrySetResult();
                        break;
                    case KcpProtocalType.FIN:
                        packets.Writer.TryComplete(new IOException("the server ended the conversation"));
                        return;
                    case KcpProtocalType.PSH:
                        lock (kcp)
                        {
                            // Incoming data has a single type byte before the KCP segment, unlike
                            // the full KcpHead written on outgoing data.
                            kcp.Input(buffer.AsSpan(1, n - 1));
                            int size;
                            // One datagram can complete several messages, so all that are ready
                            // are taken; the loop ends when Receive returns less than the 2-byte
                            // prefix plus a head. Each packet is copied without that prefix
                            // because message is reused.
                            while ((size = kcp.Receive(message)) >= 2 + NetDefine.HeadSize)
                            {
                                packets.Writer.TryWrite(message.AsSpan(2, size - 2).ToArray());
                            }
                            kcp.Update((uint)pump.Clock.ElapsedMilliseconds);
                            // Sends the acknowledgements at once instead of at the pump's next
                            // tick.
                            kcp.Flush();
                        }
                        break;
                }
            }
        }

        public override void Dispose()
        {
            // Closing the socket first makes the pending receive fail, which ends the receive loop
            // and completes the channel. The lock then keeps the control block from being disposed
            // while another thread is using it.
            udp.Dispose();
            lock (kcp) kcp.Dispose();
        }
    }
}
