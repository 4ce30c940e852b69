using DevServers.Game;
using DevServers.Game.Sample;
using HighLow;
using Main;
using RawTcpClient = DevServers.Tests.Game.GameServerTests.RawTcpClient;

namespace DevServers.Tests.Game.Sample;

/// <summary>The table's requests on a real game server, with a game that answers later: one call at a time per connection, in order.</summary>
public sealed class HighLowHandlersTests
{
    // Answers each balance request with the number of requests it saw before, after a pause off the game thread.
    private sealed class SlowGame(Func<int, Task> pause) : IHighLowGame
    {
        private int seen;
        private int inFlight;

        public int MostAtOnce { get; private set; }

        public HighLowSession NewSession() => new(new HighLowTable(new Random(1)));

        public async ValueTask<CSBuffer> HandleAsync(HighLowSession session, CSBuffer request)
        {
            request.Dispose();
            int n = seen++;
            MostAtOnce = Math.Max(MostAtOnce, Interlocked.Increment(ref inFlight));
            try
            {
                await pause(n).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Decrement(ref inFlight);
            }
            CSBuffer reply = HighLowWire.New(HighLowIds.BalanceReply);
            new BalanceReply(HighLowStatus.Ok, n, 0).Write(reply);
            return reply;
        }
    }

    private static async Task<GameServer> Serve(IHighLowGame game, int maxWaiting = HighLowHandlers.DefaultMaxWaiting)
    {
        var server = GameServer.Start(new GameServerOptions { Log = _ => { } });
        HighLowHandlers.Register(server.Handlers, game, maxWaiting);
        await Task.Yield();
        return server;
    }

    [Fact]
    public async Task Requests_sent_together_reach_the_game_one_at_a_time_and_are_answered_in_order()
    {
        // The first waits longest: a reply that overtook an earlier one would show.
        var game = new SlowGame(n => Task.Delay(n == 0 ? 200 : 10));
        await using GameServer server = await Serve(game);
        using var client = new RawTcpClient(server.TcpPort);
        for (int i = 0; i < 5; i++) client.Send(HighLowIds.Mid, HighLowIds.BalanceRequest, []);
        for (int i = 0; i < 5; i++)
        {
            var (mid, sid, body) = client.Receive();
            Assert.Equal((HighLowIds.Mid, HighLowIds.BalanceReply), (mid, sid));
            var reader = new MessageReader(body);
            Assert.Equal(i, BalanceReply.Read(ref reader).Balance);
        }
        Assert.Equal(1, game.MostAtOnce);
    }

    [Fact]
    public async Task A_connection_with_more_requests_waiting_than_the_cap_is_closed_and_a_failed_call_closes_it_too()
    {
        var never = new TaskCompletionSource();
        await using (GameServer server = await Serve(new SlowGame(_ => never.Task), maxWaiting: 3))
        {
            using var client = new RawTcpClient(server.TcpPort);
            for (int i = 0; i < 1 + 3 + 1; i++) client.Send(HighLowIds.Mid, HighLowIds.BalanceRequest, []);
            Assert.True(client.Closed());
        }
        never.SetResult();

        await using (GameServer server = await Serve(new SlowGame(_ => Task.FromException(new TimeoutException("store gone")))))
        {
            using var client = new RawTcpClient(server.TcpPort);
            client.Send(HighLowIds.Mid, HighLowIds.BalanceRequest, []);
            // No guessed reply: the connection ends, and the client signs in again to learn its balance.
            Assert.True(client.Closed());
        }
    }
}
