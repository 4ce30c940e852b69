using HighLow;
using Main;

namespace DevServers.Game.Sample;

/// <summary>
/// Puts the high-low table's handlers into a game server's message table, each request on its own (mid, sid)
/// (replacing earlier ones, so a server restarted with its predecessor's table serves the new store). Each
/// connection gets its own seat and has one request at the game at a time: later ones wait in order, up to a cap,
/// so a reply never overtakes an earlier one and a client that floods costs itself its connection. Both hosts
/// serve the table this way: the one process with the game itself, the cluster's front end with the game's grains.
/// </summary>
public static class HighLowHandlers
{
    /// <summary>Requests of one connection that may wait behind the one at the game; one more closes the connection.</summary>
    public const int DefaultMaxWaiting = 16;

    public static void Register(GameHandlerTable handlers, IHighLowGame game, int maxWaiting = DefaultMaxWaiting)
    {
        foreach (ushort sid in HighLowService.Requests)
        {
            handlers.Set(HighLowIds.Mid, sid, (player, request) => SeatOf(player, game).Take(player, request, maxWaiting));
        }
    }

    /// <summary>Every request of the table is taken and dropped unanswered.</summary>
    public static void Silence(GameHandlerTable handlers)
    {
        foreach (ushort sid in HighLowService.Requests) handlers.Set(HighLowIds.Mid, sid, static (_, request) => request.Dispose());
    }

    private static Seat SeatOf(GamePlayer player, IHighLowGame game)
    {
        if (player.State is not Seat seat)
        {
            seat = new Seat(game);
            player.State = seat;
        }
        return seat;
    }

    /// <summary>One connection's seat and its waiting requests; touched on the game thread only.</summary>
    private sealed class Seat(IHighLowGame game)
    {
        private readonly HighLowSession session = game.NewSession();
        private readonly Queue<CSBuffer> waiting = new();
        private bool busy;

        public void Take(GamePlayer player, CSBuffer request, int maxWaiting)
        {
            if (!busy)
            {
                Run(player, request);
                return;
            }
            if (waiting.Count >= maxWaiting)
            {
                request.Dispose();
                player.Reject($"more than {maxWaiting} requests waiting for their replies");
                Drop();
                return;
            }
            waiting.Enqueue(request);
        }

        // Runs requests until one has to wait for the store (or a grain); its completion carries on from there.
        private void Run(GamePlayer player, CSBuffer request)
        {
            busy = true;
            while (true)
            {
                ValueTask<CSBuffer> reply;
                try
                {
                    reply = game.HandleAsync(session, request);
                }
                catch (Exception e)
                {
                    Fail(player, e);
                    return;
                }
                if (!reply.IsCompleted)
                {
                    _ = CompleteLater(player, reply);
                    return;
                }
                CSBuffer? answer = null;
                Exception? error = null;
                try
                {
                    answer = reply.Result;
                }
                catch (Exception e)
                {
                    error = e;
                }
                if (!Answer(player, answer, error) || !TryNext(player, out request))
                {
                    return;
                }
            }
        }

        private async Task CompleteLater(GamePlayer player, ValueTask<CSBuffer> pending)
        {
            CSBuffer? answer = null;
            Exception? error = null;
            try
            {
                answer = await pending.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                error = e;
            }
            player.Server.Post(() =>
            {
                if (Answer(player, answer, error) && TryNext(player, out CSBuffer next)) Run(player, next);
            });
        }

        /// <summary>Sends a finished call's reply; false when the call failed (the connection is closed then).</summary>
        private bool Answer(GamePlayer player, CSBuffer? reply, Exception? error)
        {
            if (reply is null)
            {
                Fail(player, error ?? new InvalidOperationException("no reply"));
                return false;
            }
            player.Send(reply.mid, reply.sid, reply);
            return true;
        }

        private bool TryNext(GamePlayer player, out CSBuffer next)
        {
            if (player.IsOpen && waiting.TryDequeue(out next!)) return true;
            Drop();
            next = null!;
            return false;
        }

        // The outcome is unknown (the store may or may not have committed): the client learns the truth when it
        // signs in again, so the connection goes rather than carry a guessed reply.
        private void Fail(GamePlayer player, Exception e)
        {
            player.Server.Log($"game: {player} table call failed: {e.GetType().Name}: {e.Message}");
            player.Close("the game could not answer");
            Drop();
        }

        private void Drop()
        {
            busy = false;
            while (waiting.TryDequeue(out CSBuffer? left)) left.Dispose();
        }
    }
}
