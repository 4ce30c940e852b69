using System.Security.Cryptography;
using System.Text;
using HighLow;
using Microsoft.Data.Sqlite;

namespace DevServers.Game.Sample;

/// <summary>
/// Balances, streaks, settled rounds and credited purchases per player id, in one SQLite file that
/// survives a server restart. Every change is one transaction, so a stake is taken and a round paid
/// together or not at all. Tokens are kept only as SHA-256 hashes. Owns its connection until disposed;
/// safe to call from several threads (one at a time).
/// </summary>
internal sealed partial class BalanceStore : IDisposable
{
    /// <summary>Coins a new player starts with.</summary>
    public const long DefaultStartingBalance = 10_000;

    private readonly SqliteConnection connection;
    private readonly object gate = new();
    private readonly long startingBalance;

    private BalanceStore(SqliteConnection connection, long startingBalance)
    {
        this.connection = connection;
        this.startingBalance = startingBalance;
    }

    public string FilePath { get; private init; } = "";

    /// <summary>Opens (or creates) the store file; its folder is made when missing.</summary>
    public static BalanceStore Open(string path, long startingBalance = DefaultStartingBalance)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // No pooling: disposing the store really closes the file, so a restarted server opens it afresh.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadWriteCreate }.ToString());
        connection.Open();
        try
        {
            Execute(connection, """
                PRAGMA journal_mode = WAL;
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
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return new BalanceStore(connection, startingBalance) { FilePath = Path.GetFullPath(path) };
    }

    /// <summary>
    /// Signs a player in: a known id needs its token; an unknown one is registered with the starting
    /// balance and <paramref name="newToken"/>, which the caller hands to the player once.
    /// </summary>
    public (HighLowStatus Status, PlayerAccount Account, bool Created) Login(string playerId, string token, string newToken, long nowMs)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            byte[]? stored = (byte[]?)Scalar(tx, "SELECT token_hash FROM players WHERE id = $id", ("$id", playerId));
            if (stored is null)
            {
                Run(tx, "INSERT INTO players (id, token_hash, balance, created_ms) VALUES ($id, $hash, $balance, $now)",
                    ("$id", playerId), ("$hash", Hash(newToken)), ("$balance", startingBalance), ("$now", nowMs));
                tx.Commit();
                return (HighLowStatus.Ok, new PlayerAccount(playerId, startingBalance, 0, 0), true);
            }
            if (!CryptographicOperations.FixedTimeEquals(stored, Hash(token))) return (HighLowStatus.LoginRefused, default, false);
            PlayerAccount account = Read(tx, playerId)!.Value;
            tx.Commit();
            return (HighLowStatus.Ok, account, false);
        }
    }

    public PlayerAccount? Find(string playerId)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            return Read(tx, playerId);
        }
    }

    /// <summary>
    /// Settles one round in one transaction: refuses a stake above the balance, otherwise takes the stake,
    /// pays <paramref name="won"/> rounds at the multiplier that <paramref name="multiplierForStreak"/>
    /// gives for the stored streak, and records the round.
    /// </summary>
    public (HighLowStatus Status, long Balance, RoundRecord? Round) Settle(
        string playerId, long stake, HighLowCall call, Card dealt, Card drawn, bool won, Func<int, int> multiplierForStreak, long nowMs)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            PlayerAccount account = Read(tx, playerId) ?? throw new InvalidOperationException($"No player '{playerId}'.");
            if (stake < HighLowRules.MinStake) return (HighLowStatus.StakeTooLow, account.Balance, null);
            if (stake > account.Balance) return (HighLowStatus.StakeAboveBalance, account.Balance, null);
            int multiplier = multiplierForStreak(account.Streak);
            if (multiplier <= 0) return (HighLowStatus.CallNotOffered, account.Balance, null);
            long payout = won ? HighLowRules.Payout(stake, multiplier) : 0;
            long balance = checked(account.Balance - stake + payout);
            int streak = HighLowRules.StreakAfter(account.Streak, won);
            var round = new RoundRecord(account.Rounds + 1, dealt, drawn, call, stake, multiplier, payout, balance, streak, nowMs);
            Run(tx, "UPDATE players SET balance = $balance, streak = $streak, rounds = $round WHERE id = $id",
                ("$balance", balance), ("$streak", streak), ("$round", round.Round), ("$id", playerId));
            Run(tx, """
                INSERT INTO rounds (player_id, round, dealt, drawn, call, stake, multiplier, payout, balance_after, streak_after, time_ms)
                VALUES ($id, $round, $dealt, $drawn, $call, $stake, $multiplier, $payout, $balance, $streak, $now)
                """,
                ("$id", playerId), ("$round", round.Round), ("$dealt", (int)dealt.Code), ("$drawn", (int)drawn.Code), ("$call", (int)call),
                ("$stake", stake), ("$multiplier", multiplier), ("$payout", payout), ("$balance", balance), ("$streak", streak), ("$now", nowMs));
            tx.Commit();
            return (HighLowStatus.Ok, balance, round);
        }
    }

    /// <summary>
    /// Credits <paramref name="coins"/> for an order once: the same order again credits nothing and says so;
    /// an order id that another player already used is refused. Order ids compare in one form (trimmed,
    /// lower case): a store's ids are case-insensitive, so "ABC" is the order "abc".
    /// </summary>
    public (HighLowStatus Status, long Balance, bool AlreadyCredited) Credit(string playerId, string orderId, string productId, long coins, long nowMs)
    {
        if (coins <= 0) throw new ArgumentOutOfRangeException(nameof(coins), coins, "A purchase credits a positive amount.");
        orderId = CanonicalOrderId(orderId);
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            PlayerAccount account = Read(tx, playerId) ?? throw new InvalidOperationException($"No player '{playerId}'.");
            // NOCASE as well: rows stored before ids were made canonical.
            string? owner = (string?)Scalar(tx, "SELECT player_id FROM purchases WHERE order_id = $order COLLATE NOCASE", ("$order", orderId));
            if (owner is not null)
            {
                return owner == playerId ? (HighLowStatus.Ok, account.Balance, true) : (HighLowStatus.PurchaseRefused, account.Balance, false);
            }
            long balance = checked(account.Balance + coins);
            Run(tx, "INSERT INTO purchases (order_id, player_id, product_id, coins, time_ms) VALUES ($order, $id, $product, $coins, $now)",
                ("$order", orderId), ("$id", playerId), ("$product", productId), ("$coins", coins), ("$now", nowMs));
            Run(tx, "UPDATE players SET balance = $balance WHERE id = $id", ("$balance", balance), ("$id", playerId));
            tx.Commit();
            return (HighLowStatus.Ok, balance, false);
        }
    }

    /// <summary>The one form an order id is stored and compared in.</summary>
    internal static string CanonicalOrderId(string orderId) => orderId.Trim().ToLowerInvariant();

    /// <summary>The player's newest <paramref name="count"/> rounds, oldest first.</summary>
    public RoundRecord[] History(string playerId, int count)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            using var cmd = Command(tx, """
                SELECT round, dealt, drawn, call, stake, multiplier, payout, balance_after, streak_after, time_ms FROM rounds
                WHERE player_id = $id ORDER BY round DESC LIMIT $count
                """, ("$id", playerId), ("$count", count));
            var rounds = new List<RoundRecord>();
            using (var reader = cmd.ExecuteReader())
            {
                while (reader.Read())
                {
                    rounds.Add(new RoundRecord(reader.GetInt64(0), CardOf(reader.GetInt32(1)), CardOf(reader.GetInt32(2)), (HighLowCall)reader.GetInt32(3),
                        reader.GetInt64(4), reader.GetInt32(5), reader.GetInt64(6), reader.GetInt64(7), reader.GetInt32(8), reader.GetInt64(9)));
                }
            }
            rounds.Reverse();
            return rounds.ToArray();
        }
    }

    public void Dispose()
    {
        lock (gate) connection.Dispose();
    }

    private static Card CardOf(int code) =>
        code is >= 0 and < Card.Count && Card.TryFromCode((byte)code, out Card card) ? card : throw new InvalidDataException($"Stored card {code} names no card.");

    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private static PlayerAccount? Read(SqliteTransaction tx, string playerId)
    {
        using var cmd = Command(tx, "SELECT balance, streak, rounds FROM players WHERE id = $id", ("$id", playerId));
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? new PlayerAccount(playerId, reader.GetInt64(0), reader.GetInt32(1), reader.GetInt64(2)) : null;
    }

    private static SqliteCommand Command(SqliteTransaction tx, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = tx.Connection!.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private static object? Scalar(SqliteTransaction tx, string sql, params (string, object)[] parameters)
    {
        using var cmd = Command(tx, sql, parameters);
        return cmd.ExecuteScalar();
    }

    private static void Run(SqliteTransaction tx, string sql, params (string, object)[] parameters)
    {
        using var cmd = Command(tx, sql, parameters);
        cmd.ExecuteNonQuery();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
