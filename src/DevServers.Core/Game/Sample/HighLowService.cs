/*
 * Turns request buffers of the high-low game into reply buffers, checking sign-in, stakes and
 * receipts on the way. Each public method decodes its body through TryRead and passes the message
 * to the private overload of the same name, which works on the session and the store and answers
 * through Reply or Refusal. The session holds the signed-in id and the seat with its open card,
 * while balances, streaks and rounds are in the store, reached through the options. Login must
 * succeed before other requests do more than get NotLoggedIn, and a call needs an earlier deal.
 */
using HighLow;
using Main;

namespace DevServers.Game.Sample;

/// <summary>
/// The high-low table's message handlers, apart from any transport: one method per request, a request buffer
/// in, a reply buffer out. The server deals, draws and settles; the client only asks. Every request buffer is
/// released here; the reply belongs to the caller, who sends it.
/// </summary>
internal sealed class HighLowService
{
    private readonly HighLowServiceOptions o;

    public HighLowService(HighLowServiceOptions options) => o = options;

    /// <summary>
    /// Each seat gets its own random source and so its own deck, which the Deck constructor
    /// shuffles at once.
    /// </summary>
    public HighLowSession NewSession() => new(new HighLowTable(o.NewRandom()));

    // Each is the handler of its own (mid, sid); a body that does not fit its layout gets its reply with BadRequest.

    public CSBuffer Login(HighLowSession session, CSBuffer request) =>
        TryRead(request, LoginRequest.Read, out LoginRequest m) ? Login(session, m) : Refusal(HighLowIds.LoginRequest, HighLowStatus.BadRequest);

    public CSBuffer Deal(HighLowSession session, CSBuffer request) =>
        TryRead(request, NoBody, out _) ? Deal(session) : Refusal(HighLowIds.DealRequest, HighLowStatus.BadRequest);

    public CSBuffer Call(HighLowSession session, CSBuffer request) =>
        TryRead(request, CallRequest.Read, out CallRequest m) ? Call(session, m) : Refusal(HighLowIds.CallRequest, HighLowStatus.BadRequest);

    public CSBuffer History(HighLowSession session, CSBuffer request) =>
        TryRead(request, HistoryRequest.Read, out HistoryRequest m) ? History(session, m) : Refusal(HighLowIds.HistoryRequest, HighLowStatus.BadRequest);

    public CSBuffer Purchase(HighLowSession session, CSBuffer request) =>
        TryRead(request, PurchaseRequest.Read, out PurchaseRequest m) ? Purchase(session, m) : Refusal(HighLowIds.PurchaseRequest, HighLowStatus.BadRequest);

    public CSBuffer Balance(HighLowSession session, CSBuffer request) =>
        TryRead(request, NoBody, out _) ? Balance(session) : Refusal(HighLowIds.BalanceRequest, HighLowStatus.BadRequest);

