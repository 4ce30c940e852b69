/*
 * Turns one high-low request buffer into one reply buffer. HandleAsync picks a handler by sub id;
 * its public overload decodes the body, and the private overload of the same name checks the
 * sign-in, works on the store and the session's table, and encodes the answer. Login has to
 * succeed first, since it sets the PlayerId the other handlers require, and Call needs a dealt
 * card on the table. Expected failures come back as a status in the reply, while store exceptions
 * reach the caller through the returned task. Session state is changed without locks, so a caller
 * runs one request per session at a time, as HighLowHandlers does.
 */
using HighLow;
using Main;

namespace DevServers.Game.Sample;

/// <summary>
/// The high-low table's message handlers, apart from any transport and any store: one method per request, a
/// request buffer in, a reply buffer out. The server deals, draws and settles; the client only asks. Every request
/// buffer is released here; the reply belongs to the caller, who sends it.
/// </summary>
public sealed class HighLowService : IHighLowGame
{
    private readonly HighLowServiceOptions o;

    public HighLowService(HighLowServiceOptions options) => o = options;

    public HighLowSession NewSession() => new(new HighLowTable(o.NewRandom()));

    /// <summary>
    /// When no await has to wait, the returned task is already complete, and the loop in
    /// HighLowHandlers goes straight on to the next request instead of posting back to the server.
    /// </summary>
    public ValueTask<CSBuffer> HandleAsync(HighLowSession session, CSBuffer request)
    {
        switch (request.sid)
        {
            case HighLowIds.LoginRequest: return Login(session, request);
            case HighLowIds.DealRequest: return Deal(session, request);
            case HighLowIds.CallRequest: return Call(session, request);
            case HighLowIds.HistoryRequest: return History(session, request);
            case HighLowIds.PurchaseRequest: return Purchase(session, request);
            case HighLowIds.BalanceRequest: return Balance(session, request);
            default:
                // The sub id is copied out before the buffer is released. An unknown one falls to
                // the last arm of Refusal and so is answered as a balance reply with BadRequest.
                ushort sid = request.sid;
                request.Dispose();
                return new(Refusal(sid, HighLowStatus.BadRequest));
        }
    }

    /// <summary>The request sub ids the table answers.</summary>
    public static ReadOnlySpan<ushort> Requests =>
        [HighLowIds.LoginRequest, HighLowIds.DealRequest, HighLowIds.CallRequest, HighLowIds.HistoryRequest, HighLowIds.PurchaseRequest, HighLowIds.BalanceRequest];

    // Each is the handler of its own (mid, sid); a body that does not fit its layout gets its reply with BadRequest.

    public ValueTask<CSBuffer> Login(HighLowSession session, CSBuffer request) =>
        TryRead(request, LoginRequest.Read, out LoginRequest m) ? Login(session, m) : new(Refusal(HighLowIds.LoginRequest, HighLowStatus.BadRequest));

    public ValueTask<CSBuffer> Deal(HighLowSession session, CSBuffer request) =>
        TryRead(request, NoBody, out _) ? Deal(session) : new(Refusal(HighLowIds.DealRequest, HighLowStatus.BadRequest));

    public ValueTask<CSBuffer> Call(HighLowSession session, CSBuffer request) =>
        TryRead(request, CallRequest.Read, out CallRequest m) ? Call(session, m) : new(Refusal(HighLowIds.CallRequest, HighLowStatus.BadRequest));

    public ValueTask<CSBuffer> History(HighLowSession session, CSBuffer request) =>
        TryRead(request, HistoryRequest.Read, out HistoryRequest m) ? History(session, m) : new(Refusal(HighLowIds.HistoryRequest, HighLowStatus.BadRequest));

    public ValueTask<CSBuffer> Purchase(HighLowSession session, CSBuffer request) =>
        TryRead(request, PurchaseRequest.Read, out PurchaseRequest m) ? Purchase(session, m) : new(Refusal(HighLowIds.PurchaseRequest, HighLowStatus.BadRequest));

    public ValueTask<CSBuffer> Balance(HighLowSession session, CSBuffer request) =>
        TryRead(request, NoBody, out _) ? Balance(session) : new(Refusal(HighLowIds.BalanceRequest, HighLowStatus.BadRequest));

    /// <summary>Reads the whole body and releases the buffer; false for a body that does not fit the layout.</summary>
    private static bool TryRead<T>(CSBuffer request, MessageRead<T> read, out T message)
    {
        // There is no Dispose here because the release is left to HighLowWire.Read. Only
        // FormatException becomes false; any other exception goes on to the caller.
        try
        {
            message = HighLowWire.Read(request, read);
            return true;
        }
        catch (FormatException)
        {
            message = default!;
            return false;
        }
    }

