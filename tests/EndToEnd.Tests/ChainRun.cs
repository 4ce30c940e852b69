using System.Reflection;
using DevServers;
using Engine;
using Engine.Logging;
using Engine.Platform;
using Engine.Runners;
using Framework;
using Framework.Procedure;
using Framework.Resource;
using Main;
using Publisher;

namespace EndToEnd.Tests;

/// <summary>
/// The start-up chain in-process against the real version and resource servers on 127.0.0.1: the hot-update
/// assemblies built with the Host are published by the dev stack, a headless world runs the first scene.
/// </summary>
internal sealed class ChainRun : IAsyncDisposable
{
    public static readonly string HostFolder = typeof(ChainRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "HostFolder").Value!;

    public readonly string Work = Directory.CreateTempSubdirectory("e2e-chain-").FullName;
    public readonly List<string> ServerLog = [];
    public DevResourceStack Stack { get; private set; } = null!;

    public string Staging => Path.Combine(Work, "assets");
    public string Published => Stack.PublishedFolder;
    public string ServedFolder => Path.Combine(Published, "resources", "Linux");
    public string PackageFolder => Path.Combine(Work, "package");

    /// <summary>Stages the hot-update assemblies (those named) and starts the stack.</summary>
    public static async Task<ChainRun> StartAsync(string[]? dlls = null)
    {
        var run = new ChainRun();
        string hotfix = Path.Combine(run.Staging, "Assets", "Hotfix");
        Directory.CreateDirectory(hotfix);
        foreach (string dll in dlls ?? ["Hall.Hotfix.dll", "Game.Hotfix.dll"])
            File.Copy(Path.Combine(HostFolder, dll), Path.Combine(hotfix, dll + ".bytes"));
        await run.RestartStackAsync();
        return run;
    }

    /// <summary>Publishes what is staged now (a changed content is the next version) and serves it.</summary>
    public async Task RestartStackAsync()
    {
        Stack = await DevResourceStack.StartAsync(new DevResourceStackOptions
        {
            AssetsFolder = Staging,
            Description = new ResourceDescription { Resources = [new ResourceDescription.Item { Name = "Hall/Hotfix", Groups = ["Hall"], Assets = ["Assets/Hotfix/"] }] },
            WorkFolder = Path.Combine(Work, "stack"),
            Platforms = ["Linux"],
            PackageFolder = PackageFolder,
            Log = line => { lock (ServerLog) ServerLog.Add(line); },
        });
    }

    public async Task DisposeStackOnlyAsync() => await Stack.DisposeAsync();

    private string RecordPath => Path.Combine(Published, "versions", "Linux", "version.json");

    private string PrivateKeyPem => File.ReadAllText(Path.Combine(Work, "stack", "keys", SigningKeys.PrivateKeyFileName));

    /// <summary>Changes the served record's text; <paramref name="resign"/> signs it again as the publisher would (`Publisher resign`).</summary>
    public void EditRecord(Func<string, string> edit, bool resign = false)
    {
        string before = File.ReadAllText(RecordPath);
        string after = edit(before);
        Assert.NotEqual(before, after);
        File.WriteAllText(RecordPath, after);
        if (resign) ResignRecord(DateTimeOffset.UtcNow);
    }

    /// <summary>Changes the served record and signs it as it stands with the stack's key: a genuine record with other values.</summary>
    public void SignedRecord(Action<VersionInfo> change)
    {
        var record = System.Text.Json.JsonSerializer.Deserialize<VersionInfo>(File.ReadAllText(RecordPath))!;
        change(record);
        using var key = ResourcePublisher.LoadKey(PrivateKeyPem);
        ResourceFormats.VersionRecordSignature.SignAsItStands(record, key);
        File.WriteAllText(RecordPath, record.ToJson());
    }

    /// <summary>Signs the served record again with the stack's key, its 30 days counted from <paramref name="now"/>.</summary>
    public void ResignRecord(DateTimeOffset now) =>
        RecordSigner.Resign(Published, PrivateKeyPem, ["Linux"], ResourceFormats.VersionRecordSignature.DefaultLifetime, now);

    public int Requests(string contains)
    {
        lock (ServerLog) return ServerLog.Count(l => l.Contains(" GET ", StringComparison.Ordinal) && l.Contains(contains, StringComparison.Ordinal));
    }

    public string BuildText(string gameVersion = "1.0.0", int internalGameVersion = 1, string? checkVersionUrl = null) =>
        "{\"prod\":{\"GameVersion\":\"" + gameVersion + "\",\"InternalGameVersion\":" + internalGameVersion +
        ",\"CheckVersionUrl\":\"" + (checkVersionUrl ?? Stack.CheckVersionUrl) + "\",\"AndroidAppUrl\":\"https://store/app\"},\"environment\":{\"env\":\"dev\",\"branch\":\"dev\"}}";

