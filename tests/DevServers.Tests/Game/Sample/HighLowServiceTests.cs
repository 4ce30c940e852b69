/*
 * Drives the game service through its message handlers without a network, over a real store in a
 * temporary folder. The helpers build a request buffer, pass it with a session to one handler,
 * wait for the reply, check its ids and decode it. A session carries the signed-in player and the
 * open deal from one call to the next, so a round needs login, deal and call in that order. Clock,
 * random source and tokens are supplied by the test, which makes replies predictable, and the
 * teardown checks that message buffers were returned.
 */
using DevServers.Game;
using DevServers.Game.Sample;
using HighLow;
using Main;

namespace DevServers.Tests.Game.Sample;

public sealed class HighLowServiceTests : IDisposable
{
    /// <summary>
    /// Shared by the service's verifier and the tests that sign receipts, so a receipt made here
    /// verifies unless its contents don't match the purchase.
    /// </summary>
    private static readonly byte[] ReceiptKey = "receipt-key-for-tests-only-000000"u8.ToArray();

    private readonly string folder = Path.Combine(Path.GetTempPath(), "highlow-service-" + Guid.NewGuid().ToString("N"));
    private readonly BalanceStore store;
    private readonly HighLowService service;
    /// <summary>
    /// Tracking starts in a field initializer, before the constructor body builds the service, so
    /// buffers taken during a test are counted.
    /// </summary>
    private readonly CSBufferLeases leases = CSBufferLeases.Track();
    /// <summary>
    /// Each reading of the clock moves it on by one. A token shows the value at the moment it is
    /// made: the first login yields "token-1000", so it must make its token before reading the
    /// clock.
    /// </summary>
    private long now = 1_000;

    public HighLowServiceTests()
    {
        store = BalanceStore.Open(Path.Combine(folder, "highlow.db"));
        service = new HighLowService(new HighLowServiceOptions
        {
            Store = store,
            Receipts = new HmacReceiptVerifier(ReceiptKey),
            NowMs = () => now++,
            NewRandom = () => new Random(7),
            NewToken = () => "token-" + now,
        });
    }

