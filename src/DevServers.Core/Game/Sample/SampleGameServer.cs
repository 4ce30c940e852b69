using System.Net.Sockets;
using HighLow;

namespace DevServers.Game.Sample;

/// <summary>
/// The game server with the high-low table on it: the server's own listeners plus the table's handlers and
/// its store in DATA/game/highlow.db. <see cref="RestartAsync"/> stops the server and closes the store, keeps
/// them down for a while and starts again on the same ports with the store file reopened, as a redeployed
/// server would. Owns the server and the store until disposed.
/// </summary>
public sealed class SampleGameServer : IDevServer
{
    private readonly SampleGameServerOptions o;
    private GameServer server;
    private BalanceStore store;
    private HighLowService service;

    private SampleGameServer(SampleGameServerOptions options, (GameServer Server, BalanceStore Store, HighLowService Service) opened)
    {
        o = options;
        (server, store, service) = opened;
    }

    public GameServer Server => server;

    public int TcpPort => server.TcpPort;

    public int KcpPort => server.KcpPort;

    public string Address => server.Address;

    public string StorePath => store.FilePath;

    /// <summary>Restarts so far.</summary>
    public int Restarts { get; private set; }

    public static SampleGameServer Start(SampleGameServerOptions options)
    {
        return new SampleGameServer(options, Open(options, options.TcpPort, options.KcpPort, options.ChannelPort, null));
    }

    /// <summary>Tries a restart makes to take its ports again, 100 ms apart.</summary>
    private const int RestartBindAttempts = 30;

    /// <summary>Stops the server (clients see their connections end), waits <paramref name="downSeconds"/>, and starts it on the same ports.</summary>
    public async Task RestartAsync(float downSeconds)
    {
        int tcp = server.TcpPort, kcp = server.KcpPort, channel = server.ChannelPort;
        GameHandlerTable handlers = server.Handlers;
        await StopAsync().ConfigureAwait(false);
        o.Log($"game: down for {downSeconds:0.##} s");
        await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, downSeconds))).ConfigureAwait(false);
        // A port just let go may still be held for a moment (a closing connection, a socket another program was
        // handed in the gap); a restart waits for it a while rather than failing.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                (server, store, service) = Open(o, tcp, kcp, channel, handlers);
                break;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse && attempt < RestartBindAttempts)
            {
                o.Log($"game: a port is still taken ({e.Message}); trying again");
                await Task.Delay(100).ConfigureAwait(false);
            }
        }
        Restarts++;
    }

    /// <summary>
    /// The table stops answering for <paramref name="seconds"/> (requests are taken and dropped; connections stay
    /// open), as a server that hangs would; then it answers again.
    /// </summary>
    public async Task SilenceAsync(float seconds)
    {
        GameServer silenced = server;
        HighLowHandlers.Silence(silenced.Handlers);
        o.Log($"game: silent for {seconds:0.##} s");
        await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, seconds))).ConfigureAwait(false);
        if (silenced == server) HighLowHandlers.Register(silenced.Handlers, service);
        o.Log("game: answering again");
    }

    public async Task StopAsync()
    {
        await server.StopAsync().ConfigureAwait(false);
        store.Dispose();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    // Handlers others put on the server come back with it; the table's own are made anew on the reopened store.
    private static (GameServer, BalanceStore, HighLowService) Open(SampleGameServerOptions o, int tcp, int kcp, int channel, GameHandlerTable? handlers)
    {
        var store = BalanceStore.Open(Path.Combine(o.DataFolder, "game", "highlow.db"), o.StartingBalance);
        try
        {
            var server = GameServer.Start(new GameServerOptions
            {
                ListenAddress = o.ListenAddress, TcpPort = tcp, KcpPort = kcp, ChannelPort = channel, IdleTimeoutMs = o.IdleTimeoutMs, MaxPlayers = o.MaxPlayers, MaxPlayersPerAddress = o.MaxPlayersPerAddress, Cipher = o.Cipher, Log = o.Log, Handlers = handlers,
            });
            var service = new HighLowService(new HighLowServiceOptions { Store = store, Receipts = new SimulatedStoreVerifier() });
            HighLowHandlers.Register(server.Handlers, service);
            return (server, store, service);
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }
}