    /// <summary>
    /// Stands in as the reader for requests without fields; the 0 only gives TryRead a type to
    /// return, and callers discard it.
    /// </summary>
    private static int NoBody(ref MessageReader _) => 0;

    private async ValueTask<CSBuffer> Login(HighLowSession session, LoginRequest m)
    {
        if (!IsPlayerId(m.PlayerId)) return Refusal(HighLowIds.LoginRequest, HighLowStatus.BadRequest);
        // Made on every login, because the store decides within the one LoginAsync call whether
        // the player is new and needs a token ready by then.
        string fresh = o.NewToken();
        var (status, account, created) = await o.Store.LoginAsync(m.PlayerId, m.Token, fresh, o.NowMs()).ConfigureAwait(false);
        if (status != HighLowStatus.Ok) return Refusal(HighLowIds.LoginRequest, status);
        // A new player gets the fresh token; a known one keeps the token it proved.
        string token = created ? fresh : m.Token;
        // Set only after the store said Ok, so a failed login leaves the session with whichever
        // player it had before.
        session.PlayerId = m.PlayerId;
        return Reply(HighLowIds.LoginReply, new LoginReply(HighLowStatus.Ok, token, account.Balance, account.Streak).Write);
    }

    private async ValueTask<CSBuffer> Deal(HighLowSession session)
    {
        if (session.PlayerId is not { } player) return Refusal(HighLowIds.DealRequest, HighLowStatus.NotLoggedIn);
        // Read before the deal, so a failing store leaves the table untouched. The streak only
        // prices the two offers shown; Call reads it again.
        int streak = (await o.Store.FindAsync(player).ConfigureAwait(false))?.Streak ?? 0;
        Card card = session.Table.Deal();
        // Built after Deal, since the offers depend on the card just dealt and the cards left
        // behind it.
        var reply = new DealReply(HighLowStatus.Ok, card,
            session.Table.MultiplierFor(HighLowCall.Higher, streak), session.Table.MultiplierFor(HighLowCall.Lower, streak), session.Table.CardsLeft);
        return Reply(HighLowIds.DealReply, reply.Write);
    }

    private async ValueTask<CSBuffer> Call(HighLowSession session, CallRequest m)
    {
        if (session.PlayerId is not { } player) return Refusal(HighLowIds.CallRequest, HighLowStatus.NotLoggedIn);
        // The value comes off the wire and may be neither name; without this check
        // HighLowRules.Wins would judge it as Lower.
        if (m.Call is not (HighLowCall.Higher or HighLowCall.Lower)) return Refusal(HighLowIds.CallRequest, HighLowStatus.BadRequest, await BalanceOf(player).ConfigureAwait(false));
        HighLowTable table = session.Table;
        if (table.Dealt is null) return Refusal(HighLowIds.CallRequest, HighLowStatus.NoCardDealt, await BalanceOf(player).ConfigureAwait(false));
        PlayerAccount account = await AccountOf(player).ConfigureAwait(false);
        // Checked before drawing, so a refused stake leaves the dealt card open for another try.
        if (m.Stake < HighLowRules.MinStake) return Refusal(HighLowIds.CallRequest, HighLowStatus.StakeTooLow, account.Balance);
        if (m.Stake > account.Balance) return Refusal(HighLowIds.CallRequest, HighLowStatus.StakeAboveBalance, account.Balance);
        // A call that is nearly sure is priced at 0: by HighLowRules.Multiplier, 20 winning cards
        // of 21 left give 21 * 96 / 20 = 100, below the minimum of 101.
        if (table.MultiplierFor(m.Call, account.Streak) <= 0) return Refusal(HighLowIds.CallRequest, HighLowStatus.CallNotOffered, account.Balance);

        // The multiplier is taken before the draw: it prices the deck the player saw.
        int streakBefore = account.Streak;
        int multiplier = table.MultiplierFor(m.Call, streakBefore);
        // Nothing below puts the cards back, so every check that may refuse the call has to stay
        // above this line.
        var (dealt, drawn) = table.Draw();
        bool won = HighLowRules.Wins(dealt, drawn, m.Call);
        // The store hands the lambda the streak it finds while settling. If that differs from the
        // one priced above, for instance after a round in another session of the player, the
        // lambda gives 0 instead of a price for the wrong streak.
        var (status, balance, round) = await o.Store.SettleAsync(player, m.Stake, m.Call, dealt, drawn, won,
            streak => streak == streakBefore ? multiplier : 0, o.NowMs()).ConfigureAwait(false);
        return Reply(HighLowIds.CallReply, new CallReply(status, balance, round).Write);
    }

