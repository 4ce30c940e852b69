/*
 * Checks that a game server killed in the middle of work loses nothing it had confirmed. Sixteen
 * players sign in and play in parallel tasks until the kill breaks their connections; each Player
 * keeps what was answered, what is pending and which request was open. A second server on the same
 * folder then takes them back one after the other, and each sends its pending purchases again.
 * After a second kill the SQLite store is read directly and compared with what each player
 * remembers. The player objects live through both servers, since they are the only record of what
 * was promised.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text.RegularExpressions;
using HighLow;
using Main;
using Microsoft.Data.Sqlite;

namespace EndToEnd.Tests;

/// <summary>
/// The game server (the built command, its store on disk) killed with SIGKILL while players have bets and purchases in
/// flight, started again on the same store, and the players back as the client comes back: signed in again, each
/// unanswered purchase sent again under its order id. The store must hold every change that was answered, no change
/// half made, and no order credited twice.
/// </summary>
public sealed partial class GameServerKillTests
{
    private const int Players = 16;
    /// <summary>
    /// Must equal the balance the server gives a new player, since the stored balance is recomputed
    /// from it.
    /// </summary>
    private const long StartingBalance = 10_000;
    /// <summary>
    /// Must equal the coins that the product "coins.small" credits.
    /// </summary>
    private const long SmallPack = 5_000;
    /// <summary>
    /// Applies to each connect, write and read separately, not to a whole request.
    /// </summary>
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Killed_with_bets_and_purchases_in_flight_the_store_keeps_every_answered_change_and_none_half_made_or_twice()
    {
        using var folder = TempFolder.Create("e2e-kill-");
        ServerProcess? server = ServerProcess.Start(folder.Path);
        var players = Enumerable.Range(0, Players).Select(i => new Player($"kill-{i}")).ToArray();
        try
        {
            // All sign-ins finish before anyone plays, so a failure here is a sign-in problem and
            // never an effect of the kill.
            foreach (Player p in players) await p.SignInAsync(server.TcpPort);
            // Every player asks back to back, so each has a request in flight (most waiting for their commit) at any moment.
            Task[] playing = players.Select(p => Task.Run(() => p.PlayUntilCutOffAsync())).ToArray();
            var watch = Stopwatch.StartNew();
            // The sum is read while the tasks still change it, so it is approximate, which is
            // enough to choose the moment of the kill. After 60 seconds the test goes on with
            // whatever was reached.
            while (players.Sum(p => p.AnsweredRounds + p.AnsweredOrders.Count) < 300 && watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                await Task.Delay(20, TestContext.Current.CancellationToken);
            }
            server.Kill();
            // Five seconds more than one stuck operation can take, so a hanging player first
            // records its own timeout. A failed assertion inside a player also surfaces here,
            // through WhenAll.
            await Task.WhenAll(playing).WaitAsync(RequestTimeout + TimeSpan.FromSeconds(5), TestContext.Current.CancellationToken);
            // A player that ran out of its loop instead of being cut off has no exception and
            // fails here.
            Assert.All(players, p => Assert.NotNull(p.CutOffBy));
            int inFlight = players.Count(p => p.InFlight != null);
            Assert.True(inFlight > 0, "no request was in flight at the kill");
            TestContext.Current.TestOutputHelper?.WriteLine(
                $"at the kill: {players.Sum(p => p.AnsweredRounds)} rounds and {players.Sum(p => p.AnsweredOrders.Count)} purchases answered; in flight: " +
                string.Join(", ", players.GroupBy(p => p.InFlight ?? "nothing").Select(g => $"{g.Count()} {g.Key}")));

            server = ServerProcess.Start(folder.Path);
            foreach (Player p in players) await p.ComeBackAsync(server.TcpPort);
            // The server is stopped before the store is opened, so what is compared is what it
            // left on disk.
            server.Kill();

            // Without pooling, disposing the connection really closes the file, and that happens
            // before the temporary folder is removed.
            using var store = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(folder.Path, "game", "highlow.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false,
            }.ToString());
            store.Open();
            // The query reads the running totals in the player's row next to the same figures
            // computed from the round rows. COALESCE turns the NULL of a player without rounds
            // into 0.
            foreach (Player p in players)
            {
                (long balance, long rounds, long roundRows, long net, long lastRound) = Query(store,
                    "SELECT balance, rounds, (SELECT COUNT(*) FROM rounds WHERE player_id = $p), " +
                    "(SELECT COALESCE(SUM(payout - stake), 0) FROM rounds WHERE player_id = $p), " +
                    "(SELECT COALESCE(MAX(round), 0) FROM rounds WHERE player_id = $p) FROM players WHERE id = $p", p.Id);
                // Example for the balance check: rounds that net -200 and two packs must give
                // 10,000 - 200 + 10,000 = 19,800. A stake taken without its round row, or coins
                // without their order row, breaks the equation.
                List<(string Order, long Coins)> orders = Orders(store, p.Id);
                string who = $"{p.Id} (in flight at the kill: {p.InFlight ?? "nothing"})";
                // Nothing half made: the balance is exactly what the stored rounds and purchases make of the start.
                Assert.True(balance == StartingBalance + net + orders.Sum(o => o.Coins), $"{who}: balance {balance} is not the start plus its rounds and purchases");
                // The highest round number must equal the row count, which exposes gaps: rounds 1,
                // 2 and 4 are three rows but end at 4.
                Assert.True(rounds == roundRows && lastRound == roundRows, $"{who}: {rounds} rounds counted, {roundRows} stored, last {lastRound}");
                // Every answered round is stored; at most the one in flight more.
                long extra = p.InFlight == "call" ? 1 : 0;
                // With 12 answered rounds and a call open at the kill, 12 or 13 stored rounds are
                // right, since the commit may have come before the lost answer. An open deal or
                // purchase allows no extra round.
                Assert.True(rounds >= p.AnsweredRounds && rounds <= p.AnsweredRounds + extra, $"{who}: {rounds} rounds stored, {p.AnsweredRounds} answered");
                // Every answered order is stored once, and the one sent again is credited once in all.
                var stored = orders.Select(o => o.Order).ToHashSet();
                Assert.True(p.AnsweredOrders.All(stored.Contains), $"{who}: an answered order is not stored");
                // Pending still holds the orders sent again, because ComeBackAsync does not remove
                // them.
                Assert.True(p.Pending.All(stored.Contains), $"{who}: an order sent again is not stored");
                // The union counts each order id once: eight answered and one sent again must give
                // exactly nine rows. A tenth row would be a double credit or an order nobody made.
                Assert.True(orders.Count == p.AnsweredOrders.Union(p.Pending).Count(), $"{who}: {orders.Count} orders stored, {p.AnsweredOrders.Union(p.Pending).Count()} made");
                // Together with the row count this rules out both forms of double credit: a second
                // row, or one row that carries 10,000 coins.
                Assert.True(orders.All(o => o.Coins == SmallPack), $"{who}: an order credited other than once");
                // What the player was last told is what is stored.
                Assert.True(p.LastBalance == balance, $"{who}: told {p.LastBalance}, stored {balance}");
            }
        }
        finally
        {
            server?.Kill();
            foreach (Player p in players) p.Dispose();
        }
    }

    /// <summary>
    /// Runs a query that yields five integers for one player, returned in the order of its columns.
    /// One statement reads them all, so they describe the same state of the store. A missing player
    /// fails the test by name.
    /// </summary>
    private static (long, long, long, long, long) Query(SqliteConnection store, string sql, string id)
    {
        using SqliteCommand cmd = store.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.AddWithValue("$p", id);
        using SqliteDataReader row = cmd.ExecuteReader();
        Assert.True(row.Read(), id + " is not stored");
        return (row.GetInt64(0), row.GetInt64(1), row.GetInt64(2), row.GetInt64(3), row.GetInt64(4));
    }

    /// <summary>
    /// Returns one entry per row without merging equal ids, so that an order stored twice stays
    /// visible in the count.
    /// </summary>
    private static List<(string, long)> Orders(SqliteConnection store, string id)
    {
        using SqliteCommand cmd = store.CreateCommand();
        cmd.CommandText = "SELECT order_id, coins FROM purchases WHERE player_id = $p";
        cmd.Parameters.AddWithValue("$p", id);
        using SqliteDataReader row = cmd.ExecuteReader();
        var orders = new List<(string, long)>();
        while (row.Read()) orders.Add((row.GetString(0), row.GetInt64(1)));
        return orders;
    }

    /// <summary>A player as the client plays: one request at a time, purchases kept until answered.</summary>
    private sealed class Player(string id) : IDisposable
    {
        /// <summary>
        /// .NET randomizes string hash codes per process, so the seed sets the players apart but
        /// the play differs from run to run.
        /// </summary>
        private readonly Random random = new(id.GetHashCode(StringComparison.Ordinal));
        private TcpClient? tcp;
        /// <summary>
        /// This and the message processor below belong to one connection: SignInAsync replaces both
        /// along with the socket, so nothing from a broken connection reaches the next.
        /// </summary>
        private Encrypt encrypt = new();
        private MessageProcess process = new();
        /// <summary>
        /// Taken from every login reply and sent with the next login, which lets the player return
        /// after the kill under the same identity.
        /// </summary>
        private string token = "";

        public string Id { get; } = id;
        /// <summary>
        /// The round number in the last settled reply, not a counter kept here. It can be compared
        /// with the stored count because the test also requires that count to equal the highest
        /// stored round.
        /// </summary>
        public long AnsweredRounds { get; private set; }
        public List<string> AnsweredOrders { get; } = [];
        /// <summary>Orders sent and not answered: the client keeps them and sends them again once it is back.</summary>
        public List<string> Pending { get; } = [];
        /// <summary>
        /// The login reply overwrites it too, so after coming back it includes the outcome of a
        /// call whose answer was lost.
        /// </summary>
        public long LastBalance { get; private set; }
        /// <summary>The kind of request that had no answer when the connection broke, or null.</summary>
        public string? InFlight { get; private set; }
        public Exception? CutOffBy { get; private set; }

        public async Task SignInAsync(int port)
        {
            tcp?.Dispose();
            // NoDelay sends small requests at once instead of waiting to gather more bytes, which
            // keeps the players asking back to back.
            tcp = new TcpClient { NoDelay = true };
            (encrypt, process) = (new Encrypt(), new MessageProcess());
            await tcp.ConnectAsync(IPAddress.Loopback, port).WaitAsync(RequestTimeout);
            LoginReply login = HighLowWire.Read(await AskAsync(HighLowIds.LoginRequest, new LoginRequest(Id, token).Write), LoginReply.Read);
            Assert.Equal(HighLowStatus.Ok, login.Status);
            (token, LastBalance) = (login.Token, login.Balance);
        }

        public async Task PlayUntilCutOffAsync()
        {
            try
            {
                // The bound only keeps the loop finite. Reaching it leaves CutOffBy null, which
                // the test reports as a failure.
                for (int i = 0; i < 100_000; i++)
                {
                    if (random.Next(3) == 0)
                    {
                        string order = Guid.NewGuid().ToString("D");
                        // The order is noted before it is sent: if the connection breaks at any
                        // later point, it is still there to be sent again.
                        Pending.Add(order);
                        InFlight = "purchase";
                        PurchaseReply bought = HighLowWire.Read(await AskAsync(HighLowIds.PurchaseRequest, new PurchaseRequest(order, "coins.small", Guid.NewGuid().ToString("D")).Write), PurchaseReply.Read);
                        // The order id is new, so an answer saying it was credited before would be
                        // wrong.
                        Assert.Equal((HighLowStatus.Ok, false), (bought.Status, bought.AlreadyCredited));
                        Pending.Remove(order);
                        AnsweredOrders.Add(order);
                        LastBalance = bought.Balance;
                        continue;
                    }
                    InFlight = "deal";
                    DealReply deal = HighLowWire.Read(await AskAsync(HighLowIds.DealRequest, null), DealReply.Read);
                    // A refused deal leaves no card to call on, so the player starts over with a
                    // new choice.
                    if (deal.Status != HighLowStatus.Ok) continue;
                    // A side whose multiplier is not above zero is not called. With only Higher
                    // positive the call is Higher, with both positive a coin toss decides, and
                    // otherwise it is Lower.
                    HighLowCall call = deal.HigherMultiplier > 0 && (deal.LowerMultiplier <= 0 || random.Next(2) == 0) ? HighLowCall.Higher : HighLowCall.Lower;
                    InFlight = "call";
                    CallReply settled = HighLowWire.Read(await AskAsync(HighLowIds.CallRequest, new CallRequest(1, call).Write), CallReply.Read);
                    LastBalance = settled.Balance;
                    if (settled.Status == HighLowStatus.Ok) AnsweredRounds = settled.Round!.Value.Round;
                }
                InFlight = null;
            }
            catch (Exception e) when (e is IOException or SocketException or TimeoutException)
            {
                // A closed connection arrives as EndOfStreamException, which is an IOException.
                // Failed assertions are not caught by the filter, so they fail the player's task.
                CutOffBy = e;
            }
        }

        /// <summary>Signs in again and sends every unanswered purchase again under its order id, as the client does.</summary>
        public async Task ComeBackAsync(int port)
        {
            await SignInAsync(port);
            // The list is left as it is: changing it would break the enumeration, and the test
            // later looks for these orders in the store.
            foreach (string order in Pending)
            {
                PurchaseReply bought = HighLowWire.Read(await AskAsync(HighLowIds.PurchaseRequest, new PurchaseRequest(order, "coins.small", Guid.NewGuid().ToString("D")).Write), PurchaseReply.Read);
                // Only the status is checked. Whether the order was already credited depends on
                // whether its commit came before the kill, and both are right.
                Assert.Equal(HighLowStatus.Ok, bought.Status);
                LastBalance = bought.Balance;
            }
        }

        /// <summary>
        /// Sends one request and returns the next message of the game's module as its reply. That
        /// pairing holds only because a player never has two requests open. The returned buffer is
        /// left to the caller.
        /// </summary>
        private async Task<CSBuffer> AskAsync(ushort sid, Action<CSBuffer>? write)
        {
            CSBuffer bf = HighLowWire.New(sid);
            write?.Invoke(bf);
            process.SerializeFrom(bf, encrypt, true);
            byte[] packet = bf.ToArray();
            bf.Dispose();
            NetworkStream stream = tcp!.GetStream();
            await stream.WriteAsync(packet).AsTask().WaitAsync(RequestTimeout);
            var head = new byte[NetDefine.HeadSize];
            while (true)
            {
                await stream.ReadExactlyAsync(head).AsTask().WaitAsync(RequestTimeout);
                // The size at offset 2 is little-endian and counts the head as well, so only the
                // size minus the head remains to be read.
                int size = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(2));
                // A size smaller than the head could not hold the bytes already read. As an
                // IOException it ends the play like a lost connection.
                if (size < head.Length) throw new IOException("bad head");
                var reply = new byte[size];
                // The head is put back in front, because the packet is decoded as a whole.
                head.CopyTo(reply, 0);
                await stream.ReadExactlyAsync(reply.AsMemory(head.Length)).AsTask().WaitAsync(RequestTimeout);
                CSBuffer answer = CSBuffer.New(reply);
                // Each message is decoded before its module is looked at, including those dropped
                // below.
                process.DeserializeFrom(answer, encrypt, true);
                // The server's own messages (module 0) are no reply.
                if (answer.mid != HighLowIds.Mid)
                {
                    answer.Dispose();
                    continue;
                }
                return answer;
            }
        }

        public void Dispose() => tcp?.Dispose();
    }

    /// <summary>The built game-server command on free ports with its store in a folder; <see cref="Kill"/> is SIGKILL.</summary>
    private sealed partial class ServerProcess
    {
        /// <summary>
        /// Built from values stored in the test assembly, so it points to the server built in the
        /// same configuration as the tests. Single throws if a key is missing.
        /// </summary>
        private static readonly string Program = Path.Combine(
            typeof(GameServerKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "RepoRoot").Value!,
            "src", "DevServers", "bin",
            typeof(GameServerKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "Configuration").Value!,
            "net10.0", "DevServers.dll");

        private readonly Process process;

        private ServerProcess(Process process, int tcpPort) => (this.process, TcpPort) = (process, tcpPort);

        public int TcpPort { get; }

        /// <summary>
        /// Starts the server and returns only once it has reported its TCP port, so a caller can
        /// connect at once. The same folder given a second time continues the same store.
        /// </summary>
        public static ServerProcess Start(string data)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Port 0 lets the system choose free ports, so parallel runs do not collide; the real
            // port is read from the output.
            foreach (string a in new[] { Program, "game", "--tcp-port", "0", "--kcp-port", "0", "--channel-port", "0", "--idle-timeout", "0", "--data", data })
            {
                start.ArgumentList.Add(a);
            }
            var process = Process.Start(start) ?? throw new InvalidOperationException("the game server did not start");
            try
            {
                // ReadLine blocks without a limit, so it runs on a task that can be waited for
                // with one. It gives up at the end of the output or after 100 lines.
                Task<string?> first = Task.Run(() =>
                {
                    for (int i = 0; i < 100; i++)
                    {
                        string? line = process.StandardOutput.ReadLine();
                        if (line is null || Listening().IsMatch(line)) return line;
                    }
                    return null;
                });
                // A timeout gives null, which is matched as empty text below and fails the
                // assertion; the catch block then kills the process, which ends the pending read.
                string? listening = first.Wait(TimeSpan.FromSeconds(60)) ? first.Result : null;
                Match m = Listening().Match(listening ?? "");
                Assert.True(m.Success, "the game server did not report its ports: " + listening);
                // Its output keeps draining, so it never blocks on a full pipe.
                _ = Task.Run(() => process.StandardOutput.ReadToEnd());
                _ = Task.Run(() => process.StandardError.ReadToEnd());
                return new ServerProcess(process, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            }
            catch
            {
                // A server that started but did not report its port must not outlive the test.
                process.Kill();
                process.Dispose();
                throw;
            }
        }

        /// <summary>SIGKILL: no handler runs, nothing is flushed.</summary>
        public void Kill()
        {
            // May be called again on a server already killed, as the finally block of the test
            // does: HasExited throws on a disposed process, and the catch absorbs it.
            try
            {
                if (!process.HasExited) process.Kill();
                // Waits for the real end, so that the next server or the test does not open the
                // store while the old process still holds it.
                process.WaitForExit(10_000);
                process.Dispose();
            }
            catch (InvalidOperationException)
            {
                // Already gone and released.
            }
        }

        /// <summary>
        /// The group takes the digits between the colon and the comma: text ending in ":40123,"
        /// gives 40123. Start depends on this wording of the server's message.
        /// </summary>
        [GeneratedRegex(@"server listening on tcp 127\.0\.0\.1:(\d+),")]
        private static partial Regex Listening();
    }
}
