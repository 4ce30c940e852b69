using System.Security.Cryptography;
using System.Text;
using DevServers.Game.Sample;
using HighLow;
using Npgsql;

namespace Cluster;

/// <summary>
/// The cluster's money in PostgreSQL: players (balance, streak, round count, session epoch), rounds and purchases,
/// in the same columns as the one-process SQLite file. Every change is one transaction. An order id is the primary
/// key of its purchase row, written in the transaction of its credit, so an order is credited once whoever asks. A
/// round is settled with an update on the round count the settling grain expects, so a second activation of a
/// player (a silo that joined or left mid-call) that did not see the latest round writes nothing. Tokens are kept
/// only as SHA-256 hashes. Thread-safe; owns its data source until disposed.
/// </summary>
public sealed class PostgresStore : IAsyncDisposable
{
    private readonly NpgsqlDataSource source;
    private readonly long startingBalance;

    public PostgresStore(string connectionString, long startingBalance = BalanceStore.DefaultStartingBalance)
    {
        // Every statement here runs on every call: prepared once per connection.
        var builder = new NpgsqlConnectionStringBuilder(connectionString) { MaxAutoPrepare = 32, AutoPrepareMinUsages = 2 };
        source = NpgsqlDataSource.Create(builder.ConnectionString);
        this.startingBalance = startingBalance;
    }

    /// <summary>Coins a new player starts with.</summary>
    public long StartingBalance => startingBalance;

    /// <summary>The settle found another round count than expected: this activation's view is stale and it wrote nothing.</summary>
    public sealed class StaleRoundException(string playerId, long expected)
        : Exception($"Player '{playerId}' has settled past round {expected} elsewhere; nothing was written.");

