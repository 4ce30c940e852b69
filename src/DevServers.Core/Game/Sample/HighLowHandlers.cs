using HighLow;
using Main;

namespace DevServers.Game.Sample;

/// <summary>
/// Puts the high-low table's handlers into a game server's message table, each request on its own (mid, sid)
/// (replacing earlier ones, so a server restarted with its predecessor's table serves the new store); each
/// connection gets its own seat.
/// </summary>
internal static class HighLowHandlers
{
    private delegate CSBuffer Request(HighLowService service, HighLowSession session, CSBuffer request);

    private static readonly (ushort Sid, Request Handle)[] Requests =
    [
        (HighLowIds.LoginRequest, static (service, session, request) => service.Login(session, request)),
        (HighLowIds.DealRequest, static (service, session, request) => service.Deal(session, request)),
        (HighLowIds.CallRequest, static (service, session, request) => service.Call(session, request)),
        (HighLowIds.HistoryRequest, static (service, session, request) => service.History(session, request)),
        (HighLowIds.PurchaseRequest, static (service, session, request) => service.Purchase(session, request)),
        (HighLowIds.BalanceRequest, static (service, session, request) => service.Balance(session, request)),
    ];

    public static void Register(GameHandlerTable handlers, HighLowService service)
    {
        foreach (var (sid, handle) in Requests)
        {
            handlers.Set(HighLowIds.Mid, sid, (player, request) =>
            {
                CSBuffer reply = handle(service, SeatOf(player, service), request);
                player.Send(reply.mid, reply.sid, reply);
            });
        }
    }

    /// <summary>Every request of the table is taken and dropped unanswered.</summary>
    public static void Silence(GameHandlerTable handlers)
    {
        foreach (var (sid, _) in Requests) handlers.Set(HighLowIds.Mid, sid, static (_, request) => request.Dispose());
    }

    private static HighLowSession SeatOf(GamePlayer player, HighLowService service)
    {
        if (player.State is not HighLowSession session)
        {
            session = service.NewSession();
            player.State = session;
        }
        return session;
    }
}
