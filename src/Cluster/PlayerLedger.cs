using DevServers.Game.Sample;
using HighLow;

namespace Cluster;

/// <summary>
/// One player's money as the grain's table sees it: the stored account read once and kept, every change written
/// through to PostgreSQL. A settle names the round count this ledger last saw, so a ledger that fell behind (another
/// activation of the player settled meanwhile) writes nothing, forgets what it held and fails the call.
/// </summary>
internal sealed class PlayerLedger(PostgresStore store, string playerId) : IHighLowStore
{
    private PlayerAccount? account;

    /// <summary>The session epoch last read or started here; 0 before.</summary>
    public long Epoch { get; private set; }

    /// <summary>Reads the stored account afresh; false for a player never registered.</summary>
    public async Task<bool> ReloadAsync()
    {
        account = null;
        if (await store.FindAsync(playerId).ConfigureAwait(false) is not { } found) return false;
        (account, Epoch) = found;
        return true;
    }

    public async ValueTask<(HighLowStatus Status, PlayerAccount Account, bool Created)> LoginAsync(string playerId, string token, string newToken, long nowMs)
    {
        Mine(playerId);
        var (status, found, created, epoch) = await store.LoginAsync(playerId, token, newToken, nowMs).ConfigureAwait(false);
        if (status == HighLowStatus.Ok)
        {
            account = found;
            Epoch = epoch;
        }
        return (status, found, created);
    }

    public async ValueTask<PlayerAccount?> FindAsync(string playerId)
    {
        Mine(playerId);
        if (account is null) await ReloadAsync().ConfigureAwait(false);
        return account;
    }

    public async ValueTask<(HighLowStatus Status, long Balance, RoundRecord? Round)> SettleAsync(
        string playerId, long stake, HighLowCall call, Card dealt, Card drawn, bool won, Func<int, int> multiplierForStreak, long nowMs)
    {
        PlayerAccount held = await FindAsync(playerId).ConfigureAwait(false) ?? throw new InvalidOperationException($"No player '{playerId}'.");
        if (stake < HighLowRules.MinStake) return (HighLowStatus.StakeTooLow, held.Balance, null);
        if (stake > held.Balance) return (HighLowStatus.StakeAboveBalance, held.Balance, null);
        int multiplier = multiplierForStreak(held.Streak);
        if (multiplier <= 0) return (HighLowStatus.CallNotOffered, held.Balance, null);
        long payout = won ? HighLowRules.Payout(stake, multiplier) : 0;
        int streak = HighLowRules.StreakAfter(held.Streak, won);
        var round = new RoundRecord(held.Rounds + 1, dealt, drawn, call, stake, multiplier, payout, checked(held.Balance - stake + payout), streak, nowMs);
        RoundRecord settled;
        try
        {
            settled = await store.SettleAsync(playerId, held.Rounds, round).ConfigureAwait(false);
        }
        catch
        {
            account = null; // committed or not, the next call reads what is stored
            throw;
        }
        account = held with { Balance = settled.BalanceAfter, Streak = streak, Rounds = settled.Round };
        return (HighLowStatus.Ok, settled.BalanceAfter, settled);
    }

    public async ValueTask<(HighLowStatus Status, long Balance, bool AlreadyCredited)> CreditAsync(string playerId, string orderId, string productId, long coins, long nowMs)
    {
        Mine(playerId);
        try
        {
            var result = await store.CreditAsync(playerId, orderId, productId, coins, nowMs).ConfigureAwait(false);
            if (account is { } held) account = held with { Balance = result.Balance };
            return result;
        }
        catch
        {
            account = null;
            throw;
        }
    }

    public async ValueTask<RoundRecord[]> HistoryAsync(string playerId, int count)
    {
        Mine(playerId);
        return await store.HistoryAsync(playerId, count).ConfigureAwait(false);
    }

    private void Mine(string id)
    {
        if (id != playerId) throw new ArgumentException($"The ledger of '{playerId}' was asked about '{id}'.", nameof(id));
    }
}