    public void Dispose()
    {
        // Buffers are checked first, while the test's work is complete; the store is closed before
        // its folder is deleted, since an open database file can block the deletion.
        leases.AssertAllReturned();
        leases.Dispose();
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    // A call that changes the store is done when its commit is durable: each is waited for, within a bound.
    private static CSBuffer Done(ValueTask<CSBuffer> call)
    {
        // A ValueTask may not be blocked on before it completes, so it is turned into a Task
        // first. A handler that throws surfaces here as an AggregateException.
        Task<CSBuffer> task = call.AsTask();
        Assert.True(task.Wait(10_000), "the call did not complete");
        return task.Result;
    }

    /// <summary>
    /// Sends one request and decodes its reply. A null write leaves the body empty, as for a deal.
    /// Neither buffer is disposed here, yet the teardown wants both back: the handler gives up the
    /// request and HighLowWire.Read the reply.
    /// </summary>
    private static T Ask<T>(HighLowSession session, Func<HighLowSession, CSBuffer, ValueTask<CSBuffer>> handle, ushort sid, Action<CSBuffer>? write, MessageRead<T> read, ushort expectedSid)
    {
        CSBuffer request = HighLowWire.New(sid);
        write?.Invoke(request);
        CSBuffer reply = Done(handle(session, request));
        Assert.Equal(HighLowIds.Mid, reply.mid);
        Assert.Equal(expectedSid, reply.sid);
        return HighLowWire.Read(reply, read);
    }

    private LoginReply Login(HighLowSession s, string id, string token = "") =>
        Ask(s, service.Login, HighLowIds.LoginRequest, new LoginRequest(id, token).Write, LoginReply.Read, HighLowIds.LoginReply);

    private DealReply Deal(HighLowSession s) => Ask(s, service.Deal, HighLowIds.DealRequest, null, DealReply.Read, HighLowIds.DealReply);

    private CallReply Call(HighLowSession s, long stake, HighLowCall call) =>
        Ask(s, service.Call, HighLowIds.CallRequest, new CallRequest(stake, call).Write, CallReply.Read, HighLowIds.CallReply);

    private PurchaseReply Buy(HighLowSession s, string order, string product, string receipt) =>
        Ask(s, service.Purchase, HighLowIds.PurchaseRequest, new PurchaseRequest(order, product, receipt).Write, PurchaseReply.Read, HighLowIds.PurchaseReply);

    /// <summary>
    /// Picks the call with the smaller multiplier, taking 0 as a call not on offer. With 150 for
    /// higher and 300 for lower it picks higher; with 0 for higher it picks lower; a tie goes to
    /// higher.
    /// </summary>
    private static HighLowCall Better(DealReply d) => d.HigherMultiplier > 0 && (d.LowerMultiplier == 0 || d.HigherMultiplier <= d.LowerMultiplier) ? HighLowCall.Higher : HighLowCall.Lower;

    [Fact]
    public void A_round_is_dealt_called_drawn_and_settled_by_the_server()
    {
        var s = service.NewSession();
        LoginReply login = Login(s, "player-1");
        Assert.Equal(new LoginReply(HighLowStatus.Ok, "token-1000", 10_000, 0), login);

        DealReply deal = Deal(s);
        Assert.Equal(HighLowStatus.Ok, deal.Status);
        Assert.Equal(deal, Deal(s)); // asking again shows the same card
        HighLowCall call = Better(deal);
        CallReply result = Call(s, 1_000, call);
        Assert.Equal(HighLowStatus.Ok, result.Status);
        RoundRecord round = result.Round!.Value;
        Assert.Equal(deal.Dealt, round.Dealt);
        Assert.Equal(call == HighLowCall.Higher ? deal.HigherMultiplier : deal.LowerMultiplier, round.Multiplier);
        // The test doesn't assume who wins with this random seed: it works out the result from the
        // drawn card and derives the expected payout, which is 0 on a loss.
        bool won = HighLowRules.Wins(round.Dealt, round.Drawn, call);
        Assert.Equal(won ? 1_000L * round.Multiplier / 100 : 0, round.Payout);
        Assert.Equal(10_000 - 1_000 + round.Payout, result.Balance);
        Assert.Equal(result.Balance, store.Find("player-1")!.Value.Balance);

        // The deal is closed: a second call without a new deal is refused.
        Assert.Equal(HighLowStatus.NoCardDealt, Call(s, 1, call).Status);
    }

    [Theory]
    [InlineData(0, HighLowStatus.StakeTooLow)]
    [InlineData(10_001, HighLowStatus.StakeAboveBalance)]
    [InlineData(-5, HighLowStatus.StakeTooLow)]
    internal void A_refused_stake_leaves_the_card_dealt_and_the_balance_as_it_was(long stake, HighLowStatus expected)
    {
        var s = service.NewSession();
        Login(s, "p");
        DealReply deal = Deal(s);
        // 10,001 is one above the starting balance. The reply holds the unchanged balance and no
        // round, and the deal stays open, so the same card comes back and can still be called.
        Assert.Equal(new CallReply(expected, 10_000, null), Call(s, stake, Better(deal)));
        Assert.Equal(deal.Dealt, Deal(s).Dealt);
        Assert.Equal(HighLowStatus.Ok, Call(s, 10_000, Better(deal)).Status); // the whole balance may go
    }

    [Fact]
    public void Everything_but_login_needs_a_player_and_a_known_id_needs_its_token()
    {
        var s = service.NewSession();
        Assert.Equal(HighLowStatus.NotLoggedIn, Deal(s).Status);
        Assert.Equal(HighLowStatus.NotLoggedIn, Call(s, 1, HighLowCall.Higher).Status);
        string token = Login(s, "p").Token;
        var thief = service.NewSession();
        Assert.Equal(HighLowStatus.LoginRefused, Login(thief, "p", "guess").Status);
        // A refused login must not leave the session tied to the player it named.
        Assert.Equal(HighLowStatus.NotLoggedIn, Deal(thief).Status);
        Assert.Equal(new LoginReply(HighLowStatus.Ok, token, 10_000, 0), Login(service.NewSession(), "p", token));
        Assert.Equal(HighLowStatus.BadRequest, Login(service.NewSession(), "").Status);
        Assert.Equal(HighLowStatus.BadRequest, Login(service.NewSession(), "tab\there").Status);
    }

    [Fact]
    public void Malformed_requests_get_a_bad_request_reply_and_unknown_ones_none()
    {
        var s = service.NewSession();
        Login(s, "p");
        CSBuffer shortCall = HighLowWire.New(HighLowIds.CallRequest);
        // Only 4 bytes are written, so reading the stake runs out of data.
        shortCall.WriteInt32(5); // a stake needs 8 bytes
        Assert.Equal(HighLowStatus.BadRequest, HighLowWire.Read(Done(service.Call(s, shortCall)), CallReply.Read).Status);
        CSBuffer badCall = HighLowWire.New(HighLowIds.CallRequest);
        new CallRequest(5, (HighLowCall)9).Write(badCall);
        // A card is dealt first, so that the refusal comes from the unknown call value 9 and not
        // from a missing deal.
        Deal(s);
        Assert.Equal(HighLowStatus.BadRequest, HighLowWire.Read(Done(service.Call(s, badCall)), CallReply.Read).Status);
        var table = new GameHandlerTable();
        HighLowHandlers.Register(table, service);
        Assert.Equal(6, table.Count);
        Assert.False(table.TryGet(HighLowIds.Mid, 99, out _));
    }

    [Fact]
    public void A_full_history_is_more_than_a_kilobyte_and_the_server_tells_which_client_rounds_differ()
    {
        var s = service.NewSession();
        Login(s, "p");
        // Staking 10 for 45 rounds can lose 450 at worst, so the balance of 10,000 never runs out.
        // History keeps to the newest 40, which are rounds 6 to 45.
        for (int i = 0; i < 45; i++)
        {
            DealReply deal = Deal(s);
            Assert.Equal(HighLowStatus.Ok, Call(s, 10, Better(deal)).Status);
        }
        RoundRecord[] all = store.History("p", 40);
        // The client copy holds rounds 6 to 44, and index 3 is round 9. Only that altered round
        // counts as differing; round 45, which the client lacks, does not.
        var held = all.Take(39).ToList();
        held[3] = held[3] with { Payout = held[3].Payout + 1 };      // a client copy that does not match
        CSBuffer request = HighLowWire.New(HighLowIds.HistoryRequest);
        new HistoryRequest(held).Write(request);
        Assert.True(request.Length > 1024, $"the history request is {request.Length} bytes");
        CSBuffer replyBuffer = Done(service.History(s, request));
        Assert.True(replyBuffer.Length > 1024, $"the history reply is {replyBuffer.Length} bytes");
        HistoryReply reply = HighLowWire.Read(replyBuffer, HistoryReply.Read);
        Assert.Equal(1, reply.Differed);
        Assert.Equal(Enumerable.Range(6, 40).Select(i => (long)i), reply.Rounds.Select(r => r.Round));
        Assert.Equal(all, reply.Rounds);
    }

    [Fact]
    public void A_signed_purchase_is_credited_once_and_forged_or_unknown_ones_never()
    {
        var s = service.NewSession();
        Login(s, "p");
        string receipt = HmacReceiptVerifier.Sign(ReceiptKey, "p", "order-7", "coins.medium");
        // The medium pack adds 50,000 to the starting 10,000. Sending the same order again is
        // still Ok, but credits 0 and is marked as a repeat.
        Assert.Equal(new PurchaseReply(HighLowStatus.Ok, "order-7", 50_000, 60_000, false), Buy(s, "order-7", "coins.medium", receipt));
        Assert.Equal(new PurchaseReply(HighLowStatus.Ok, "order-7", 0, 60_000, true), Buy(s, "order-7", "coins.medium", receipt));
        // A receipt for another product, another player, no receipt, an unknown product.
        Assert.Equal(HighLowStatus.PurchaseRefused, Buy(s, "order-7", "coins.large", receipt).Status);
        Assert.Equal(HighLowStatus.PurchaseRefused, Buy(s, "order-8", "coins.small", HmacReceiptVerifier.Sign(ReceiptKey, "q", "order-8", "coins.small")).Status);
        Assert.Equal(HighLowStatus.PurchaseRefused, Buy(s, "order-9", "coins.small", "").Status);
        // This receipt is correctly signed for the right player and order, so only the unknown
        // product can cause the refusal.
        Assert.Equal(HighLowStatus.PurchaseRefused, Buy(s, "order-9", "gold", HmacReceiptVerifier.Sign(ReceiptKey, "p", "order-9", "gold")).Status);
        // After all the refusals the balance still shows the single credit.
        Assert.Equal(60_000, store.Find("p")!.Value.Balance);
    }
}
