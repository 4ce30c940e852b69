using DevServers.Game.Sample;
using HighLow;
using Orleans.Placement;

namespace Cluster;

/// <summary>
/// A player's seat in the cluster: the table's own rules (<see cref="HighLowService"/>) on a <see cref="PlayerLedger"/>,
/// and the open deal in memory. The session epoch fences a front end that lost its players: after a newer login its
/// calls are refused. A new activation (its silo died) takes a caller whose epoch is still the stored one, so players
/// carry on; only the open deal is lost, and the next call on it is answered NoCardDealt.
/// </summary>
// Placed on the silo the first call enters by: a front end sends each grain's calls through the same gateway silo,
// so its later calls are served there, with no second hop to another silo (with random placement two calls in
// three were forwarded, and three silos spent more CPU per round than one).
[PreferLocalPlacement]
public sealed class PlayerGrain : Grain, IPlayerGrain
{
    private readonly PlayerLedger ledger;
    private readonly HighLowService game;
    private readonly HighLowSession session;

    public PlayerGrain(PostgresStore store)
    {
        ledger = new PlayerLedger(store, this.GetPrimaryKeyString());
        game = new HighLowService(new HighLowServiceOptions { Store = ledger, Receipts = new SimulatedStoreVerifier() });
        session = game.NewSession();
    }

    public async Task<TableReply> Login(byte[] body)
    {
        TableReply reply = await Handle(HighLowIds.LoginRequest, body);
        // The reply's first byte is its status.
        if (reply.Body.Length > 0 && reply.Body[0] == (byte)HighLowStatus.Ok)
        {
            session.Epoch = ledger.Epoch;
            return reply with { Epoch = session.Epoch };
        }
        return reply;
    }

    public async Task<TableReply> Call(long epoch, ushort sid, byte[] body)
    {
        if (sid == HighLowIds.LoginRequest) return await Login(body);
        if (session.PlayerId is null || session.Epoch != epoch)
        {
            // A session is the stored epoch's, whichever activation holds it.
            if (epoch <= 0 || !await ledger.ReloadAsync() || ledger.Epoch != epoch)
            {
                return Reply(HighLowService.Refusal(sid, HighLowStatus.NotLoggedIn), 0);
            }
            session.PlayerId = this.GetPrimaryKeyString();
            session.Epoch = epoch;
        }
        return await Handle(sid, body);
    }

    private static TableReply Reply(Main.CSBuffer reply, long epoch)
    {
        ushort sid = reply.sid;
        return new TableReply(sid, TableBytes.Take(reply), epoch);
    }

    private async Task<TableReply> Handle(ushort sid, byte[] body)
    {
        try
        {
            return Reply(await game.HandleAsync(session, TableBytes.Message(sid, body)), session.Epoch);
        }
        catch (PostgresStore.StaleRoundException)
        {
            // Another activation of this player wrote meanwhile: this one steps aside.
            DeactivateOnIdle();
            throw;
        }
    }
}