    /// <summary>Reads the whole body and releases the buffer; false for a body that does not fit the layout.</summary>
    private static bool TryRead<T>(CSBuffer request, MessageRead<T> read, out T message)
    {
        // Only a FormatException becomes BadRequest, such as the one RoundList.Read throws for too
        // long a list; other exceptions go on to the caller.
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
    /// Reader for requests without fields: it consumes nothing, and its result only satisfies the
    /// delegate and is discarded.
    /// </summary>
    private static int NoBody(ref MessageReader _) => 0;

    private CSBuffer Login(HighLowSession session, LoginRequest m)
    {
        if (!IsPlayerId(m.PlayerId)) return Refusal(HighLowIds.LoginRequest, HighLowStatus.BadRequest);
        // Made before the store is asked, because only the store knows whether the player is new;
        // for a known player it is thrown away.
        string fresh = o.NewToken();
        var (status, account, created) = o.Store.Login(m.PlayerId, m.Token, fresh, o.NowMs());
        if (status != HighLowStatus.Ok) return Refusal(HighLowIds.LoginRequest, status);
        // A new player gets the fresh token; a known one keeps the token it proved.
        string token = created ? fresh : m.Token;
        // Set only after an Ok from the store, so a failed login leaves an earlier sign-in
        // standing. The seat stays the same, open card included.
        session.PlayerId = m.PlayerId;
        return Reply(HighLowIds.LoginReply, new LoginReply(HighLowStatus.Ok, token, account.Balance, account.Streak).Write);
    }

    private CSBuffer Deal(HighLowSession session)
    {
        if (session.PlayerId is not { } player) return Refusal(HighLowIds.DealRequest, HighLowStatus.NotLoggedIn);
        int streak = o.Store.Find(player)?.Streak ?? 0;
        // Must come before the multipliers are read: MultiplierFor prices the open card and gives
        // 0 when there is none.
        Card card = session.Table.Deal();
        var reply = new DealReply(HighLowStatus.Ok, card,
            session.Table.MultiplierFor(HighLowCall.Higher, streak), session.Table.MultiplierFor(HighLowCall.Lower, streak), session.Table.CardsLeft);
        return Reply(HighLowIds.DealReply, reply.Write);
    }

    private CSBuffer Call(HighLowSession session, CallRequest m)
    {
        if (session.PlayerId is not { } player) return Refusal(HighLowIds.CallRequest, HighLowStatus.NotLoggedIn);
        // The call is a raw byte cast to the enum, so undefined values can arrive here. Without
        // this check CountBeyond and Wins would treat them as Lower.
        if (m.Call is not (HighLowCall.Higher or HighLowCall.Lower)) return Refusal(HighLowIds.CallRequest, HighLowStatus.BadRequest, Balance(player));
        HighLowTable table = session.Table;
        if (table.Dealt is null) return Refusal(HighLowIds.CallRequest, HighLowStatus.NoCardDealt, Balance(player));
        // Throws if the store has no such account; the id got into the session only through a
        // login the store accepted.
        PlayerAccount account = o.Store.Find(player)!.Value;
        // Checked before drawing, so a refused stake leaves the dealt card open for another try.
        if (m.Stake < HighLowRules.MinStake) return Refusal(HighLowIds.CallRequest, HighLowStatus.StakeTooLow, account.Balance);
        // Staking exactly the whole balance is allowed.
        if (m.Stake > account.Balance) return Refusal(HighLowIds.CallRequest, HighLowStatus.StakeAboveBalance, account.Balance);
        // Zero means no remaining card wins or the call is too sure: 47 winning of 48 gives 48 *
        // 96 / 47 = 98, below the minimum of 101.
        if (table.MultiplierFor(m.Call, account.Streak) <= 0) return Refusal(HighLowIds.CallRequest, HighLowStatus.CallNotOffered, account.Balance);

        // The multiplier is taken before the draw: it prices the deck the player saw.
        int streakBefore = account.Streak;
        // With 24 winning cards of 48 and a streak of 2, the fair part is 48 * 96 / 24 = 192, and
        // the 20 % bonus makes it 230 after rounding down.
        int multiplier = table.MultiplierFor(m.Call, streakBefore);
        // Closes the deal before settling, so whatever status Settle returns, the next call needs
        // a new deal. The deck cannot be empty, since a positive multiplier needs cards left.
        var (dealt, drawn) = table.Draw();
        bool won = HighLowRules.Wins(dealt, drawn, m.Call);
        // The lambda gives the quoted multiplier only for the streak it was priced with, and 0 for
        // any other, as the same player may be playing on another connection.
        var (status, balance, round) = o.Store.Settle(player, m.Stake, m.Call, dealt, drawn, won,
            streak => streak == streakBefore ? multiplier : 0, o.NowMs());
        return Reply(HighLowIds.CallReply, new CallReply(status, balance, round).Write);
    }

    private CSBuffer History(HighLowSession session, HistoryRequest m)
    {
        if (session.PlayerId is not { } player) return Refusal(HighLowIds.HistoryRequest, HighLowStatus.NotLoggedIn);
        RoundRecord[] rounds = o.Store.History(player, HighLowIds.HistoryLength);
        var known = new Dictionary<long, RoundRecord>(rounds.Length);
        foreach (var r in rounds) known[r.Round] = r;
        int differed = 0;
        foreach (var held in m.Held)
        {
            // Counts only the client's rounds: if it holds 1 and 2 and the server returns 2 and 3,
            // round 1 counts and round 3 does not.
            if (!known.TryGetValue(held.Round, out var mine) || mine != held) differed++;
        }
        return Reply(HighLowIds.HistoryReply, new HistoryReply(HighLowStatus.Ok, differed, rounds).Write);
    }

    private CSBuffer Purchase(HighLowSession session, PurchaseRequest m)
    {
        if (session.PlayerId is not { } player) return Refusal(HighLowIds.PurchaseRequest, HighLowStatus.NotLoggedIn);
        long balance = Balance(player);
        // The checks stop at the first failure, so the receipt is verified only for a non-empty
        // order and a known product.
        if (m.OrderId.Length == 0 || !o.Products.TryGetCoins(m.ProductId, out long coins) || !o.Receipts.Verify(player, m.OrderId, m.ProductId, m.Receipt))
        {
            // Written out instead of using Refusal, which would send an empty order id.
            return Reply(HighLowIds.PurchaseReply, new PurchaseReply(HighLowStatus.PurchaseRefused, m.OrderId, 0, balance, false).Write);
        }
        var (status, after, already) = o.Store.Credit(player, m.OrderId, m.ProductId, coins, o.NowMs());
        // A repeated order reports 0 coins credited.
        long credited = status == HighLowStatus.Ok && !already ? coins : 0;
        return Reply(HighLowIds.PurchaseReply, new PurchaseReply(status, m.OrderId, credited, after, already).Write);
    }

    private CSBuffer Balance(HighLowSession session)
    {
        if (session.PlayerId is not { } player) return Refusal(HighLowIds.BalanceRequest, HighLowStatus.NotLoggedIn);
        PlayerAccount account = o.Store.Find(player)!.Value;
        return Reply(HighLowIds.BalanceReply, new BalanceReply(HighLowStatus.Ok, account.Balance, account.Streak).Write);
    }

    private long Balance(string player) => o.Store.Find(player)?.Balance ?? 0;

    /// <summary>The reply of <paramref name="requestSid"/> with a failure status and empty fields.</summary>
    private static CSBuffer Refusal(ushort requestSid, HighLowStatus status, long balance = 0)
    {
        // Login, deal and history replies have no use for the balance argument and drop it.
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
        CSBuffer bf = HighLowWire.New(sid);
        write(bf);
        return bf;
    }

    /// <summary>1 to 64 UTF-8 bytes, no control characters.</summary>
    internal static bool IsPlayerId(string id)
    {
        // The limit is in bytes, not characters: 33 two-byte letters make 66 and are refused.
        if (id.Length == 0 || System.Text.Encoding.UTF8.GetByteCount(id) > LoginRequest.MaxIdBytes) return false;
        foreach (char c in id)
        {
            // A newline also separates the fields of the signed receipt message, so an id
            // containing one would blur where the id ends.
            if (char.IsControl(c)) return false;
        }
        return true;
    }
}
