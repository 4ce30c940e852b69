using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using HighLow;
using Microsoft.Data.Sqlite;

namespace DevServers.Game.Sample;

/// <summary>
/// Balances, streaks, settled rounds and credited purchases per player id, in one SQLite file that survives a
/// server restart. A change is decided at once on the caller's thread, against the players' state held in memory
/// (read from the file the first time a player is touched), and written by a writer thread of its own: all the
/// changes that came while the previous commit ran go in one transaction with one flush to disk (group commit),
/// through statements prepared once. A change's call completes only when its transaction is durable, and a read
/// of a player with changes not yet durable waits for them too, so nothing a caller was told can be lost by a
/// crash; a stake is taken and a round paid together or not at all. A commit that fails fails its changes and
/// every change decided after them, and the memory is read again from the file. Tokens are kept only as SHA-256
/// hashes. Owns its connections and the writer thread until disposed; safe to call from several threads.
/// </summary>
internal sealed partial class BalanceStore : IDisposable
{
    /// <summary>Coins a new player starts with.</summary>
    public const long DefaultStartingBalance = 10_000;

    /// <summary>Newest rounds held in memory per player: what the table's history asks for.</summary>
    private const int RecentKept = HighLowIds.HistoryLength;

    private readonly object gate = new();
    private readonly SqliteConnection reader;
    private readonly Writer writer;
    private readonly long startingBalance;
    // Players touched since the store opened (under the gate).
    private readonly Dictionary<string, Entry> players = new(StringComparer.Ordinal);
    // Orders credited since the store opened, durable or not: order id → player (under the gate).
    private readonly Dictionary<string, string> orders = new(StringComparer.Ordinal);
    private readonly SqliteCommand readPlayer;
    private readonly SqliteCommand readRounds;
    private readonly SqliteCommand readOrder;
    private bool disposed;

    private BalanceStore(SqliteConnection reader, SqliteConnection write, long startingBalance, string path)
    {
        this.reader = reader;
        this.startingBalance = startingBalance;
        FilePath = path;
        readPlayer = Prepare(reader, "SELECT token_hash, balance, streak, rounds FROM players WHERE id = $id", "$id");
        readRounds = Prepare(reader, """
            SELECT round, dealt, drawn, call, stake, multiplier, payout, balance_after, streak_after, time_ms FROM rounds
            WHERE player_id = $id ORDER BY round DESC LIMIT $count
            """, "$id", "$count");
        // NOCASE as well: rows stored before ids were made canonical.
        readOrder = Prepare(reader, "SELECT player_id FROM purchases WHERE order_id = $order COLLATE NOCASE", "$order");
        writer = new Writer(this, write);
    }

    public string FilePath { get; }

    /// <summary>Opens (or creates) the store file; its folder is made when missing.</summary>
    public static BalanceStore Open(string path, long startingBalance = DefaultStartingBalance)
    {
        path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        SqliteConnection write = Connect(path);
        SqliteConnection? read = null;
        try
        {
            Execute(write, """
                PRAGMA journal_mode = WAL;
                PRAGMA synchronous = FULL;
                CREATE TABLE IF NOT EXISTS players (
                    id TEXT PRIMARY KEY NOT NULL,
                    token_hash BLOB NOT NULL,
                    balance INTEGER NOT NULL CHECK (balance >= 0),
                    streak INTEGER NOT NULL DEFAULT 0,
                    rounds INTEGER NOT NULL DEFAULT 0,
                    created_ms INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS rounds (
                    player_id TEXT NOT NULL REFERENCES players(id),
                    round INTEGER NOT NULL,
                    dealt INTEGER NOT NULL, drawn INTEGER NOT NULL, call INTEGER NOT NULL,
                    stake INTEGER NOT NULL, multiplier INTEGER NOT NULL, payout INTEGER NOT NULL,
                    balance_after INTEGER NOT NULL, streak_after INTEGER NOT NULL, time_ms INTEGER NOT NULL,
                    PRIMARY KEY (player_id, round));
                CREATE TABLE IF NOT EXISTS purchases (
                    order_id TEXT PRIMARY KEY NOT NULL,
                    player_id TEXT NOT NULL REFERENCES players(id),
                    product_id TEXT NOT NULL,
                    coins INTEGER NOT NULL,
                    time_ms INTEGER NOT NULL);
                """);
            read = Connect(path);
            return new BalanceStore(read, write, startingBalance, path);
        }
        catch
        {
            read?.Dispose();
            write.Dispose();
            throw;
        }
    }