    /// <summary>Makes the tables when missing; silos starting together take turns (an advisory lock).</summary>
    public async Task CreateSchemaAsync(CancellationToken cancel = default)
    {
        await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await Run(connection, tx, "SELECT pg_advisory_xact_lock(3232)").ConfigureAwait(false);
        await Run(connection, tx, """
            CREATE TABLE IF NOT EXISTS players (
                id TEXT PRIMARY KEY,
                token_hash BYTEA NOT NULL,
                balance BIGINT NOT NULL CHECK (balance >= 0),
                streak INTEGER NOT NULL DEFAULT 0,
                rounds BIGINT NOT NULL DEFAULT 0,
                epoch BIGINT NOT NULL DEFAULT 0,
                created_ms BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS rounds (
                player_id TEXT NOT NULL REFERENCES players(id),
                round BIGINT NOT NULL,
                dealt SMALLINT NOT NULL, drawn SMALLINT NOT NULL, call SMALLINT NOT NULL,
                stake BIGINT NOT NULL, multiplier INTEGER NOT NULL, payout BIGINT NOT NULL,
                balance_after BIGINT NOT NULL, streak_after INTEGER NOT NULL, time_ms BIGINT NOT NULL,
                PRIMARY KEY (player_id, round));
            CREATE TABLE IF NOT EXISTS purchases (
                order_id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players(id),
                product_id TEXT NOT NULL,
                coins BIGINT NOT NULL,
                time_ms BIGINT NOT NULL);
            """).ConfigureAwait(false);
        await tx.CommitAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Signs a player in and starts a new session epoch: a known id needs its token; an unknown one is registered with
    /// the starting balance and <paramref name="newToken"/>.
    /// </summary>
    public async Task<(HighLowStatus Status, PlayerAccount Account, bool Created, long Epoch)> LoginAsync(string playerId, string token, string newToken, long nowMs)
    {
        await using var connection = await source.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync().ConfigureAwait(false);
        await using (var insert = Command(connection, tx, """
            INSERT INTO players (id, token_hash, balance, epoch, created_ms) VALUES ($1, $2, $3, 1, $4) ON CONFLICT (id) DO NOTHING
            """, playerId, Hash(newToken), startingBalance, nowMs))
        {
            if (await insert.ExecuteNonQueryAsync().ConfigureAwait(false) == 1)
            {
                await tx.CommitAsync().ConfigureAwait(false);
                return (HighLowStatus.Ok, new PlayerAccount(playerId, startingBalance, 0, 0), true, 1);
            }
        }
        byte[] stored;
        await using (var select = Command(connection, tx, "SELECT token_hash FROM players WHERE id = $1 FOR UPDATE", playerId))
        {
            stored = (byte[])(await select.ExecuteScalarAsync().ConfigureAwait(false))!;
        }
        if (!CryptographicOperations.FixedTimeEquals(stored, Hash(token))) return (HighLowStatus.LoginRefused, default, false, 0);
        await using var bump = Command(connection, tx, "UPDATE players SET epoch = epoch + 1 WHERE id = $1 RETURNING balance, streak, rounds, epoch", playerId);
        (PlayerAccount account, long epoch) = await ReadAccount(bump, playerId).ConfigureAwait(false) ?? throw new InvalidOperationException($"Player '{playerId}' went away.");
        await tx.CommitAsync().ConfigureAwait(false);
        return (HighLowStatus.Ok, account, false, epoch);
    }

    /// <summary>The player's stored account and session epoch, or null for an unknown id.</summary>
    public async Task<(PlayerAccount Account, long Epoch)?> FindAsync(string playerId)
    {
        await using var cmd = source.CreateCommand("SELECT balance, streak, rounds, epoch FROM players WHERE id = $1");
        cmd.Parameters.Add(new NpgsqlParameter { Value = playerId });
        return await ReadAccount(cmd, playerId).ConfigureAwait(false);
    }

    /// <summary>
    /// Writes round <paramref name="expectedRounds"/> + 1 as <paramref name="round"/> describes it (its balance after is
    /// taken from the stored balance, so a purchase credited meanwhile is kept), in one transaction with the balance.
    /// Throws <see cref="StaleRoundException"/> when the stored round count is not <paramref name="expectedRounds"/>.
    /// </summary>
    public async Task<RoundRecord> SettleAsync(string playerId, long expectedRounds, RoundRecord round)
    {
        // One statement, so one round trip and atomic on its own: the round row is written only if the update was.
        await using var cmd = source.CreateCommand("""
            WITH settled AS (
                UPDATE players SET balance = balance - $2 + $3, streak = $4, rounds = rounds + 1
                WHERE id = $1 AND rounds = $5 AND balance >= $2
                RETURNING rounds, balance)
            INSERT INTO rounds (player_id, round, dealt, drawn, call, stake, multiplier, payout, balance_after, streak_after, time_ms)
            SELECT $1, rounds, $6, $7, $8, $2, $9, $3, balance, $4, $10 FROM settled
            RETURNING round, balance_after
            """);
        foreach (object value in new object[] { playerId, round.Stake, round.Payout, round.StreakAfter, expectedRounds,
            (short)round.Dealt.Code, (short)round.Drawn.Code, (short)round.Call, round.Multiplier, round.TimeMs })
        {
            cmd.Parameters.Add(new NpgsqlParameter { Value = value });
        }
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await reader.ReadAsync().ConfigureAwait(false)) throw new StaleRoundException(playerId, expectedRounds);
        return round with { Round = reader.GetInt64(0), BalanceAfter = reader.GetInt64(1) };
    }

