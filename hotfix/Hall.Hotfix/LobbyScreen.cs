using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Framework.Localization;
using Framework.Versioning;
using Main;

namespace Hall.Hotfix;

/// <summary>
/// The lobby: who plays and with how many coins (from the server), the connection with its round trip and a
/// TCP / KCP switch, the shop, the language switch, the music and sound volumes, and the button that opens the
/// game. Every text is a dictionary key, so a language switch re-texts the whole screen at once.
/// </summary>
public sealed class LobbyScreen : Component
{
    public const string ObjectName = "Lobby";
    public const float ProbeSeconds = 3f;         // between two round-trip probes
    public const float UpdateCheckSeconds = 60f;  // between two looks at the version server

    private GameConnection connection = null!;
    private Shop shop = null!;
    private Label balance = null!, player = null!, state = null!, roundTrip = null!, reconnects = null!, error = null!, shopStatus = null!, updates = null!;
    private Button tcp = null!, kcp = null!;
    private readonly Dictionary<Language, Button> languageButtons = new();
    private readonly PingProbe probe = new() { outTime = 2000 };
    private double nextProbe;
    private bool probing;
    private double nextUpdateCheck;
    private bool checkingUpdates;
    private SceneObject? openGame;

    public static LobbyScreen? Current { get; private set; }

    public static LobbyScreen Show(GameConnection connection)
    {
        var world = GameEntry.Instance.World;
        SceneObject root = world.CreateObject(ObjectName);
        root.AddComponent<RectLayout>().StretchToParent();
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceSize = new Vector2(1280, 720);
        canvas.SortingOrder = 10;
        LobbyScreen screen = root.AddComponent<LobbyScreen>();
        screen.Build(connection);
        return screen;
    }

    /// <summary>The opened game's screen, if one is open.</summary>
    public SceneObject? OpenGame => openGame;

    protected override void OnCreated() => Current = this;

    protected override void OnDestroyed()
    {
        if (Current == this) Current = null;
        connection.Changed -= Refresh;
        shop.StatusChanged -= RefreshShop;
    }

    private static Vector2 TopLeft => Vector2.Zero;

    // Absolute placement in the 1280×720 design space.
    private static RectLayout At(SceneObject parent, string name, float x, float y, float w, float h) => UiKit.Node(parent, name, TopLeft, new(x, y), new(w, h), TopLeft);

    private Label TextAt(SceneObject parent, string name, float x, float y, float w, float h, float size, Color color, string key,
        string[]? args = null, TextAlignment alignment = TextAlignment.MiddleLeft)
    {
        Label label = UiKit.Text(parent, name, TopLeft, new(x, y), new(w, h), size, color, key, args, alignment);
        Moved(label, x, y);
        return label;
    }

    // UiKit places by centre; the lobby lays out by top-left corners.
    private static void Moved(Component c, float x, float y)
    {
        RectLayout r = c.GetComponent<RectLayout>()!;
        r.Pivot = TopLeft;
        r.AnchoredPosition = new(x, y);
    }

    private Button ButtonAt(SceneObject parent, string name, float x, float y, float w, float h, string key, Action onClick, string[]? args = null, float fontSize = 24)
    {
        Button b = UiKit.Button(parent, name, TopLeft, new(x, y), new(w, h), key, onClick, args, fontSize);
        Moved(b, x, y);
        return b;
    }

