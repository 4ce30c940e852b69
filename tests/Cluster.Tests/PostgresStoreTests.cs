using HighLow;

namespace Cluster.Tests;

/// <summary>The money store on a real PostgreSQL (of a local cluster with no silos): what a second writer can and cannot do.</summary>
public sealed class PostgresStoreTests
{
    private static readonly Card Eight = Card.Of(8, 0), Nine = Card.Of(9, 1);

    private static RoundRecord Won(long stake, int multiplier) =>
        new(0, Eight, Nine, HighLowCall.Higher, stake, multiplier, stake * multiplier / 100, 0, 1, 5);

    [Fact]
    public async Task The_store_fences_stale_writers_credits_an_order_once_and_bumps_the_session_epoch_per_login()
    {
        Need.Cluster();
        await using LocalCluster cluster = await LocalCluster.StartAsync(Need.Options(0, 0), TestContext.Current.CancellationToken);
        await using var store = new PostgresStore(cluster.PostgresConnection);

        // Epochs: 1 at registration, one more per accepted login, none for a refused one.
        Assert.Equal((HighLowStatus.Ok, true, 1L), Pick(await store.LoginAsync("p1", "", "secret", 1)));
        Assert.Equal((HighLowStatus.Ok, false, 2L), Pick(await store.LoginAsync("p1", "secret", "other", 2)));
        Assert.Equal(HighLowStatus.LoginRefused, (await store.LoginAsync("p1", "wrong", "other", 3)).Status);
        Assert.Equal(2L, (await store.FindAsync("p1"))!.Value.Epoch);
        await store.LoginAsync("p2", "", "t2", 1);

        // Two writers saw round 0; the first settles round 1, the second writes nothing.
        RoundRecord first = await store.SettleAsync("p1", 0, Won(100, 200));
        Assert.Equal((1L, 10_100L), (first.Round, first.BalanceAfter));
        await Assert.ThrowsAsync<PostgresStore.StaleRoundException>(() => store.SettleAsync("p1", 0, Won(100, 200)));

        // A purchase credited between a writer's read and its settle is kept: the settle moves the stored balance.
        Assert.Equal((HighLowStatus.Ok, 15_100L, false), await store.CreditAsync("p1", " Order-1 ", "coins.small", 5_000, 6));
        RoundRecord second = await store.SettleAsync("p1", 1, Won(100, 0) with { Payout = 0, StreakAfter = 0 });
        Assert.Equal(15_000L, second.BalanceAfter);

        // The same order again, in any case and from many callers at once, credits nothing; another player's use is refused.
        var again = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => store.CreditAsync("p1", "order-1", "coins.small", 5_000, 7)));
        Assert.All(again, r => Assert.Equal((HighLowStatus.Ok, 15_000L, true), r));
        Assert.Equal((HighLowStatus.PurchaseRefused, 10_000L, false), await store.CreditAsync("p2", "ORDER-1", "coins.small", 5_000, 8));
        var fresh = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => store.CreditAsync("p2", "order-2", "coins.small", 5_000, 9)));
        Assert.Single(fresh, r => !r.AlreadyCredited);

        var audit = await store.AuditAsync();
        Assert.Equal((15_000L, 2L, 0L, 5_000L, 1), audit["p1"]);
        Assert.Equal((15_000L, 0L, 0L, 5_000L, 1), audit["p2"]);
        Assert.Equal([first, second], await store.HistoryAsync("p1", 40));
    }

    private static (HighLowStatus, bool, long) Pick((HighLowStatus Status, DevServers.Game.Sample.PlayerAccount Account, bool Created, long Epoch) login) =>
        (login.Status, login.Created, login.Epoch);
}