    // No pooling: disposing the store really closes the file, so a restarted server opens it afresh.
    private static SqliteConnection Connect(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadWriteCreate }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Signs a player in: a known id needs its token; an unknown one is registered with the starting balance and
    /// <paramref name="newToken"/>, which the caller hands to the player once. Done when durable.
    /// </summary>
    public Task<(HighLowStatus Status, PlayerAccount Account, bool Created)> LoginAsync(string playerId, string token, string newToken, long nowMs)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (Load(playerId) is { } known)
            {
                var result = CryptographicOperations.FixedTimeEquals(known.TokenHash, Hash(token))
                    ? (HighLowStatus.Ok, known.Account(playerId), false)
                    : (HighLowStatus.LoginRefused, default(PlayerAccount), false);
                return After(known.Durable, result);
            }
            var entry = new Entry(Hash(newToken), startingBalance, 0, 0, new List<RoundRecord>());
            players[playerId] = entry;
            entry.Durable = writer.Add(new Change.NewPlayer(playerId, entry.TokenHash, startingBalance, nowMs));
            return After(entry.Durable, (HighLowStatus.Ok, entry.Account(playerId), true));
        }
    }

    /// <summary>The player's account as far as it is durable; null for an unknown id.</summary>
    public Task<PlayerAccount?> FindAsync(string playerId)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            Entry? entry = Load(playerId);
            return entry is null ? Task.FromResult<PlayerAccount?>(null) : After(entry.Durable, (PlayerAccount?)entry.Account(playerId));
        }
    }

    /// <summary>
    /// Settles one round: refuses a stake above the balance, otherwise takes the stake, pays <paramref name="won"/>
    /// rounds at the multiplier that <paramref name="multiplierForStreak"/> gives for the stored streak, and
    /// records the round. Done when durable.
    /// </summary>
    public Task<(HighLowStatus Status, long Balance, RoundRecord? Round)> SettleAsync(
        string playerId, long stake, HighLowCall call, Card dealt, Card drawn, bool won, Func<int, int> multiplierForStreak, long nowMs)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            Entry entry = Load(playerId) ?? throw new InvalidOperationException($"No player '{playerId}'.");
            if (stake < HighLowRules.MinStake) return After(entry.Durable, (HighLowStatus.StakeTooLow, entry.Balance, (RoundRecord?)null));
            if (stake > entry.Balance) return After(entry.Durable, (HighLowStatus.StakeAboveBalance, entry.Balance, (RoundRecord?)null));
            int multiplier = multiplierForStreak(entry.Streak);
            if (multiplier <= 0) return After(entry.Durable, (HighLowStatus.CallNotOffered, entry.Balance, (RoundRecord?)null));
            long payout = won ? HighLowRules.Payout(stake, multiplier) : 0;
            long balance = checked(entry.Balance - stake + payout);
            int streak = HighLowRules.StreakAfter(entry.Streak, won);
            var round = new RoundRecord(entry.Rounds + 1, dealt, drawn, call, stake, multiplier, payout, balance, streak, nowMs);
            entry.Balance = balance;
            entry.Streak = streak;
            entry.Rounds = round.Round;
            entry.Recent.Add(round);
            if (entry.Recent.Count > RecentKept) entry.Recent.RemoveAt(0);
            entry.Durable = writer.Add(new Change.Round(playerId, round));
            return After(entry.Durable, (HighLowStatus.Ok, balance, (RoundRecord?)round));
        }
    }

    /// <summary>
    /// Credits <paramref name="coins"/> for an order once: the same order again credits nothing and says so;
    /// an order id that another player already used is refused. Order ids compare in one form (trimmed,
    /// lower case): a store's ids are case-insensitive, so "ABC" is the order "abc". Done when durable.
    /// </summary>
    public Task<(HighLowStatus Status, long Balance, bool AlreadyCredited)> CreditAsync(string playerId, string orderId, string productId, long coins, long nowMs)
    {
        if (coins <= 0) throw new ArgumentOutOfRangeException(nameof(coins), coins, "A purchase credits a positive amount.");
        orderId = CanonicalOrderId(orderId);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            Entry entry = Load(playerId) ?? throw new InvalidOperationException($"No player '{playerId}'.");
            if (!orders.TryGetValue(orderId, out string? owner))
            {
                readOrder.Parameters[0].Value = orderId;
                owner = (string?)readOrder.ExecuteScalar();
            }
            if (owner is not null)
            {
                return After(entry.Durable, owner == playerId ? (HighLowStatus.Ok, entry.Balance, true) : (HighLowStatus.PurchaseRefused, entry.Balance, false));
            }
            long balance = checked(entry.Balance + coins);
            entry.Balance = balance;
            orders[orderId] = playerId;
            entry.Durable = writer.Add(new Change.Purchase(playerId, orderId, productId, coins, balance, nowMs));
            return After(entry.Durable, (HighLowStatus.Ok, balance, false));
        }
    }

    /// <summary>The player's newest <paramref name="count"/> rounds, oldest first, as far as they are durable.</summary>
    public Task<RoundRecord[]> HistoryAsync(string playerId, int count)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (Load(playerId) is not { } entry) return Task.FromResult(Array.Empty<RoundRecord>());
            if (count <= RecentKept)
            {
                return After(entry.Durable, entry.Recent.Skip(Math.Max(0, entry.Recent.Count - count)).ToArray());
            }
            Task durable = entry.Durable;
            return ReadHistoryLater(durable, playerId, count);
        }
    }

    private async Task<RoundRecord[]> ReadHistoryLater(Task durable, string playerId, int count)
    {
        await durable.ConfigureAwait(false);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return ReadRounds(playerId, count);
        }
    }

    // Blocking forms, for callers that are not a server (tests, tools looking at a stopped server's file).

    public (HighLowStatus Status, PlayerAccount Account, bool Created) Login(string playerId, string token, string newToken, long nowMs) =>
        LoginAsync(playerId, token, newToken, nowMs).GetAwaiter().GetResult();

    public PlayerAccount? Find(string playerId) => FindAsync(playerId).GetAwaiter().GetResult();

    public (HighLowStatus Status, long Balance, RoundRecord? Round) Settle(
        string playerId, long stake, HighLowCall call, Card dealt, Card drawn, bool won, Func<int, int> multiplierForStreak, long nowMs) =>
        SettleAsync(playerId, stake, call, dealt, drawn, won, multiplierForStreak, nowMs).GetAwaiter().GetResult();

    public (HighLowStatus Status, long Balance, bool AlreadyCredited) Credit(string playerId, string orderId, string productId, long coins, long nowMs) =>
        CreditAsync(playerId, orderId, productId, coins, nowMs).GetAwaiter().GetResult();

    public RoundRecord[] History(string playerId, int count) => HistoryAsync(playerId, count).GetAwaiter().GetResult();

    /// <summary>The one form an order id is stored and compared in.</summary>
    internal static string CanonicalOrderId(string orderId) => orderId.Trim().ToLowerInvariant();

    /// <summary>Transactions committed so far (each one flush to disk).</summary>
    internal long Commits => writer.Commits;

    /// <summary>Holds the writer back (tests: what is decided meanwhile waits, then goes in one commit); false lets it go.</summary>
    internal void HoldCommits(bool hold)
    {
        lock (gate)
        {
            writer.Held = hold;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Writes what is decided, then closes the file.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        writer.Dispose();
        readPlayer.Dispose();
        readRounds.Dispose();
        readOrder.Dispose();
        reader.Dispose();
    }

    // The player's state, read from the file on first touch (under the gate); null for an unknown id.
    private Entry? Load(string playerId)
    {
        if (players.TryGetValue(playerId, out Entry? entry)) return entry;
        readPlayer.Parameters[0].Value = playerId;
        using (var row = readPlayer.ExecuteReader())
        {
            if (!row.Read()) return null;
            entry = new Entry((byte[])row.GetValue(0), row.GetInt64(1), row.GetInt32(2), row.GetInt64(3), new List<RoundRecord>());
        }
        entry.Recent.AddRange(ReadRounds(playerId, RecentKept));
        players[playerId] = entry;
        return entry;
    }

    private RoundRecord[] ReadRounds(string playerId, int count)
    {
        readRounds.Parameters[0].Value = playerId;
        readRounds.Parameters[1].Value = count;
        var rounds = new List<RoundRecord>();
        using (var row = readRounds.ExecuteReader())
        {
            while (row.Read())
            {
                rounds.Add(new RoundRecord(row.GetInt64(0), CardOf(row.GetInt32(1)), CardOf(row.GetInt32(2)), (HighLowCall)row.GetInt32(3),
                    row.GetInt64(4), row.GetInt32(5), row.GetInt64(6), row.GetInt64(7), row.GetInt32(8), row.GetInt64(9)));
            }
        }
        rounds.Reverse();
        return rounds.ToArray();
    }

    // A commit failed: what memory holds beyond the file is not true; read it again on next touch (under the gate).
    private void Forget()
    {
        players.Clear();
        orders.Clear();
    }

    private static async Task<T> After<T>(Task durable, T result)
    {
        await durable.ConfigureAwait(false);
        return result;
    }

    private static Card CardOf(int code) =>
        code is >= 0 and < Card.Count && Card.TryFromCode((byte)code, out Card card) ? card : throw new InvalidDataException($"Stored card {code} names no card.");

    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private static SqliteCommand Prepare(SqliteConnection connection, string sql, params string[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (string name in parameters) cmd.Parameters.Add(new SqliteParameter(name, null));
        return cmd;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>A player as held in memory: the file's state plus every change decided since (under the gate).</summary>
    private sealed class Entry(byte[] tokenHash, long balance, int streak, long rounds, List<RoundRecord> recent)
    {
        public byte[] TokenHash { get; } = tokenHash;
        public long Balance { get; set; } = balance;
        public int Streak { get; set; } = streak;
        public long Rounds { get; set; } = rounds;
        /// <summary>Newest rounds, oldest first, at most <see cref="RecentKept"/>.</summary>
        public List<RoundRecord> Recent { get; } = recent;
        /// <summary>Done when the player's last change is durable.</summary>
        public Task Durable { get; set; } = Task.CompletedTask;

        public PlayerAccount Account(string id) => new(id, Balance, Streak, Rounds);
    }

    /// <summary>One decided change, as the writer puts it into the file.</summary>
    private abstract record Change
    {
        public sealed record NewPlayer(string Id, byte[] TokenHash, long Balance, long NowMs) : Change;
        public sealed record Round(string Id, RoundRecord Record) : Change;
        public sealed record Purchase(string Id, string OrderId, string ProductId, long Coins, long BalanceAfter, long NowMs) : Change;
    }

    /// <summary>
    /// The writer thread: takes every change waiting, writes them in one transaction through prepared statements,
    /// and completes their batch when the commit is durable. Owns the write connection.
    /// </summary>
    private sealed class Writer : IDisposable
    {
        /// <summary>Commits start at most this often (ms): under load the changes of each window share one flush; an idle store commits at once.</summary>
        private const int WindowMs = 2;

        private readonly BalanceStore store;
        private readonly SqliteConnection connection;
        private readonly Thread thread;
        private readonly SqliteCommand insertPlayer;
        private readonly SqliteCommand updatePlayer;
        private readonly SqliteCommand insertRound;
        private readonly SqliteCommand insertPurchase;
        private readonly SqliteCommand updateBalance;
        // The batch changes join until the writer takes it (under the store's gate).
        private List<Change> waiting = new();
        private TaskCompletionSource batch = NewBatch();
        private bool stopping;
        private long commits;
        private long lastCommit;

        public Writer(BalanceStore store, SqliteConnection connection)
        {
            this.store = store;
            this.connection = connection;
            insertPlayer = Prepare(connection, "INSERT INTO players (id, token_hash, balance, created_ms) VALUES ($id, $hash, $balance, $now)", "$id", "$hash", "$balance", "$now");
            updatePlayer = Prepare(connection, "UPDATE players SET balance = $balance, streak = $streak, rounds = $round WHERE id = $id", "$balance", "$streak", "$round", "$id");
            insertRound = Prepare(connection, """
                INSERT INTO rounds (player_id, round, dealt, drawn, call, stake, multiplier, payout, balance_after, streak_after, time_ms)
                VALUES ($id, $round, $dealt, $drawn, $call, $stake, $multiplier, $payout, $balance, $streak, $now)
                """, "$id", "$round", "$dealt", "$drawn", "$call", "$stake", "$multiplier", "$payout", "$balance", "$streak", "$now");
            insertPurchase = Prepare(connection, "INSERT INTO purchases (order_id, player_id, product_id, coins, time_ms) VALUES ($order, $id, $product, $coins, $now)", "$order", "$id", "$product", "$coins", "$now");
            updateBalance = Prepare(connection, "UPDATE players SET balance = $balance WHERE id = $id", "$balance", "$id");
            thread = new Thread(Run) { IsBackground = true, Name = "balance store writer" };
            using (ExecutionContext.SuppressFlow()) thread.Start();
        }

        public long Commits => Interlocked.Read(ref commits);

        /// <summary>While true no commit starts (under the store's gate).</summary>
        public bool Held { get; set; }

        /// <summary>Queues a change (under the store's gate); the task is done when it is durable.</summary>
        public Task Add(Change change)
        {
            waiting.Add(change);
            if (waiting.Count == 1) Monitor.Pulse(store.gate);
            return batch.Task;
        }

        private static TaskCompletionSource NewBatch() => new(TaskCreationOptions.RunContinuationsAsynchronously);

        private void Run()
        {
            while (true)
            {
                List<Change> changes;
                TaskCompletionSource done;
                lock (store.gate)
                {
                    while ((waiting.Count == 0 || Held) && !stopping) Monitor.Wait(store.gate);
                    if (waiting.Count == 0) return;
                }
                // Right behind the last commit: let the window fill.
                int rest = WindowMs - (int)Stopwatch.GetElapsedTime(lastCommit).TotalMilliseconds;
                if (rest > 0 && !stopping) Thread.Sleep(rest);
                lastCommit = Stopwatch.GetTimestamp();
                lock (store.gate)
                {
                    changes = waiting;
                    done = batch;
                    waiting = new List<Change>();
                    batch = NewBatch();
                }
                try
                {
                    Commit(changes);
                    Interlocked.Increment(ref commits);
                    done.SetResult();
                }
                catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
                {
                    // Every change decided after these was decided on top of them: they fail together.
                    TaskCompletionSource behind;
                    lock (store.gate)
                    {
                        behind = batch;
                        waiting.Clear();
                        batch = NewBatch();
                        store.Forget();
                    }
                    var failure = new IOException("The balance store could not write its changes: " + e.Message, e);
                    done.SetException(failure);
                    behind.SetException(failure);
                }
            }
        }

        private void Commit(List<Change> changes)
        {
            using var tx = connection.BeginTransaction();
            foreach (Change change in changes)
            {
                switch (change)
                {
                    case Change.NewPlayer p:
                        Run(insertPlayer, tx, p.Id, p.TokenHash, p.Balance, p.NowMs);
                        break;
                    case Change.Round r:
                        RoundRecord c = r.Record;
                        Run(updatePlayer, tx, c.BalanceAfter, c.StreakAfter, c.Round, r.Id);
                        Run(insertRound, tx, r.Id, c.Round, (int)c.Dealt.Code, (int)c.Drawn.Code, (int)c.Call, c.Stake, c.Multiplier, c.Payout, c.BalanceAfter, c.StreakAfter, c.TimeMs);
                        break;
                    case Change.Purchase p:
                        Run(insertPurchase, tx, p.OrderId, p.Id, p.ProductId, p.Coins, p.NowMs);
                        Run(updateBalance, tx, p.BalanceAfter, p.Id);
                        break;
                }
            }
            tx.Commit();
        }

        private static void Run(SqliteCommand cmd, SqliteTransaction tx, params object[] values)
        {
            cmd.Transaction = tx;
            for (int i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i];
            cmd.ExecuteNonQuery();
        }

        /// <summary>Writes what waits, then closes the connection.</summary>
        public void Dispose()
        {
            lock (store.gate)
            {
                stopping = true;
                Monitor.PulseAll(store.gate);
            }
            thread.Join();
            insertPlayer.Dispose();
            updatePlayer.Dispose();
            insertRound.Dispose();
            insertPurchase.Dispose();
            updateBalance.Dispose();
            connection.Dispose();
        }
    }
}
