using Main;

namespace DevServers.Game.Sample;

/// <summary>Where the sample game server keeps its store and listens. Ports on <see cref="ListenAddress"/>; 0 picks free ones.</summary>
public sealed class SampleGameServerOptions
{
    /// <summary>The IPv4 address the server listens on. Default 127.0.0.1.</summary>
    public System.Net.IPAddress ListenAddress { get; init; } = System.Net.IPAddress.Loopback;

    /// <summary>The server's data folder; the store is game/highlow.db in it.</summary>
    public required string DataFolder { get; init; }

    /// <summary>
    /// The command line's data folder when none is given: "GameClient/game-server" in the per-user data folder, beside
    /// the Host's, so a server started from a checkout never writes into the working folder.
    /// </summary>
    public static string DefaultDataFolder => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "GameClient", "game-server");

    public int TcpPort { get; init; }

    public int KcpPort { get; init; }

    public int ChannelPort { get; init; }

    /// <summary>A connection that sends nothing for this long is closed (ms); 0 never.</summary>
    public int IdleTimeoutMs { get; init; } = 60_000;

    /// <summary>Players held at once, in total and from one client address (see <see cref="GameServerOptions"/>).</summary>
    public int MaxPlayers { get; init; } = new GameServerOptions().MaxPlayers;

    /// <inheritdoc cref="MaxPlayers"/>
    public int MaxPlayersPerAddress { get; init; } = new GameServerOptions().MaxPlayersPerAddress;

    public long StartingBalance { get; init; } = BalanceStore.DefaultStartingBalance;

    /// <summary>Cipher shared with the clients; default the built-in one.</summary>
    public CipherSettings? Cipher { get; init; }

    public Action<string> Log { get; init; } = Console.WriteLine;
}
