using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Framework.Localization;
using Framework.Versioning;
using HighLow;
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
    private readonly List<VolumeRow> volumes = [];
    private Button tcp = null!, kcp = null!;
    private readonly Dictionary<Language, Button> languageButtons = new();
    private readonly PingProbe probe = new() { outTime = 2000 };
    private double nextProbe;
    private bool probing;
    private bool wasOnline;
    private double nextUpdateCheck;
    private bool checkingUpdates;
    private SceneObject? openGame;
    private Lobby.Game? firstGame;

    public static LobbyScreen? Current { get; private set; }

    public static LobbyScreen Show(GameConnection connection)
    {
        var world = GameEntry.Instance.World;
        SceneObject root = world.CreateObject(ObjectName);
        root.AddComponent<RectLayout>().StretchToParent();
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceSize = new Vector2(1280, 720);
        canvas.FitReference = true; // any window shape: the design stays whole and centred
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
        GameEntry.Event?.Unsubscribe(ChangeLanguageEventArgs.EventId, OnLanguageChanged);
    }

    /// <summary>The window's title key: "High-Low" in the player's language.</summary>
    public const string WindowTitleKey = "Hall.WindowTitle";

    private void ShowWindowTitle() => World.Screen.Title = GameEntry.Localization.GetString(WindowTitleKey);

    private void OnLanguageChanged(object? sender, Framework.Event.GameEventArgs e)
    {
        if (!IsDestroyed) ShowWindowTitle();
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
        UiKit.Backdrop(root, "Background", Background);

        TextAt(root, "Title", 40, 24, 600, 56, 44, UiKit.Ink, "Hall.Title");
        player = TextAt(root, "Player", 40, 80, 700, 30, 20, UiKit.Muted, "Hall.Player", [ReadableId(c.PlayerId)]);
        balance = TextAt(root, "Balance", 760, 24, 480, 56, 40, UiKit.Gold, "Hall.Balance", ["—"], TextAlignment.MiddleRight);

        // Connection panel.
        SceneObject net = At(root, "Connection", 40, 140, 420, 330).SceneObject;
        net.AddComponent<Picture>().Color = UiKit.PanelColor;
        net.GetComponent<Picture>()!.RaycastTarget = false;
        TextAt(net, "Heading", 20, 12, 380, 34, 26, UiKit.Ink, "Hall.Connection");
        state = TextAt(net, "State", 20, 56, 380, 30, 22, UiKit.Ink, "Hall.State.Offline");
        roundTrip = TextAt(net, "RoundTrip", 20, 92, 380, 30, 22, UiKit.Muted, "Hall.RoundTrip", [GameEntry.Localization.GetString("Hall.RoundTrip.NotMeasured")]);
        reconnects = TextAt(net, "Reconnects", 20, 128, 380, 30, 22, UiKit.Muted, "Hall.Reconnects", ["0"]);
        TextAt(net, "TransportLabel", 20, 176, 380, 30, 22, UiKit.Ink, "Hall.Transport");
        tcp = ButtonAt(net, "Tcp", 20, 212, 180, 50, "Hall.Tcp", () => SwitchTransport(NetworkProtocol.TCP));
        kcp = ButtonAt(net, "Kcp", 220, 212, 180, 50, "Hall.Kcp", () => SwitchTransport(NetworkProtocol.KCP));
        error = TextAt(net, "Error", 20, 276, 380, 40, 18, new Color(255, 170, 150), "Hall.Error", [""]);

        // The game.
        foreach (Lobby.Game game in Lobby.Games)
        {
            ButtonAt(root, "Play", 490, 200, 300, 120, game.CaptionKey, () => Open(game), fontSize: 34);
            TextAt(root, "PlayKey", 490, 326, 300, 30, 18, UiKit.Muted, "Hall.PlayKey", alignment: TextAlignment.MiddleCenter);
            firstGame = game;
            break; // one table in this lobby
        }

        // Shop panel.
        shop = new Shop(c);
        SceneObject shopPanel = At(root, "Shop", 820, 140, 420, 330).SceneObject;
        shopPanel.AddComponent<Picture>().Color = UiKit.PanelColor;
        shopPanel.GetComponent<Picture>()!.RaycastTarget = false;
        TextAt(shopPanel, "Heading", 20, 12, 380, 34, 26, UiKit.Ink, "Hall.Shop");
        float y = 60;
        foreach (var (product, coins, price) in Shop.Products)
        {
            ButtonAt(shopPanel, "Buy." + product, 20, y, 380, 56, "Hall.Shop.Buy", () => shop.Buy(product), [Ext.getCoinstr(coins), price]);
            y += 70;
        }
        shopStatus = TextAt(shopPanel, "Status", 20, 276, 380, 40, 20, UiKit.Muted, "Hall.Shop.Idle");

        // Settings: language, then each sound group's volume with its value and a mute switch.
        SceneObject settings = At(root, "Settings", 40, 490, 1200, 180).SceneObject;
        settings.AddComponent<Picture>().Color = UiKit.PanelColor;
        settings.GetComponent<Picture>()!.RaycastTarget = false;
        TextAt(settings, "LanguageLabel", 20, 12, 200, 40, 22, UiKit.Ink, "Hall.Language");
        float x = 220;
        foreach (Language language in Languages.Offered)
        {
            Language chosen = language;
            languageButtons[language] = ButtonAt(settings, "Language." + language, x, 10, 250, 44, "Hall.Language." + language, () => Languages.Switch(chosen), fontSize: 22);
            x += 270;
        }
        x = 20;
        foreach (var (group, key, slider) in VolumeGroups)
        {
            volumes.Add(VolumeRowAt(settings, group, key, slider, x));
            x += 400;
        }
        string resourceVersion = (GameEntry.Resource?.InternalResourceVersion ?? 0).ToString(CultureInfo.InvariantCulture);
        TextAt(settings, "Versions", 20, 146, 560, 28, 18, UiKit.Muted, "Lobby.Versions", [GameVersion.Current, resourceVersion]);
        updates = TextAt(settings, "Updates", 620, 146, 560, 28, 18, UiKit.Muted, "Hall.Updates.Checking", [" "]);
        TextAt(root, "Keys", 40, 684, 1200, 30, 18, UiKit.Muted, "Hall.Keys");
        ShowWindowTitle();
        GameEntry.Event.Subscribe(ChangeLanguageEventArgs.EventId, OnLanguageChanged);

        connection.Changed += Refresh;
        shop.StatusChanged += RefreshShop;
        Refresh();
    }

    /// <summary>The sound groups the settings show: group, caption key, slider name.</summary>
    private static readonly (string Group, string Key, string Slider)[] VolumeGroups =
        [("Music", "Hall.Music", "MusicVolume"), ("Sound", "Hall.Sound", "SoundVolume"), ("UISound", "Hall.UiSound", "UISoundVolume")];

    /// <summary>The lobby's colour, also in the bars around the design in a window of another shape.</summary>
    public static readonly Color Background = new(20, 46, 40);

    /// <summary>One sound group in the settings: the caption with the value, the slider and the mute switch.</summary>
    private sealed record VolumeRow(string Group, Label Caption, VolumeSlider Slider, Button Mute);

    private VolumeRow VolumeRowAt(SceneObject parent, string group, string key, string sliderName, float x)
    {
        Label caption = TextAt(parent, sliderName + "Label", x, 62, 370, 30, 22, UiKit.Ink, key, [Percent(LobbyAudio.VolumeOf(group))]);
        VolumeSlider slider = VolumeSlider.Create(parent, sliderName, TopLeft, new(x, 104), new(250, 24), LobbyAudio.VolumeOf(group));
        Moved(slider, x, 104);
        Button mute = ButtonAt(parent, sliderName.Replace("Volume", "Mute", StringComparison.Ordinal), x + 262, 96, 108, 40, "Hall.Mute", () =>
        {
            LobbyAudio.SetMuted(group, !LobbyAudio.IsMuted(group));
            RefreshVolumes();
        }, fontSize: 18);
        // While dragging the group only plays louder or softer; the settings file is written once, on release.
        slider.ValueChanged += v =>
        {
            if (GameEntry.Sound.GetSoundGroup(group) is { } playing) playing.Volume = v;
            UiKit.SetArgs(caption, Percent(v));
        };
        slider.Committed += v =>
        {
            LobbyAudio.SetVolume(group, v);
            if (group == "Sound") LobbyAudio.Win();
        };
        return new VolumeRow(group, caption, slider, mute);
    }

    private void RefreshVolumes()
    {
        foreach (VolumeRow row in volumes)
        {
            bool muted = LobbyAudio.IsMuted(row.Group);
            row.Slider.Muted = muted;
            UiKit.SetArgs(row.Caption, muted ? GameEntry.Localization.GetString("Hall.Volume.Muted") : Percent(row.Slider.Value));
            var loc = UiKit.Caption(row.Mute).GetComponent<LocalizationText>()!;
            loc.key = muted ? "Hall.Unmute" : "Hall.Mute";
            loc.setArgs([""]); // an empty list would leave the old text
            UiKit.Highlight(row.Mute, muted);
        }
    }

    private static string Percent(float volume) => ((int)MathF.Round(Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f) * 100)).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>A long player id in groups of four, so it can be read out and compared.</summary>
    public static string ReadableId(string id)
    {
        if (id.Length <= 8) return id;
        var text = new System.Text.StringBuilder(id.Length + id.Length / 4);
        for (int i = 0; i < id.Length; i++)
        {
            if (i > 0 && i % 4 == 0) text.Append(' ');
            text.Append(id[i]);
        }
        return text.ToString();
    }

    // The choice is kept, so the next start connects the same way.
    private void SwitchTransport(NetworkProtocol transport)
    {
        GameEntry.Setting.SetString(TransportSetting, transport.ToString());
        GameEntry.Setting.Save();
        connection.SwitchTransport(transport);
    }

    /// <summary>The settings entry that remembers the transport across starts ("TCP" or "KCP").</summary>
    public const string TransportSetting = "HighLow.Transport";

    /// <summary>The transport the player chose last (TCP when none was chosen).</summary>
    public static NetworkProtocol RememberedTransport() =>
        GameEntry.Setting?.GetString(TransportSetting, "") == nameof(NetworkProtocol.KCP) ? NetworkProtocol.KCP : NetworkProtocol.TCP;

    /// <summary>Escape in the lobby: asks whether to quit (the built-in dialog); Escape again, or Cancel, stays.</summary>
    public void AskQuit()
    {
        if (QuitDialogOpen)
        {
            GameEntry.BuiltinData.NativeDialogForm!.OnCancelButtonClick();
            return;
        }
        GameEntry.BuiltinData.OpenDialog(new DialogParams
        {
            Mode = 1,
            Message = GameEntry.Localization.GetString("Hall.Quit.Message"),
            ConfirmText = GameEntry.Localization.GetString("Hall.Quit.Confirm"),
            OnClickConfirm = _ => World.Platform.Quit(),
            CancelText = GameEntry.Localization.GetString("Hall.Quit.Cancel"),
            OnClickCancel = _ => { },
        });
    }

    private static bool QuitDialogOpen => GameEntry.BuiltinData?.NativeDialogForm is { IsDestroyed: false } form && form.SceneObject.ActiveSelf;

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
        UiKit.SetArgs(player, ReadableId(connection.PlayerId));
        UiKit.SetArgs(balance, connection.State == ConnectionState.Online || connection.Balance > 0 ? Ext.getCoinstr(connection.Balance) : "—");
        var loc = state.GetComponent<LocalizationText>()!;
        loc.key = "Hall.State." + connection.State;
        loc.setArgs([connection.Transport.ToString()]);
        UiKit.SetArgs(reconnects, connection.Reconnects.ToString(CultureInfo.InvariantCulture));
        UiKit.SetArgs(error, connection.LastError.Length == 0 ? " " : connection.LastError);
        if (connection.State != ConnectionState.Online) ShowRoundTrip(null);
        else if (!wasOnline) nextProbe = 0; // measure at once, not a probe interval after signing in
        wasOnline = connection.State == ConnectionState.Online;
        RefreshVolumes();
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
        Keys();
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

    // The lobby's keys: Enter or Space plays, Escape asks whether to quit (Alt+Enter is the window's full-screen switch).
    private void Keys()
    {
        var input = World.Input;
        if (input.WasKeyPressed(Engine.Input.Key.Escape))
        {
            AskQuit();
            return;
        }
        if (QuitDialogOpen || firstGame is null) return;
        bool alt = input.WasKeyDown(Engine.Input.Key.LeftAlt) || input.WasKeyDown(Engine.Input.Key.RightAlt);
        if ((input.WasKeyPressed(Engine.Input.Key.Enter) && !alt) || input.WasKeyPressed(Engine.Input.Key.Space))
        {
            LobbyAudio.Click();
            Open(firstGame);
        }
    }

    // Asks the version server whether newer resources are out than the ones in use; those come with the next start.
    private async Task CheckUpdates()
    {
        checkingUpdates = true;
        try
        {
            string url = string.Format(CultureInfo.InvariantCulture, GameEntry.BuiltinData.BuildInfo!.CheckVersionUrl,
                ProcedureVersionCheck.GetPlatformPath(World.Platform.Platform));
            // One address: a second name for the same server would only ask it twice a minute.
            UrlInfo answer = await Http.GetHtml([url], "InternalResourceVersion");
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

    // A figure only while the server answers: a host that answers pings says nothing about a game server that is
    // gone or silent, so then the line says the round trip is not measured.
    private void ShowRoundTrip(int? ms)
    {
        bool answering = connection.State == ConnectionState.Online && !connection.IsWaitingLong;
        UiKit.SetArgs(roundTrip, ms is { } value && answering
            ? value < 1 ? "< 1 ms" : value.ToString(CultureInfo.InvariantCulture) + " ms" // whole milliseconds: 0 is a sub-millisecond trip
            : GameEntry.Localization.GetString("Hall.RoundTrip.NotMeasured"));
    }

    // The reachability probe towards the game server's host.
    private async Task Probe()
    {
        probing = true;
        // The host may answer pings while the game server is silent: a small request with each probe lets the
        // connection notice a silent server (and the line say so) within a probe or two.
        if (connection.State == ConnectionState.Online && !connection.IsWaitingLong) connection.Send(HighLowIds.BalanceRequest);
        string address = connection.Address;
        string host = address[..Math.Max(0, address.LastIndexOf(':'))];
        try
        {
            int ms = await probe.PingAsync(host, (Action<string, int>?)null);
            if (!IsDestroyed) ShowRoundTrip(ms >= probe.outTime ? null : ms);
        }
        catch (Exception e) when (e is System.Net.NetworkInformation.PingException or InvalidOperationException or ArgumentException)
        {
            if (!IsDestroyed) ShowRoundTrip(null);
        }
        finally
        {
            probing = false;
        }
    }
}
