/*
 * Adapts the store to the table's interface: each explicit member passes its arguments to the
 * public method of the same name and wraps the returned Task in a ValueTask.
 */
using HighLow;

namespace DevServers.Game.Sample;

// The store as the table sees it: a call is done when what it decided is durable.
internal sealed partial class BalanceStore : IHighLowStore
{
    /// <summary>
    /// No recursion: an explicit member is reachable only through the interface, so the inner name
    /// binds to the public method.
    /// </summary>
    ValueTask<(HighLowStatus Status, PlayerAccount Account, bool Created)> IHighLowStore.LoginAsync(string playerId, string token, string newToken, long nowMs) =>
        new(LoginAsync(playerId, token, newToken, nowMs));

    ValueTask<PlayerAccount?> IHighLowStore.FindAsync(string playerId) => new(FindAsync(playerId));

    /// <summary>
    /// multiplierForStreak runs under the store's lock, before this returns.
    /// </summary>
    ValueTask<(HighLowStatus Status, long Balance, RoundRecord? Round)> IHighLowStore.SettleAsync(
        string playerId, long stake, HighLowCall call, Card dealt, Card drawn, bool won, Func<int, int> multiplierForStreak, long nowMs) =>
        new(SettleAsync(playerId, stake, call, dealt, drawn, won, multiplierForStreak, nowMs));

    /// <summary>
    /// Zero or negative coins throw at the call, not through the ValueTask.
    /// </summary>
    ValueTask<(HighLowStatus Status, long Balance, bool AlreadyCredited)> IHighLowStore.CreditAsync(string playerId, string orderId, string productId, long coins, long nowMs) =>
        new(CreditAsync(playerId, orderId, productId, coins, nowMs));

    ValueTask<RoundRecord[]> IHighLowStore.HistoryAsync(string playerId, int count) => new(HistoryAsync(playerId, count));
}
