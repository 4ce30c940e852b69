using DevServers.Game.Sample;
using HighLow;
using Main;

namespace Cluster;

/// <summary>
/// The table as a front end serves it: each request goes to the player's grain, wherever it lives. A login picks the
/// grain by the player id in its body and keeps the session epoch it is given; later requests carry that epoch. A
/// call that has no answer within <see cref="ClusterSettings.CallDeadline"/> (a login: <see cref="ClusterSettings.LoginDeadline"/>;
/// both below the client's 6 s reply time-out) fails, and the connection goes with it: the client signs in again, on this front end or another, and sees what
/// is stored.
/// </summary>
internal sealed class ClusterGame(IGrainFactory grains, TimeSpan deadline, TimeSpan loginDeadline) : IHighLowGame
{
    public HighLowSession NewSession() => new(new HighLowTable(Random.Shared));

    public async ValueTask<CSBuffer> HandleAsync(HighLowSession session, CSBuffer request)
    {
        ushort sid = request.sid;
        byte[] body = TableBytes.Take(request);
        Task<TableReply> call;
        if (sid == HighLowIds.LoginRequest)
        {
            if (PlayerOf(body) is not { } player) return HighLowService.Refusal(sid, HighLowStatus.BadRequest);
            call = grains.GetGrain<IPlayerGrain>(player).Login(body);
            TableReply login = await call.WaitAsync(loginDeadline).ConfigureAwait(false);
            if (login.Epoch > 0)
            {
                session.PlayerId = player;
                session.Epoch = login.Epoch;
            }
            return TableBytes.Message(login.Sid, login.Body);
        }
        if (session.PlayerId is not { } signedIn) return HighLowService.Refusal(sid, HighLowStatus.NotLoggedIn);
        TableReply reply = await grains.GetGrain<IPlayerGrain>(signedIn).Call(session.Epoch, sid, body).WaitAsync(deadline).ConfigureAwait(false);
        return TableBytes.Message(reply.Sid, reply.Body);
    }

    /// <summary>The player id of a login body that reads and names a valid id; null otherwise (the grain is never asked then).</summary>
    private static string? PlayerOf(byte[] body)
    {
        try
        {
            var reader = new MessageReader(body);
            LoginRequest login = LoginRequest.Read(ref reader);
            reader.End();
            return HighLowService.IsPlayerId(login.PlayerId) ? login.PlayerId : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