    /// <summary>
    /// Credits <paramref name="coins"/> for an order once; the same order again credits nothing and says so, an order
    /// of another player is refused. Order ids are stored in one form (trimmed, lower case).
    /// </summary>
    public async Task<(HighLowStatus Status, long Balance, bool AlreadyCredited)> CreditAsync(string playerId, string orderId, string productId, long coins, long nowMs)
    {
        if (coins <= 0) throw new ArgumentOutOfRangeException(nameof(coins), coins, "A purchase credits a positive amount.");
        orderId = BalanceStore.CanonicalOrderId(orderId);
        await using var connection = await source.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync().ConfigureAwait(false);
        int inserted;
        await using (var insert = Command(connection, tx, """
            INSERT INTO purchases (order_id, player_id, product_id, coins, time_ms) VALUES ($1, $2, $3, $4, $5) ON CONFLICT (order_id) DO NOTHING
            """, orderId, playerId, productId, coins, nowMs))
        {
            inserted = await insert.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        if (inserted == 0)
        {
            await using var owner = Command(connection, tx, """
                SELECT p.player_id, b.balance FROM purchases p, players b WHERE p.order_id = $1 AND b.id = $2
                """, orderId, playerId);
            await using var reader = await owner.ExecuteReaderAsync().ConfigureAwait(false);
            if (!await reader.ReadAsync().ConfigureAwait(false)) throw new InvalidOperationException($"No player '{playerId}' or order '{orderId}'.");
            bool mine = reader.GetString(0) == playerId;
            long held = reader.GetInt64(1);
            return (mine ? HighLowStatus.Ok : HighLowStatus.PurchaseRefused, held, mine);
        }
        long balance;
        await using (var credit = Command(connection, tx, "UPDATE players SET balance = balance + $2 WHERE id = $1 RETURNING balance", playerId, coins))
        {
            balance = (long)(await credit.ExecuteScalarAsync().ConfigureAwait(false) ?? throw new InvalidOperationException($"No player '{playerId}'."));
        }
        await tx.CommitAsync().ConfigureAwait(false);
        return (HighLowStatus.Ok, balance, false);
    }

    /// <summary>The player's newest <paramref name="count"/> rounds, oldest first.</summary>
    public async Task<RoundRecord[]> HistoryAsync(string playerId, int count)
    {
        await using var cmd = source.CreateCommand("""
            SELECT round, dealt, drawn, call, stake, multiplier, payout, balance_after, streak_after, time_ms FROM rounds
            WHERE player_id = $1 ORDER BY round DESC LIMIT $2
            """);
        cmd.Parameters.Add(new NpgsqlParameter { Value = playerId });
        cmd.Parameters.Add(new NpgsqlParameter { Value = count });
        var rounds = new List<RoundRecord>();
        await using (var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                rounds.Add(new RoundRecord(reader.GetInt64(0), CardOf(reader.GetInt16(1)), CardOf(reader.GetInt16(2)), (HighLowCall)reader.GetInt16(3),
                    reader.GetInt64(4), reader.GetInt32(5), reader.GetInt64(6), reader.GetInt64(7), reader.GetInt32(8), reader.GetInt64(9)));
            }
        }
        rounds.Reverse();
        return rounds.ToArray();
    }

    /// <summary>Every player's balance, round count and credited coins, for an audit.</summary>
    public async Task<Dictionary<string, (long Balance, long Rounds, long SumPayoutLessStake, long Credited, int Orders)>> AuditAsync()
    {
        await using var cmd = source.CreateCommand("""
            SELECT p.id, p.balance, p.rounds,
                   COALESCE((SELECT SUM(payout - stake) FROM rounds r WHERE r.player_id = p.id), 0),
                   COALESCE((SELECT SUM(coins) FROM purchases o WHERE o.player_id = p.id), 0),
                   (SELECT COUNT(*) FROM purchases o WHERE o.player_id = p.id)
            FROM players p
            """);
        var audit = new Dictionary<string, (long, long, long, long, int)>();
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            audit[reader.GetString(0)] = (reader.GetInt64(1), reader.GetInt64(2), Convert.ToInt64(reader.GetValue(3)), Convert.ToInt64(reader.GetValue(4)), Convert.ToInt32(reader.GetValue(5)));
        }
        return audit;
    }

    public ValueTask DisposeAsync() => source.DisposeAsync();

    private static async Task<(PlayerAccount, long)?> ReadAccount(NpgsqlCommand cmd, string playerId)
    {
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await reader.ReadAsync().ConfigureAwait(false)) return null;
        return (new PlayerAccount(playerId, reader.GetInt64(0), reader.GetInt32(1), reader.GetInt64(2)), reader.GetInt64(3));
    }

    private static Card CardOf(short code) =>
        code is >= 0 and < Card.Count && Card.TryFromCode((byte)code, out Card card) ? card : throw new InvalidDataException($"Stored card {code} names no card.");

    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private static NpgsqlCommand Command(NpgsqlConnection connection, NpgsqlTransaction tx, string sql, params object[] values)
    {
        var cmd = new NpgsqlCommand(sql, connection, tx);
        foreach (object value in values) cmd.Parameters.Add(new NpgsqlParameter { Value = value });
        return cmd;
    }

    private static async Task Run(NpgsqlConnection connection, NpgsqlTransaction tx, string sql)
    {
        await using var cmd = new NpgsqlCommand(sql, connection, tx);
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