    private void Build(GameConnection c)
    {
        connection = c;
        SceneObject root = SceneObject;
        Picture background = At(root, "Background", 0, 0, 1280, 720).SceneObject.AddComponent<Picture>();
        background.GetComponent<RectLayout>()!.StretchToParent();
        background.Color = new Color(20, 46, 40);
        background.RaycastTarget = false;

        TextAt(root, "Title", 40, 24, 600, 56, 44, UiKit.Ink, "Hall.Title");
        player = TextAt(root, "Player", 40, 80, 700, 30, 20, UiKit.Muted, "Hall.Player", [c.PlayerId]);
        balance = TextAt(root, "Balance", 760, 24, 480, 56, 40, UiKit.Gold, "Hall.Balance", ["—"], TextAlignment.MiddleRight);

        // Connection panel.
        SceneObject net = At(root, "Connection", 40, 140, 420, 330).SceneObject;
        net.AddComponent<Picture>().Color = UiKit.PanelColor;
        net.GetComponent<Picture>()!.RaycastTarget = false;
        TextAt(net, "Heading", 20, 12, 380, 34, 26, UiKit.Ink, "Hall.Connection");
        state = TextAt(net, "State", 20, 56, 380, 30, 22, UiKit.Ink, "Hall.State.Offline");
        roundTrip = TextAt(net, "RoundTrip", 20, 92, 380, 30, 22, UiKit.Muted, "Hall.RoundTrip", ["—"]);
        reconnects = TextAt(net, "Reconnects", 20, 128, 380, 30, 22, UiKit.Muted, "Hall.Reconnects", ["0"]);
        TextAt(net, "TransportLabel", 20, 176, 380, 30, 22, UiKit.Ink, "Hall.Transport");
        tcp = ButtonAt(net, "Tcp", 20, 212, 180, 50, "Hall.Tcp", () => connection.SwitchTransport(NetworkProtocol.TCP));
        kcp = ButtonAt(net, "Kcp", 220, 212, 180, 50, "Hall.Kcp", () => connection.SwitchTransport(NetworkProtocol.KCP));
        error = TextAt(net, "Error", 20, 276, 380, 40, 18, new Color(255, 170, 150), "Hall.Error", [""]);

        // The game.
        foreach (Lobby.Game game in Lobby.Games)
        {
            ButtonAt(root, "Play", 490, 200, 300, 120, game.CaptionKey, () => Open(game), fontSize: 34);
            break; // one table in this lobby
        }

        // Shop panel.
        shop = new Shop(c);
        SceneObject shopPanel = At(root, "Shop", 820, 140, 420, 330).SceneObject;
        shopPanel.AddComponent<Picture>().Color = UiKit.PanelColor;
        shopPanel.GetComponent<Picture>()!.RaycastTarget = false;
        TextAt(shopPanel, "Heading", 20, 12, 380, 34, 26, UiKit.Ink, "Hall.Shop");
        float y = 60;
        foreach (var (product, coins) in Shop.Products)
        {
            ButtonAt(shopPanel, "Buy." + product, 20, y, 380, 56, "Hall.Shop.Buy", () => shop.Buy(product), [Ext.getCoinstr(coins)]);
            y += 70;
        }
        shopStatus = TextAt(shopPanel, "Status", 20, 276, 380, 40, 20, UiKit.Muted, "Hall.Shop.Idle");

        // Settings: language and volumes.
        SceneObject settings = At(root, "Settings", 40, 500, 1200, 170).SceneObject;
        settings.AddComponent<Picture>().Color = UiKit.PanelColor;
        settings.GetComponent<Picture>()!.RaycastTarget = false;
        TextAt(settings, "LanguageLabel", 20, 16, 260, 40, 22, UiKit.Ink, "Hall.Language");
        float x = 280;
        foreach (Language language in Languages.Offered)
        {
            Language chosen = language;
            languageButtons[language] = ButtonAt(settings, "Language." + language, x, 12, 250, 48, "Hall.Language." + language, () => Languages.Switch(chosen));
            x += 270;
        }
        TextAt(settings, "MusicLabel", 20, 84, 140, 30, 22, UiKit.Ink, "Hall.Music");
        Slider(settings, "MusicVolume", 160, 90, "Music");
        TextAt(settings, "SoundLabel", 620, 84, 140, 30, 22, UiKit.Ink, "Hall.Sound");
        Slider(settings, "SoundVolume", 760, 90, "Sound");
        string resourceVersion = (GameEntry.Resource?.InternalResourceVersion ?? 0).ToString(CultureInfo.InvariantCulture);
        TextAt(settings, "Versions", 20, 130, 560, 30, 18, UiKit.Muted, "Lobby.Versions", [GameVersion.Current, resourceVersion]);
        updates = TextAt(settings, "Updates", 620, 130, 560, 30, 18, UiKit.Muted, "Hall.Updates.Checking", [" "]);

        connection.Changed += Refresh;
        shop.StatusChanged += RefreshShop;
        Refresh();
    }

    private void Slider(SceneObject parent, string name, float x, float y, string group)
    {
        VolumeSlider slider = VolumeSlider.Create(parent, name, TopLeft, new(x, y), new(400, 22), LobbyAudio.VolumeOf(group));
        Moved(slider, x, y);
        // While dragging the group only plays louder or softer; the settings file is written once, on release.
        slider.ValueChanged += v =>
        {
            if (GameEntry.Sound.GetSoundGroup(group) is { } playing) playing.Volume = v;
        };
        slider.Committed += v =>
        {
            LobbyAudio.SetVolume(group, v);
            if (group == "Sound") LobbyAudio.Win();
        };
    }

    private void Open(Lobby.Game game)
    {
        if (openGame is { IsDestroyed: false }) return;
        SceneObject.SetActive(false);
        openGame = game.Open(() =>
        {
            if (openGame is { IsDestroyed: false } g) g.Destroy();
            openGame = null;
            SceneObject.SetActive(true);
            Refresh();
        });
    }

