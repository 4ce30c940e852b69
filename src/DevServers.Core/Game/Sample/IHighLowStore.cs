using HighLow;

namespace DevServers.Game.Sample;

/// <summary>
/// Where the high-low table keeps the money: balances, streaks, settled rounds and credited purchases per player.
/// The one process keeps them in a SQLite file (<see cref="BalanceStore"/>), the cluster in PostgreSQL. Each call
/// is one transaction: a stake is taken and a round paid together or not at all, and an order is credited once.
/// A call that cannot tell its outcome (the database is gone) throws; the caller must not report success then.
/// </summary>
public interface IHighLowStore
{
    /// <summary>
    /// Signs a player in: a known id needs its token; an unknown one is registered with the starting balance and
    /// <paramref name="newToken"/>, which the caller hands to the player once.
    /// </summary>
    ValueTask<(HighLowStatus Status, PlayerAccount Account, bool Created)> LoginAsync(string playerId, string token, string newToken, long nowMs);

    ValueTask<PlayerAccount?> FindAsync(string playerId);

    /// <summary>
    /// Settles one round: refuses a stake above the balance, otherwise takes the stake, pays <paramref name="won"/>
    /// rounds at the multiplier that <paramref name="multiplierForStreak"/> gives for the stored streak (0: not
    /// offered), and records the round.
    /// </summary>
    ValueTask<(HighLowStatus Status, long Balance, RoundRecord? Round)> SettleAsync(
        string playerId, long stake, HighLowCall call, Card dealt, Card drawn, bool won, Func<int, int> multiplierForStreak, long nowMs);

    /// <summary>
    /// Credits <paramref name="coins"/> for an order once: the same order again credits nothing and says so; an
    /// order id that another player already used is refused. Order ids compare trimmed and in lower case.
    /// </summary>
    ValueTask<(HighLowStatus Status, long Balance, bool AlreadyCredited)> CreditAsync(string playerId, string orderId, string productId, long coins, long nowMs);

    /// <summary>The player's newest <paramref name="count"/> rounds, oldest first.</summary>
    ValueTask<RoundRecord[]> HistoryAsync(string playerId, int count);
}
