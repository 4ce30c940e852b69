using ClusterRuns;
using HighLow;

namespace Cluster.Tests;

/// <summary>Sessions across front ends: the newest login of a player is the only one the player's grain serves.</summary>
public sealed class SessionTests
{
    [Fact]
    public async Task A_login_on_another_front_end_ends_the_older_session_and_a_request_before_login_is_refused()
    {
        Need.Cluster();
        await using LocalCluster cluster = await LocalCluster.StartAsync(Need.Options(1, 2), TestContext.Current.CancellationToken);
        var cancel = TestContext.Current.CancellationToken;
        // A fresh cluster's first grain call can outlast the front end's call deadline on a loaded machine, and the
        // connection goes with it (as a client would, this one signs in again): one player first, with retries.
        await new TablePlayer("first-in", f => cluster.FrontEnds[f].TcpPort, 2).SettleUpAsync(cancel);
        var old = new TablePlayer("traveller", f => cluster.FrontEnds[f].TcpPort, 2) { FrontEnd = 0 };
        await old.SignInAsync(cancel);
        DealReply deal = await old.AskAsync(HighLowIds.DealRequest, null, DealReply.Read, cancel);
        Assert.Equal(HighLowStatus.Ok, deal.Status);
        HighLowCall offered = deal.HigherMultiplier > 0 ? HighLowCall.Higher : HighLowCall.Lower;

        // The same player signs in on the other front end (the first one's connection is still open, as a zombie's is).
        var current = new TablePlayer("traveller", f => cluster.FrontEnds[f].TcpPort, 2) { FrontEnd = 1, Token = old.Token };
        await current.SignInAsync(cancel);
        Assert.Equal(HighLowStatus.NotLoggedIn, (await old.AskAsync(HighLowIds.BalanceRequest, null, BalanceReply.Read, cancel)).Status);
        Assert.Equal(HighLowStatus.NotLoggedIn, (await old.AskAsync(HighLowIds.CallRequest, new CallRequest(10, HighLowCall.Higher).Write, CallReply.Read, cancel)).Status);
        Assert.Equal(new BalanceReply(HighLowStatus.Ok, 10_000, 0), await current.AskAsync(HighLowIds.BalanceRequest, null, BalanceReply.Read, cancel));
        // The open deal belongs to the player's seat, not to the front end: the new session can call it.
        CallReply called = await current.AskAsync(HighLowIds.CallRequest, new CallRequest(10, offered).Write, CallReply.Read, cancel);
        Assert.Equal((HighLowStatus.Ok, deal.Dealt), (called.Status, called.Round?.Dealt));

        // A front end answers a request before any login itself, and refuses a login that names no valid player.
        var stranger = new TablePlayer("", f => cluster.FrontEnds[f].TcpPort, 2);
        await stranger.ConnectAsync(cancel);
        Assert.Equal(HighLowStatus.NotLoggedIn, (await stranger.AskAsync(HighLowIds.BalanceRequest, null, BalanceReply.Read, cancel)).Status);
        Assert.Equal(HighLowStatus.BadRequest, (await stranger.AskAsync(HighLowIds.LoginRequest, new LoginRequest("", "").Write, LoginReply.Read, cancel)).Status);
    }
}