    /// <summary>A client on the data folder <paramref name="data"/> (fresh when null).</summary>
    public Client NewClient(string buildText, ResourceMode mode = ResourceMode.Updatable, string? data = null, string? publicKey = null) =>
        new(this, buildText, mode, data ?? Path.Combine(Work, "client-" + Guid.NewGuid().ToString("N")), publicKey);

    public async ValueTask DisposeAsync()
    {
        await Stack.DisposeAsync();
        try { Directory.Delete(Work, true); }
        catch (IOException) { }
    }

    /// <summary>One headless client world; the procedures it went through, in order; the bar when the game code started.</summary>
    internal sealed class Client : IDisposable
    {
        public readonly HeadlessRunner Runner;
        public readonly List<string> Procedures = [];
        public readonly List<string> Errors = [];
        public readonly List<string> Warnings = [];
        public readonly string DataFolder;
        public readonly UrlRecorder Urls = new();
        public float? FillAtStart;
        public int Dialogs;

        public Client(ChainRun run, string buildText, ResourceMode mode, string data, string? publicKey = null)
        {
            DataFolder = data;
            Runner = new HeadlessRunner(new WorldOptions
            {
                AssetsFolder = Path.Combine(HostFolder, "assets"), DataFolder = data, EmulatedPlatform = PlatformId.LinuxPlayer,
                ConsoleOut = null, ConsoleError = null, UrlOpener = Urls,
            });
            Runner.World.Log.MessageLogged += (message, _, type) =>
            {
                if (type is LogType.Error or LogType.Exception) lock (Errors) Errors.Add(message);
                if (type is LogType.Warning) lock (Warnings) Warnings.Add(message);
                // The bar at the moment the game code starts (the lobby logs this first).
                if (message == "Hall.Hotfix started")
                    FillAtStart = Runner.World.FindComponent<UpdateResourceForm>()?.ProgressSlider?.FillAmount ?? -1f;
            };
            StartupScene.Build(Runner.World, new StartupSceneOptions
            {
                BuildInfoText = buildText,
                SystemCulture = System.Globalization.CultureInfo.GetCultureInfo("en-US"),
                LogFile = false,
                Resource = new ResourceOptions
                {
                    Mode = mode,
                    VersionListPublicKey = publicKey ?? run.Stack.PublicKey,
                    ReadOnlyPath = mode == ResourceMode.Package ? Path.Combine(run.PackageFolder, "Linux") : null,
                    RetryDelayMs = 10,
                    UpdateRetryCount = 1,
                },
            });
            RecordEntrance();
        }

        public World World => Runner.World;

        /// <summary>The entrance procedure is entered and left within the first frame, before a frame can be sampled.</summary>
        private void RecordEntrance()
        {
            Type? entrance = FrameworkRegistry.For(World).GetComponent<ProcedureComponent>()?.EntranceProcedure;
            Procedures.Add(entrance?.Name ?? "none");
        }

        public ProcedureBase? Current => FrameworkRegistry.For(World).GetComponent<ProcedureComponent>()?.CurrentProcedure;

        public ProcedureCodeInit CodeInit => FrameworkRegistry.For(World).GetComponent<ProcedureComponent>()!.GetProcedure<ProcedureCodeInit>()!;

        public bool Started => CodeInit.HotfixStarted;

        public NativeDialogForm? OpenDialog => GameEntry.BuiltinData.NativeDialogForm is { SceneObject.ActiveSelf: true } d ? d : null;

        public string? DialogMessage => OpenDialog?.MessageText?.Text;

        /// <summary>Frames (with real time for the servers and workers) until <paramref name="done"/> holds or about 15 s pass.</summary>
        public bool RunUntil(Func<bool> done, int maxFrames = 3000)
        {
            using (World.MakeCurrent())
            {
                bool wasOpen = false;
                for (int i = 0; i < maxFrames; i++)
                {
                    if (done()) return true;
                    Runner.Step();
                    string name = Current?.GetType().Name ?? "";
                    if (Procedures.Count == 0 || Procedures[^1] != name) Procedures.Add(name);
                    bool open = OpenDialog is not null;
                    if (open && !wasOpen) Dialogs++;
                    wasOpen = open;
                    Thread.Sleep(5);
                }
                return done();
            }
        }

        /// <summary>Runs a few more frames to show that nothing moves on.</summary>
        public void Idle(int frames = 60) => RunUntil(() => false, frames);

        public void Dispose() => Runner.Dispose();
    }

    /// <summary>Keeps the addresses the app asked to open instead of opening a browser.</summary>
    internal sealed class UrlRecorder : IUrlOpener
    {
        public readonly List<string> Opened = [];

        public void Open(Uri url) => Opened.Add(url.ToString());
    }
}