    private void Refresh()
    {
        if (IsDestroyed) return;
        UiKit.SetArgs(player, connection.PlayerId);
        UiKit.SetArgs(balance, connection.State == ConnectionState.Online || connection.Balance > 0 ? Ext.getCoinstr(connection.Balance) : "—");
        var loc = state.GetComponent<LocalizationText>()!;
        loc.key = "Hall.State." + connection.State;
        loc.setArgs([connection.Transport.ToString()]);
        UiKit.SetArgs(reconnects, connection.Reconnects.ToString(CultureInfo.InvariantCulture));
        UiKit.SetArgs(error, connection.LastError.Length == 0 ? " " : connection.LastError);
        UiKit.Highlight(tcp, connection.Transport == NetworkProtocol.TCP);
        UiKit.Highlight(kcp, connection.Transport == NetworkProtocol.KCP);
        foreach (var (language, button) in languageButtons) UiKit.Highlight(button, GameEntry.Localization.Language == language);
    }

    private void RefreshShop()
    {
        var loc = shopStatus.GetComponent<LocalizationText>()!;
        loc.key = shop.Status.Key;
        loc.setArgs(shop.Status.Args.Length == 0 ? [" "] : shop.Status.Args);
    }

    protected override void OnUpdate()
    {
        // Language buttons follow a switch made anywhere.
        foreach (var (language, button) in languageButtons) UiKit.Highlight(button, GameEntry.Localization.Language == language);
        double now = World.Time.UnscaledTime;
        if (!checkingUpdates && now >= nextUpdateCheck)
        {
            nextUpdateCheck = now + UpdateCheckSeconds;
            _ = CheckUpdates();
        }
        if (probing || now < nextProbe) return;
        nextProbe = now + ProbeSeconds;
        _ = Probe();
    }

    // Asks the version server (racing the address as written and as "localhost" where it names the loopback)
    // whether newer resources are out than the ones in use; those come with the next start.
    private async Task CheckUpdates()
    {
        checkingUpdates = true;
        try
        {
            string url = string.Format(CultureInfo.InvariantCulture, GameEntry.BuiltinData.BuildInfo!.CheckVersionUrl,
                ProcedureVersionCheck.GetPlatformPath(World.Platform.Platform));
            var mirrors = new List<string> { url };
            if (url.Contains("//127.0.0.1:", StringComparison.Ordinal)) mirrors.Add(url.Replace("//127.0.0.1:", "//localhost:", StringComparison.Ordinal));
            UrlInfo answer = await Http.GetHtml(mirrors, "InternalResourceVersion");
            if (IsDestroyed) return;
            if (!answer.state)
            {
                SetUpdates("Hall.Updates.Unknown", " ");
                return;
            }
            using var record = System.Text.Json.JsonDocument.Parse(answer.conten);
            var latestNode = record.RootElement.GetProperty("InternalResourceVersion");
            int latest = latestNode.ValueKind == System.Text.Json.JsonValueKind.String
                ? int.Parse(latestNode.GetString()!, CultureInfo.InvariantCulture) : latestNode.GetInt32();
            int current = GameEntry.Resource.InternalResourceVersion;
            SetUpdates(latest > current ? "Hall.Updates.New" : "Hall.Updates.Current", latest.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException or OverflowException
                                      or NotSupportedException)
        {
            if (!IsDestroyed) SetUpdates("Hall.Updates.Unknown", " ");
        }
        finally
        {
            checkingUpdates = false;
        }
    }

    private void SetUpdates(string key, string arg)
    {
        var loc = updates.GetComponent<LocalizationText>()!;
        loc.key = key;
        loc.setArgs([arg]);
    }

    // The reachability probe towards the game server's host.
    private async Task Probe()
    {
        probing = true;
        string address = GameConnection.AddressOf(connection.Transport);
        string host = address[..Math.Max(0, address.LastIndexOf(':'))];
        try
        {
            int ms = await probe.PingAsync(host, (Action<string, int>?)null);
            if (!IsDestroyed) UiKit.SetArgs(roundTrip, ms >= probe.outTime ? "—" : ms.ToString(CultureInfo.InvariantCulture) + " ms");
        }
        catch (Exception e) when (e is System.Net.NetworkInformation.PingException or InvalidOperationException or ArgumentException)
        {
            if (!IsDestroyed) UiKit.SetArgs(roundTrip, "—");
        }
        finally
        {
            probing = false;
        }
    }
}
