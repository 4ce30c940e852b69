/*
 * Runs the sample server on loopback ports and talks to it through a small blocking client that
 * frames, encrypts and decodes messages itself. One test holds the server's TCP port during a
 * restart to see that the restart waits for it. The other plays rounds before and after a restart
 * and compares token, balance, streak and history. The database lives in a temporary folder, and
 * the server is disposed at the end of each test, before that folder is deleted.
 */
using System.Net;
using System.Net.Sockets;
using DevServers.Game.Sample;
using HighLow;
using Main;

namespace DevServers.Tests.Game.Sample;

/// <summary>The high-low table on the real game server, over TCP with the client's cipher and framing.</summary>
public sealed class SampleGameServerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("highlow-server-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // The client side of the wire over a blocking stream; remembers whether each reply came compressed.
    private sealed class TableClient : IDisposable
    {
        private readonly TcpClient tcp = new();
        private readonly Encrypt encrypt = new();
        private readonly MessageProcess process = new();

        public TableClient(int port)
        {
            tcp.Connect(IPAddress.Loopback, port);
            // A reply that never comes makes the read throw after five seconds, where it would
            // otherwise block the test forever.
            tcp.ReceiveTimeout = 5000;
        }

        public bool LastCompressed { get; private set; }

        public int LastSentBytes { get; private set; }

        public T Ask<T>(ushort sid, Action<CSBuffer>? write, MessageRead<T> read)
        {
            CSBuffer bf = HighLowWire.New(sid);
            write?.Invoke(bf);
            process.SerializeFrom(bf, encrypt, true);
            // SerializeFrom has turned the buffer into the finished packet, so this is the size on
            // the wire, after any compression.
            LastSentBytes = bf.Length;
            tcp.GetStream().Write(bf.bytes, 0, bf.Length);
            bf.Dispose();
            while (true)
            {
                var head = new byte[12];
                tcp.GetStream().ReadExactly(head);
                // Bytes 2 and 3 of the 12-byte head hold the length of the whole packet, head
                // included. For a length of 40, another 28 bytes are still to be read.
                var packet = new byte[BitConverter.ToUInt16(head, 2)];
                head.CopyTo(packet, 0);
                tcp.GetStream().ReadExactly(packet, 12, packet.Length - 12);
                CSBuffer reply = CSBuffer.New(packet);
                process.DeserializeFrom(reply, encrypt, true);
                // The server may send messages of other modules in between. They are decoded,
                // released and skipped until the reply arrives.
                if (reply.mid != HighLowIds.Mid)
                {
                    reply.Dispose();
                    continue;
                }
                // A reply's sid is its request's sid plus one.
                Assert.Equal(sid + 1, reply.sid);
                // Byte 0 is 1 on a compressed packet. It is read from head, a separate array that
                // decoding the packet does not touch.
                LastCompressed = head[0] == 1;
                return HighLowWire.Read(reply, read);
            }
        }

        public LoginReply Login(string id, string token) => Ask(HighLowIds.LoginRequest, new LoginRequest(id, token).Write, LoginReply.Read);

        public CallReply PlayRound(long stake)
        {
            DealReply deal = Ask(HighLowIds.DealRequest, null, DealReply.Read);
            // Takes Higher whenever it is offered, whatever the odds. The multiplier is 0 when it
            // is not, and then Lower must be on offer.
            HighLowCall call = deal.HigherMultiplier > 0 ? HighLowCall.Higher : HighLowCall.Lower;
            return Ask(HighLowIds.CallRequest, new CallRequest(stake, call).Write, CallReply.Read);
        }

        public void Dispose() => tcp.Dispose();
    }

    [Fact]
    public async Task A_restart_waits_for_a_port_that_is_still_taken_when_it_comes_back()
    {
        await using var game = SampleGameServer.Start(new SampleGameServerOptions { DataFolder = folder, Log = _ => { } });
        int tcp = game.TcpPort;
        // Down long enough that a busy machine still lets the squatter in before the server comes back.
        const float down = 1f;
        // Not awaited, because the port has to be taken while the server is down.
        Task restart = game.RestartAsync(down);
        // Something else holds the TCP port across the moment the server comes back, then lets it go. The wait
        // keeps this thread, so a starved thread pool under parallel tests cannot hold the squatter back.
        using var squatter = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Bind fails as long as the server still holds the port. After five seconds the exception
        // filter stops matching, so the error ends the test instead of looping on.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (true)
        {
            try
            {
                squatter.Bind(new IPEndPoint(IPAddress.Loopback, tcp));
                squatter.Listen();
                break;
            }
            catch (SocketException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(5);
            }
        }
        // Held past the pause, so the restart has met the taken port and is still trying.
        await Task.Delay(TimeSpan.FromSeconds(down + 0.6), TestContext.Current.CancellationToken);
        // A failed task counts as completed too, so this also rules out that the restart gave up
        // on the taken port.
        Assert.False(restart.IsCompleted);
        squatter.Close();

        await restart.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        // The server has to return on the same port, since clients know no other, and the restart
        // counts once despite the failed attempts.
        Assert.Equal((tcp, 1), (game.TcpPort, game.Restarts));
        using var client = new TableClient(game.TcpPort);
        Assert.Equal(HighLowStatus.Ok, client.Login("player", "").Status);
    }

    [Fact]
    public async Task Balances_survive_a_restart_on_the_same_ports_and_a_full_history_travels_compressed_both_ways()
    {
        await using var game = SampleGameServer.Start(new SampleGameServerOptions { DataFolder = folder, Log = _ => { } });
        string token;
        long balance;
        int streak;
        using (var client = new TableClient(game.TcpPort))
        {
            LoginReply login = client.Login("player", "");
            Assert.Equal((HighLowStatus.Ok, 10_000L), (login.Status, login.Balance));
            token = login.Token;
            // One settled round moves balance and streak away from a new account's values, so a
            // store that came back empty would be noticed.
            CallReply round = client.PlayRound(1_000);
            Assert.Equal(HighLowStatus.Ok, round.Status);
            balance = round.Balance;
            streak = round.Round!.Value.StreakAfter;
        }

        int tcp = game.TcpPort, kcp = game.KcpPort;
        await game.RestartAsync(0.1f);
        Assert.Equal((tcp, kcp, 1), (game.TcpPort, game.KcpPort, game.Restarts));
        Assert.Equal(Path.Combine(folder, "game", "highlow.db"), game.StorePath);

        using (var thief = new TableClient(game.TcpPort))
        {
            // Tokens have to survive as well: if the player were forgotten, this login would open
            // a new account and succeed.
            Assert.Equal(HighLowStatus.LoginRefused, thief.Login("player", "not-the-token").Status);
        }
        using var again = new TableClient(game.TcpPort);
        Assert.Equal(new LoginReply(HighLowStatus.Ok, token, balance, streak), again.Login("player", token));
        var held = new List<RoundRecord>();
        for (int i = 0; i < 24; i++)
        {
            CallReply r = again.PlayRound(10);
            Assert.Equal(HighLowStatus.Ok, r.Status);
            held.Add(r.Round!.Value);
        }
        HistoryReply history = again.Ask(HighLowIds.HistoryRequest, new HistoryRequest(held).Write, HistoryReply.Read);
        // 1024 is the message body and 12 the packet head. The 24 held rounds come in under that
        // only if they were compressed.
        Assert.True(again.LastSentBytes < 1024 + 12, "the request went compressed: " + again.LastSentBytes + " bytes");
        Assert.True(again.LastCompressed, "the reply came compressed");
        // The 24 rounds played now and the one from before the restart.
        Assert.Equal(25, history.Rounds.Count);
        Assert.Equal(0, history.Differed);
        // The first round was played before the restart and is not in the client's list, so it is
        // skipped here; the server does not count it as differing either.
        Assert.Equal(held, history.Rounds.Skip(1));
    }
}
