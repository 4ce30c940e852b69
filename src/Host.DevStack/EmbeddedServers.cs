using System.Text.Json;
using System.Text.Json.Nodes;
using DevServers;
using DevServers.Game;
using DevServers.Game.Sample;
using Main;

namespace Host.DevStack;

/// <summary>
/// The servers of the one-command run, on 127.0.0.1 and free ports: the hot-update code is staged and published
/// incrementally into DATA/embedded (a new resource version only when the content changed) (signed with a development key made there on first use, never in the
/// repository), the version and resource servers serve it, and the built-in build record is pointed at them.
/// Owns the servers until disposed. Another embedded server starts in <see cref="StartAsync"/> and is handed to
/// <see cref="Add"/>, so it stops with the others.
/// </summary>
public sealed class EmbeddedServers : IAsyncDisposable
{
    public const string FolderName = "embedded";

    private readonly List<IAsyncDisposable> servers = [];

    private EmbeddedServers(DevResourceStack resources, string buildInfoText, string packageFolder, int resourceVersion)
    {
        Resources = resources;
        BuildInfoText = buildInfoText;
        PackageFolder = packageFolder;
        InternalResourceVersion = resourceVersion;
        this.servers.Add(resources);
    }

    public DevResourceStack Resources { get; }

    /// <summary>Where the version server answers.</summary>
    public string VersionServerAddress => Resources.Versions.Address;

    /// <summary>Where the resource server answers.</summary>
    public string ResourceServerAddress => Resources.Resources.Address;

    /// <summary>The built-in build text with its version-check address pointed at the embedded version server.</summary>
    public string BuildInfoText { get; }

    /// <summary>Base64 public key of the development signing key: the client's version-list public key.</summary>
    public string PublicKey => Resources.PublicKey;

    /// <summary>The read-only resources for package mode, one folder per platform.</summary>
    public string PackageFolder { get; }

    public int InternalResourceVersion { get; }

    /// <summary>The game server of the run (TCP, KCP and framework-channel ports on 127.0.0.1, free ones), with the sample table on it.</summary>
    public GameServer? Game => this.game?.Server;

    /// <summary>The game server with the sample table, which can be restarted (same ports, store reopened) or silenced for a while.</summary>
    public SampleGameServer? SampleGame => this.game;

    /// <summary>The game server as an input script drives it: restarted or silenced for a while.</summary>
    public IGameServerControl? GameControl => this.game is { } g ? new GameControlOf(g) : null;

    private SampleGameServer? game;

    private void UseGameServer(SampleGameServer game)
    {
        this.game = game;
        Add(game);
    }

    /// <summary>Another server of the run; it stops with the others.</summary>
    public void Add(IAsyncDisposable server) => this.servers.Add(server);

    /// <summary>Publishes the hot-update code into the data folder and starts the servers that serve it.</summary>
    /// <param name="appFolder">The app's own folder, where the built hot-update code lies.</param>
    /// <param name="dataFolder">The persistent data folder; the run works in its embedded sub-folder.</param>
    /// <param name="builtinBuildText">The built-in build text (its selected record gives the game versions to publish).</param>
    /// <param name="platformPath">The platform path the client asks for ("Linux", "Windows", "Android", ...).</param>
    /// <param name="throttle">At most this many bytes a second per resource response; 0 for no limit.</param>
    /// <param name="log">Where the servers' lines go.</param>
    /// <param name="gameFolder">Another game's folder to publish in place of the sample (see <see cref="EmbeddedContent.OfGame"/>).</param>
    /// <exception cref="InvalidOperationException">The content could not be published (the publisher's reason).</exception>
    public static async Task<EmbeddedServers> StartAsync(string appFolder, string dataFolder, string builtinBuildText, string platformPath,
        long throttle, Action<string> log, string? gameFolder = null)
    {
        try
        {
            return await StartCoreAsync(appFolder, dataFolder, builtinBuildText, platformPath, throttle, log, gameFolder).ConfigureAwait(false);
        }
        catch (Publisher.PublishException ex)
        {
            // The Host knows nothing of the publisher: its refusal reaches it as a start-up that cannot be prepared.
            throw new InvalidOperationException(ex.Message, ex);
        }
    }

