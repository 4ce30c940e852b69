/*
 * Checks the balance store against a real database file: accounts, rounds and credited orders must
 * come out right in its replies and, after closing and reopening, in the file. Each test opens the
 * store on its own path, signs a player in first because settling and crediting act on a known
 * account, and then compares replies with what Find and History read back. Times are plain numbers
 * passed in by the test, and the win flag and multiplier are handed to Settle, so no outcome
 * depends on a clock or a shuffle.
 */
using DevServers.Game.Sample;
using HighLow;

namespace DevServers.Tests.Game.Sample;

public sealed class BalanceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh GUID keeps tests from sharing a
    /// database.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "highlow-store-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Nothing here creates the "game" folder, so opening the store has to create the missing
    /// directories itself.
    /// </summary>
    private string StorePath => Path.Combine(folder, "game", "highlow.db");

    public void Dispose()
    {
        // Runs after the test method has disposed its stores, when the database file is no longer
        // held open. The check keeps a test that failed before creating the folder from failing
        // again here.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static readonly Card Eight = Card.Of(8, 0), Nine = Card.Of(9, 1), Two = Card.Of(2, 2);

    [Fact]
    public void Balances_streaks_and_rounds_survive_closing_and_reopening_the_file()
    {
        using (var store = BalanceStore.Open(StorePath))
        {
            Assert.Equal((HighLowStatus.Ok, new PlayerAccount("p1", 10_000, 0, 0), true), store.Login("p1", "", "tok", 1));
            // A multiplier is in hundredths: 1,000 at 204 pays 1,000 * 204 / 100 = 2,040, and as
            // the stake is taken off first, 10,000 becomes 11,040.
            var (status, balance, round) = store.Settle("p1", 1_000, HighLowCall.Higher, Eight, Nine, won: true, _ => 204, 2);
            Assert.Equal(HighLowStatus.Ok, status);
            Assert.Equal(10_000 - 1_000 + 2_040, balance);
            Assert.Equal(new RoundRecord(1, Eight, Nine, HighLowCall.Higher, 1_000, 204, 2_040, 11_040, 1, 2), round);
        }
        using (var store = BalanceStore.Open(StorePath))
        {
            Assert.Equal(new PlayerAccount("p1", 11_040, 1, 1), store.Find("p1"));
            // The stored token "tok" is the proof here; "other" is only the token offered for a
            // new account, and created is false because the player came from the file.
            var (_, account, created) = store.Login("p1", "tok", "other", 3);
            Assert.False(created);
            Assert.Equal(11_040, account.Balance);
            Assert.Single(store.History("p1", 40));
        }
    }

    [Fact]
    public async Task Changes_that_come_together_share_one_commit_and_are_all_in_the_file_after_reopening()
    {
        const int players = 200;
        using (var store = BalanceStore.Open(StorePath))
        {
            // Awaited in full before the counter is read, so the sign-ins' own commits don't count
            // towards the difference checked below.
            await Task.WhenAll(Enumerable.Range(0, players).Select(i => store.LoginAsync("p" + i, "", "tok", 0)));
            long before = store.Commits;
            // One round each, decided while the writer is held: none is done before its commit, and all share one.
            store.HoldCommits(true);
            var rounds = Enumerable.Range(0, players).Select(i => store.SettleAsync("p" + i, 100 + i, HighLowCall.Higher, Eight, Nine, won: i % 2 == 0, _ => 200, 1)).ToArray();
            // Gives the writer time to finish a round wrongly; without the pause the next check
            // could pass merely because nothing had run yet.
            await Task.Delay(50);
            Assert.DoesNotContain(rounds, r => r.IsCompleted);
            // A read of a player with a change in flight waits for it too.
            Assert.False(store.FindAsync("p0").IsCompleted);
            store.HoldCommits(false);
            await Task.WhenAll(rounds).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(1, store.Commits - before);
        }
        using (var store = BalanceStore.Open(StorePath))
        {
            for (int i = 0; i < players; i++)
            {
                // Stakes differ per player, so a result saved under the wrong id shows. Player 0
                // stakes 100 and wins: 10,000 - 100 + 200 = 10,100. Player 1 stakes 101 and loses:
                // 9,899, with a streak of 0.
                long stake = 100 + i;
                long expected = 10_000 - stake + (i % 2 == 0 ? HighLowRules.Payout(stake, 200) : 0);
                Assert.Equal(new PlayerAccount("p" + i, expected, i % 2 == 0 ? 1 : 0, 1), store.Find("p" + i));
            }
        }
    }

    [Fact]
    public async Task A_commit_that_fails_fails_its_changes_and_the_store_reads_the_file_again()
    {
        using var store = BalanceStore.Open(StorePath);
        store.Login("p1", "", "tok", 0);
        // A second connection plants a trigger that aborts inserts into rounds. The trigger is
        // part of the database file, so it still acts after this connection closes; without
        // pooling, closing really lets go of the file. The sign-in comes earlier, so the account
        // is already stored.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = "CREATE TRIGGER refuse BEFORE INSERT ON rounds BEGIN SELECT RAISE(ABORT, 'refused'); END;";
            cmd.ExecuteNonQuery();
        }

        var failed = store.SettleAsync("p1", 1_000, HighLowCall.Higher, Eight, Nine, won: true, _ => 200, 1);
        await Assert.ThrowsAsync<IOException>(() => failed);
        // What memory had decided is gone with it: the file's balance again.
        Assert.Equal(new PlayerAccount("p1", 10_000, 0, 0), store.Find("p1"));
        Assert.Empty(store.History("p1", 40));
    }

    [Fact]
    public void A_stake_above_the_balance_is_refused_and_changes_nothing()
    {
        using var store = BalanceStore.Open(StorePath, startingBalance: 500);
        store.Login("p1", "", "tok", 0);
        // 501 is one above the balance of 500 and 0 is below the lowest stake; both replies carry
        // the unchanged balance and no round.
        Assert.Equal((HighLowStatus.StakeAboveBalance, 500L, (RoundRecord?)null), store.Settle("p1", 501, HighLowCall.Lower, Eight, Two, true, _ => 300, 1));
        Assert.Equal((HighLowStatus.StakeTooLow, 500L, (RoundRecord?)null), store.Settle("p1", 0, HighLowCall.Lower, Eight, Two, true, _ => 300, 1));
        // The whole balance may be staked; losing it leaves 0 and resets the streak.
        var (status, balance, round) = store.Settle("p1", 500, HighLowCall.Lower, Eight, Nine, won: false, _ => 300, 1);
        Assert.Equal(HighLowStatus.Ok, status);
        Assert.Equal(0, balance);
        Assert.Equal(0, round!.Value.Payout);
        Assert.Equal(new PlayerAccount("p1", 0, 0, 1), store.Find("p1"));
        Assert.Equal(HighLowStatus.StakeAboveBalance, store.Settle("p1", 1, HighLowCall.Lower, Eight, Two, true, _ => 300, 1).Status);
    }

    [Fact]
    public void The_multiplier_is_asked_for_the_stored_streak()
    {
        using var store = BalanceStore.Open(StorePath);
        store.Login("p1", "", "tok", 0);
        var asked = new List<int>();
        // The multiplier callback records the streak it is given. Three wins ask with 0, 1 and 2,
        // the losing round still asks with 3, and the round after it asks with 0, so the streak
        // changes only after a round is priced.
        for (int i = 0; i < 3; i++) store.Settle("p1", 10, HighLowCall.Higher, Eight, Nine, true, s => { asked.Add(s); return 200; }, i);
        store.Settle("p1", 10, HighLowCall.Higher, Eight, Two, false, s => { asked.Add(s); return 200; }, 9);
        store.Settle("p1", 10, HighLowCall.Higher, Eight, Nine, true, s => { asked.Add(s); return 200; }, 10);
        Assert.Equal([0, 1, 2, 3, 0], asked);
        Assert.Equal([1, 2, 3, 4, 5], store.History("p1", 40).Select(r => r.Round));
        Assert.Equal([4, 5], store.History("p1", 2).Select(r => r.Round)); // newest, oldest first
    }

    [Fact]
    public void A_known_player_needs_its_token()
    {
        using var store = BalanceStore.Open(StorePath);
        store.Login("p1", "", "secret", 0);
        // An empty token opens only a new id; for a known one it is refused like a wrong one. The
        // next line differs in a single capital, so the comparison must respect case.
        Assert.Equal(HighLowStatus.LoginRefused, store.Login("p1", "", "x", 1).Status);
        Assert.Equal(HighLowStatus.LoginRefused, store.Login("p1", "secreT", "x", 1).Status);
        Assert.Equal(HighLowStatus.Ok, store.Login("p1", "secret", "x", 1).Status);
    }

    [Fact]
    public void A_purchase_is_credited_once_per_order_and_never_to_another_player()
    {
        using var store = BalanceStore.Open(StorePath, startingBalance: 100);
        store.Login("p1", "", "a", 0);
        store.Login("p2", "", "b", 0);
        // The last value of the reply tells whether the order had been credited before. A repeat
        // by the same player succeeds with the balance still at 100 + 5,000 = 5,100, while another
        // player is refused and sees their own 100.
        Assert.Equal((HighLowStatus.Ok, 5_100L, false), store.Credit("p1", "order-1", "coins.small", 5_000, 1));
        Assert.Equal((HighLowStatus.Ok, 5_100L, true), store.Credit("p1", "order-1", "coins.small", 5_000, 2));
        Assert.Equal((HighLowStatus.PurchaseRefused, 100L, false), store.Credit("p2", "order-1", "coins.small", 5_000, 3));
        // The same order in other letters or with spaces around is still the same order.
        Assert.Equal((HighLowStatus.Ok, 5_100L, true), store.Credit("p1", "ORDER-1", "coins.small", 5_000, 4));
        Assert.Equal((HighLowStatus.Ok, 5_100L, true), store.Credit("p1", " Order-1 ", "coins.small", 5_000, 5));
        Assert.Equal((HighLowStatus.PurchaseRefused, 100L, false), store.Credit("p2", "ORDER-1", "coins.small", 5_000, 6));
        Assert.Equal(100, store.Find("p2")!.Value.Balance);
    }

    [Fact]
    public void Ids_are_data_never_part_of_a_query()
    {
        using var store = BalanceStore.Open(StorePath);
        // Put into SQL text unescaped, this id would end the string and drop the players table.
        // Finding both players afterwards shows that it was stored as a plain value.
        const string sneaky = "x'); DROP TABLE players; --";
        store.Login(sneaky, "", "t", 0);
        store.Login("p2", "", "t", 0);
        Assert.Equal(HighLowStatus.Ok, store.Credit(sneaky, "o'1\"", "coins.small", 1, 0).Status);
        Assert.Equal(10_001, store.Find(sneaky)!.Value.Balance);
        Assert.NotNull(store.Find("p2"));
    }
}
