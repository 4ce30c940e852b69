using System.Net;
using DevServers.Game;
using DevServers.Game.Sample;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;

namespace Cluster;

/// <summary>
/// A front end: the game server's own listeners (TCP, KCP, the channel port, cipher, framing, per-connection caps) with
/// the table's requests handed to the player grains through an Orleans client. Owns the client and the server.
/// </summary>
internal sealed class FrontEndHost : IAsyncDisposable
{
    private readonly IHost client;

    private FrontEndHost(IHost client, GameServer server)
    {
        this.client = client;
        Server = server;
    }

    public GameServer Server { get; }

    /// <summary>Connects to the cluster, then listens; <paramref name="maxPerAddress"/> lifts the players held from one IP address (a benchmark's load comes from one), null keeps the game server's default.</summary>
    public static async Task<FrontEndHost> StartAsync(IPAddress address, int tcpPort, int kcpPort, int channelPort, int? maxPerAddress, string redis, Action<string> log, CancellationToken cancel)
    {
        var builder = Host.CreateApplicationBuilder();
        SiloHost.Quiet(builder.Logging);
        builder.UseOrleansClient(c =>
        {
            c.UseRedisClustering(redis);
            c.Configure<ClusterOptions>(o => o.ClusterId = o.ServiceId = ClusterSettings.ClusterId);
            c.Configure<ClientMessagingOptions>(o => o.ResponseTimeout = ClusterSettings.ClientResponseTimeout);
            c.Configure<GatewayOptions>(o => o.GatewayListRefreshPeriod = ClusterSettings.GatewayListRefresh);
        });
        IHost client = builder.Build();
        try
        {
            await client.StartAsync(cancel).ConfigureAwait(false);
            var grains = client.Services.GetRequiredService<IClusterClient>();
            var defaults = new GameServerOptions();
            GameServer server = GameServer.Start(new GameServerOptions
            {
                ListenAddress = address, TcpPort = tcpPort, KcpPort = kcpPort, ChannelPort = channelPort, Log = log,
                MaxPlayersPerAddress = maxPerAddress ?? defaults.MaxPlayersPerAddress,
                MaxPlayers = Math.Max(defaults.MaxPlayers, maxPerAddress ?? 0),
            });
            HighLowHandlers.Register(server.Handlers, new ClusterGame(grains, ClusterSettings.CallDeadline, ClusterSettings.LoginDeadline));
            return new FrontEndHost(client, server);
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Server.StopAsync().ConfigureAwait(false);
        using var quick = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            await client.StopAsync(quick.Token).ConfigureAwait(false);
        }
        finally
        {
            client.Dispose();
        }
    }
}
