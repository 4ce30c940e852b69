using HighLow;

namespace DevServers.Game.Sample;

/// <summary>
/// Puts the high-low table's handlers into a game server's message table (replacing earlier ones, so a server
/// restarted with its predecessor's table serves the new store); each connection gets its own seat.
/// </summary>
internal static class HighLowHandlers
{
    private static readonly ushort[] Requests =
        [HighLowIds.LoginRequest, HighLowIds.DealRequest, HighLowIds.CallRequest, HighLowIds.HistoryRequest, HighLowIds.PurchaseRequest, HighLowIds.BalanceRequest];

    public static void Register(GameServer server, HighLowService service)
    {
        foreach (ushort sid in Requests)
        {
            server.Handlers.Set(HighLowIds.Mid, sid, (player, request) =>
            {
                if (player.State is not HighLowSession session)
                {
                    session = service.NewSession();
                    player.State = session;
                }
                if (service.Handle(session, request) is { } reply) player.Send(reply.mid, reply.sid, reply);
            });
        }
    }

    /// <summary>Every request of the table is taken and dropped unanswered.</summary>
    public static void Silence(GameServer server)
    {
        foreach (ushort sid in Requests) server.Handlers.Set(HighLowIds.Mid, sid, static (_, request) => request.Dispose());
    }
}