    private async ValueTask<CSBuffer> History(HighLowSession session, HistoryRequest m)
    {
        if (session.PlayerId is not { } player) return Refusal(HighLowIds.HistoryRequest, HighLowStatus.NotLoggedIn);
        RoundRecord[] rounds = await o.Store.HistoryAsync(player, HighLowIds.HistoryLength).ConfigureAwait(false);
        var known = new Dictionary<long, RoundRecord>(rounds.Length);
        foreach (var r in rounds) known[r.Round] = r;
        int differed = 0;
        foreach (var held in m.Held)
        {
            // Counts held rounds that are unknown or differ, not rounds the client lacks. With 5,
            // 6 and 7 read from the store and 4, an altered 6 and 7 held, the result is 2.
            if (!known.TryGetValue(held.Round, out var mine) || mine != held) differed++;
        }
        return Reply(HighLowIds.HistoryReply, new HistoryReply(HighLowStatus.Ok, differed, rounds).Write);
    }

    private async ValueTask<CSBuffer> Purchase(HighLowSession session, PurchaseRequest m)
    {
        if (session.PlayerId is not { } player) return Refusal(HighLowIds.PurchaseRequest, HighLowStatus.NotLoggedIn);
        long balance = await BalanceOf(player).ConfigureAwait(false);
        // The coins come from the product list, never from the client, and the receipt is verified
        // last, only for a known product and a non-empty order id.
        if (m.OrderId.Length == 0 || !o.Products.TryGetCoins(m.ProductId, out long coins) || !o.Receipts.Verify(player, m.OrderId, m.ProductId, m.Receipt))
        {
            return Reply(HighLowIds.PurchaseReply, new PurchaseReply(HighLowStatus.PurchaseRefused, m.OrderId, 0, balance, false).Write);
        }
        var (status, after, already) = await o.Store.CreditAsync(player, m.OrderId, m.ProductId, coins, o.NowMs()).ConfigureAwait(false);
        // A repeated order reports 0 credited beside the current balance, so a client adding up
        // credits does not count it twice.
        long credited = status == HighLowStatus.Ok && !already ? coins : 0;
        return Reply(HighLowIds.PurchaseReply, new PurchaseReply(status, m.OrderId, credited, after, already).Write);
    }

    private async ValueTask<CSBuffer> Balance(HighLowSession session)
    {
        if (session.PlayerId is not { } player) return Refusal(HighLowIds.BalanceRequest, HighLowStatus.NotLoggedIn);
        PlayerAccount account = await AccountOf(player).ConfigureAwait(false);
        return Reply(HighLowIds.BalanceReply, new BalanceReply(HighLowStatus.Ok, account.Balance, account.Streak).Write);
    }

    /// <summary>
    /// A missing row reads as 0 here, while AccountOf throws.
    /// </summary>
    private async ValueTask<long> BalanceOf(string player) => (await o.Store.FindAsync(player).ConfigureAwait(false))?.Balance ?? 0;

    // A signed-in player's row cannot go: only logins make rows, and nothing deletes them.
    private async ValueTask<PlayerAccount> AccountOf(string player) =>
        await o.Store.FindAsync(player).ConfigureAwait(false) ?? throw new InvalidOperationException($"No player '{player}' in the store.");

    /// <summary>The reply of <paramref name="requestSid"/> with a failure status and empty fields (a host refuses a request it cannot pass on with it).</summary>
    public static CSBuffer Refusal(ushort requestSid, HighLowStatus status, long balance = 0)
    {
        return requestSid switch
        {
            HighLowIds.LoginRequest => Reply(HighLowIds.LoginReply, new LoginReply(status, "", 0, 0).Write),
            HighLowIds.DealRequest => Reply(HighLowIds.DealReply, new DealReply(status, default, 0, 0, 0).Write),
            HighLowIds.CallRequest => Reply(HighLowIds.CallReply, new CallReply(status, balance, null).Write),
            HighLowIds.HistoryRequest => Reply(HighLowIds.HistoryReply, new HistoryReply(status, 0, []).Write),
            HighLowIds.PurchaseRequest => Reply(HighLowIds.PurchaseReply, new PurchaseReply(status, "", 0, balance, false).Write),
            _ => Reply(HighLowIds.BalanceReply, new BalanceReply(status, balance, 0).Write),
        };
    }

    private static CSBuffer Reply(ushort sid, Action<CSBuffer> write)
    {
        // The buffer must carry the reply's sub id from the start, because HighLowHandlers sends
        // it under the ids it finds in the buffer.
        CSBuffer bf = HighLowWire.New(sid);
        write(bf);
        return bf;
    }

    /// <summary>1 to 64 UTF-8 bytes, no control characters.</summary>
    public static bool IsPlayerId(string id)
    {
        // The limit is in bytes, not characters: 40 letters "é" take 80 bytes and are refused.
        if (id.Length == 0 || System.Text.Encoding.UTF8.GetByteCount(id) > LoginRequest.MaxIdBytes) return false;
        foreach (char c in id)
        {
            if (char.IsControl(c)) return false;
        }
        return true;
    }
}
