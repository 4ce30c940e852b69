using ClusterRuns;
using System.Diagnostics;
using HighLow;

namespace Cluster.Tests;

/// <summary>
/// The cluster as players meet it, with parts failing under them: 3 silos and 2 front ends, players playing real
/// rounds with purchases over TCP and over KCP (the client's own KCP service); a silo and a front end killed with
/// kill -9 and a silo added; then every player's stored state audited against what that player saw acknowledged.
/// </summary>
public sealed class ClusterFaultTests
{
    private const int TcpPlayers = 40, KcpPlayers = 10;

    // A KCP player hears nothing from a front end killed outright: it finds out by the client's 6 s reply time-out,
    // then signs in on the other one. The run waits that out before it goes on.
    private const int AfterFrontEndKillMs = 8000;

    [Fact]
    public async Task Killed_silos_and_front_ends_lose_no_acknowledged_money_and_players_are_back_within_2_s()
    {
        Need.Cluster();
        var log = new List<string>();
        await using LocalCluster cluster = await LocalCluster.StartAsync(Need.Options(3, 2, line => { lock (log) log.Add(line); }), TestContext.Current.CancellationToken);
        var players = Enumerable.Range(0, TcpPlayers).Select(i => new TablePlayer($"player-{i}", f => cluster.FrontEnds[f].TcpPort, cluster.FrontEnds.Count))
            .Concat(Enumerable.Range(0, KcpPlayers).Select(i => new TablePlayer($"kcp-player-{i}", f => cluster.FrontEnds[f].KcpPort, cluster.FrontEnds.Count, kcp: true) { FrontEnd = i % 2 }))
            .ToArray();
        using var stop = new CancellationTokenSource();
        var play = Task.WhenAll(players.Select(p => Task.Run(() => p.PlayAsync(stop.Token), CancellationToken.None)));
        try
        {
            await Task.Delay(3000, TestContext.Current.CancellationToken);
            Assert.All(players, p => Assert.True(p.RoundCount > 0, $"{p.Id} played no round"));

            // A silo dies outright: its players' grains come back on the others.
            long siloKilledAt = players[0].NowMs;
            cluster.Silos[0].Kill();
            await Task.Delay(4000, TestContext.Current.CancellationToken);
            long[] backAfter = players.Select(p => BackAfter(p, siloKilledAt)).ToArray();

            // A front end dies outright: its players reconnect to the other one.
            TablePlayer[] kcpOnKilled = players.Where(p => p.OverKcp && p.FrontEnd == 0).ToArray();
            int[] kcpReconnectsBefore = kcpOnKilled.Select(p => p.Reconnects).ToArray();
            cluster.FrontEnds[0].Kill();
            await Task.Delay(AfterFrontEndKillMs, TestContext.Current.CancellationToken);
            Assert.NotEmpty(kcpOnKilled);
            Assert.All(kcpOnKilled.Select((p, i) => (p, i)), x => Assert.True(x.p.Reconnects > kcpReconnectsBefore[x.i] && x.p.FrontEnd == 1,
                $"{x.p.Id} (KCP, on the killed front end) did not move to the other one: {string.Join("; ", x.p.Losses)}"));
            int[] roundsBeforeJoin = players.Select(p => p.RoundCount).ToArray();

            // A silo joins under load.
            await cluster.AddSiloAsync();
            await Task.Delay(3000, TestContext.Current.CancellationToken);
            await stop.CancelAsync();
            await play.WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);

            Assert.All(players.Select((p, i) => (p, i)), x => Assert.True(x.p.RoundCount > roundsBeforeJoin[x.i], $"{x.p.Id} played no round after the silo joined"));
            long worstBack = backAfter.Max();
            int worst = Array.IndexOf(backAfter, worstBack);
            TestContext.Current.TestOutputHelper?.WriteLine($"back in play after the silo kill: median {Median(backAfter)} ms, worst {worstBack} ms; reconnects {players.Sum(p => p.Reconnects)}");
            Assert.True(worstBack <= 2000, $"a player was back in play only {worstBack} ms after the silo kill (median {Median(backAfter)} ms, all: {string.Join(' ', backAfter.Order())}); "
                + $"{players[worst].Id} (killed at {siloKilledAt} ms) lost: {string.Join("; ", players[worst].Losses)}");
        }
        finally
        {
            await stop.CancelAsync();
            await Task.WhenAny(play, Task.Delay(TimeSpan.FromSeconds(20), CancellationToken.None));
        }

        // Each player's last word from the store, through the surviving front end.
        foreach (TablePlayer p in players) await p.SettleUpAsync(TestContext.Current.CancellationToken);
        await using var store = new PostgresStore(cluster.PostgresConnection);
        var audit = await store.AuditAsync();
        foreach (TablePlayer p in players)
        {
            var (balance, rounds, net, credited, orders) = audit[p.Id];
            RoundRecord[] stored = await store.HistoryAsync(p.Id, int.MaxValue);
            Assert.Equal(Enumerable.Range(1, (int)rounds).Select(r => (long)r), stored.Select(r => r.Round)); // no gap, none twice
            foreach (var (number, seen) in p.Rounds) Assert.Equal(seen, stored[number - 1]); // nothing acknowledged is lost or changed
            Assert.InRange(rounds, p.Rounds.Count, p.Rounds.Count + p.UnknownCalls); // no round doubled
            Assert.Equal(store.StartingBalance + net + credited, balance);
            Assert.Equal(balance, p.LastBalance);
            Assert.InRange(orders, p.Credited.Count, p.Ordered.Count); // each order credited once at most
            Assert.Equal(orders * 5_000L, credited);
        }
        Assert.Contains(players, p => p.Reconnects > 0);
    }

    // ms from the kill to the player's first acknowledged round after it.
    private static long BackAfter(TablePlayer p, long killedAt) => p.FirstRoundAfter(killedAt) is { } t ? t - killedAt : long.MaxValue;

    private static long Median(long[] values) => values.Order().ElementAt(values.Length / 2);
}