    private static async Task<EmbeddedServers> StartCoreAsync(string appFolder, string dataFolder, string builtinBuildText, string platformPath,
        long throttle, Action<string> log, string? gameFolder)
    {
        string work = Path.Combine(dataFolder, FolderName);
        string staging = Path.Combine(work, "assets");
        var description = gameFolder is null ? EmbeddedContent.Stage(appFolder, staging) : EmbeddedContent.OfGame(gameFolder, out staging);

        JsonNode build = JsonNode.Parse(builtinBuildText) ?? throw new FormatException("The built-in build text is empty.");
        // The versions published are those of the record the client will select.
        var (selected, environment) = BuildText.Select(build);
        string branch = environment["branch"] is JsonValue b && b.TryGetValue(out string? named) && named.Length > 0 ? named : "dev";
        string packageFolder = Path.Combine(work, "package");

        // The game server does not depend on the published content: it starts beside the resource stack. Its
        // store lives in the run's folder, so balances outlive the run. Another game brings no server of the sample's.
        Task<SampleGameServer?> gameStart = gameFolder is not null ? Task.FromResult<SampleGameServer?>(null)
            : Task.Run<SampleGameServer?>(() => SampleGameServer.Start(new SampleGameServerOptions { DataFolder = work, Log = log }));
        DevResourceStack stack;
        try
        {
            stack = await DevResourceStack.StartAsync(new DevResourceStackOptions
            {
                AssetsFolder = staging,
                Description = description,
                WorkFolder = work,
                Platforms = [platformPath],
                // The stack goes on from the latest version it published and makes changed assets the next one.
                InternalResourceVersion = 1,
                GameVersion = selected["GameVersion"]?.GetValue<string>() ?? "1.0.0",
                InternalGameVersion = ReadInt(selected["InternalGameVersion"]),
                Branch = branch,
                BytesPerSecond = throttle,
                PackageFolder = packageFolder,
                Log = log,
            });
        }
        catch
        {
            await StopWhenStarted(gameStart);
            throw;
        }
        try
        {
            // Every record of the built-in text asks the embedded version server.
            foreach (string name in new[] { "prod", "beta" })
                if (build[name] is JsonObject record) record["CheckVersionUrl"] = stack.CheckVersionUrl;
            int version = Publisher.ResourcePublisher.LatestVersion(stack.PublishedFolder, platformPath) ?? 1;
            var game = await gameStart;
            // The client finds it through the build record's environment.
            if (game is not null)
            {
                environment["gameServer"] = "127.0.0.1:" + game.TcpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
                environment["gameServerKcp"] = "127.0.0.1:" + game.KcpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            var servers = new EmbeddedServers(stack, build.ToJsonString(), packageFolder, version);
            if (game is not null) servers.UseGameServer(game);
            return servers;
        }
        catch
        {
            await StopWhenStarted(gameStart);
            await stack.DisposeAsync();
            throw;
        }
    }

    private static async Task StopWhenStarted(Task<SampleGameServer?> start)
    {
        try
        {
            if (await start is { } game) await game.DisposeAsync();
        }
        catch (Exception)
        {
            // It did not start: nothing to stop, and the first failure is the one reported.
        }
    }

    /// <summary>Stops every server, all at once: each stop mostly waits on its own threads.</summary>
    public async ValueTask DisposeAsync()
    {
        var stops = new Task[this.servers.Count];
        for (int i = 0; i < stops.Length; i++) stops[i] = this.servers[i].DisposeAsync().AsTask();
        this.servers.Clear();
        await Task.WhenAll(stops);
    }

    private static int ReadInt(JsonNode? node) => node switch
    {
        null => 1,
        JsonValue v when v.TryGetValue(out int i) => i,
        JsonValue v when v.TryGetValue(out string? s) && int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int p) => p,
        _ => 1,
    };

    private sealed class GameControlOf(SampleGameServer game) : IGameServerControl
    {
        public Task RestartAsync(float downSeconds) => game.RestartAsync(downSeconds);

        public Task SilenceAsync(float seconds) => game.SilenceAsync(seconds);
    }
}

/// <summary>What an input script may do to the run's game server.</summary>
public interface IGameServerControl
{
    /// <summary>Stops the server, waits <paramref name="downSeconds"/>, starts it again on the same ports.</summary>
    Task RestartAsync(float downSeconds);

    /// <summary>Keeps the connections but answers nothing for <paramref name="seconds"/>.</summary>
    Task SilenceAsync(float seconds);
}
