using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Hall.Hotfix;
using HighLow;
using Main;

namespace Game.Hotfix;

/// <summary>
/// The high-low table. The server deals, draws and settles; the table asks and shows: the card dealt face up,
/// the two calls with what each pays, the stake (a long press on it brings back the last stake), the house's
/// card, the balance and streak, and the newest rounds. A big win shakes the table. After a dropped
/// connection the lobby's connection signs in again and the table asks for a new deal and the history.
/// </summary>
public sealed class TableScreen : Component
{
    public const string ObjectName = "Table";

    /// <summary>The felt. Change it, republish, and the next start downloads only the game's code.</summary>
    public static readonly Color TableColor = new(18, 92, 58);

    /// <summary>Shown in a corner of the table: the mark of this build of the game, so a hot update is easy to see.</summary>
    public const string Edition = "Table edition 1";

    /// <summary>A win paying at least this many times the stake shakes the table.</summary>
    public const int BigWinFactor = 3;

    public const float NextDealSeconds = 1.2f; // pause after a settled round before the next deal

    private static readonly long[] Chips = [10, 50, 100, 500, 1_000, 5_000, 10_000, 50_000, 100_000, 500_000, 1_000_000];
    private static readonly Vector3 DeckOffset = new(-330, 0, 0); // the deck, seen from the dealt card's slot

    private GameConnection connection = null!;
    private Action leave = null!;
    private SceneObject felt = null!;
    private CardView dealt = null!, drawn = null!, deck = null!;
    private Button higher = null!, lower = null!;
    private LongPressedButton stakeButton = null!;
    private Label balance = null!, streak = null!, status = null!, stakeLabel = null!, roundsLabel = null!;
    private readonly List<(CardView Dealt, CardView Drawn, Picture Mark, Label Call, Label Result)> historyViews = [];
    private readonly List<RoundRecord> history = [];
    private DealReply? open;
    private HighLowCall lastCall = HighLowCall.Higher;
    private bool waiting;          // a call is out
    private double nextDealAt = -1; // unscaled time of the next deal request
    private (string Key, string[] Args) shownStatus = ("Game.Status.Connecting", [" "]);
    private (string Key, string[] Args) beforeStakeMax = ("", []); // what the status line said before "the stake stops at your coins"
    private static long lastStake; // the stake of the last call, kept while the app runs

    public static TableScreen? Current { get; private set; }

    /// <summary>The stake the next call puts down (coins).</summary>
    public long Stake { get; private set; } = Chips[4];

    public static SceneObject Open(Action leave)
    {
        var world = GameEntry.Instance.World;
        SceneObject root = world.CreateObject(ObjectName);
        root.AddComponent<RectLayout>().StretchToParent();
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceSize = new Vector2(1280, 720);
        canvas.FitReference = true; // any window shape: the design stays whole and centred
        canvas.SortingOrder = 20;
        TableScreen table = root.AddComponent<TableScreen>();
        table.Build(GameConnection.Current ?? throw new InvalidOperationException("The lobby's connection is not up."), leave);
        return root;
    }

    protected override void OnCreated() => Current = this;

    protected override void OnDestroyed()
    {
        if (Current == this) Current = null;
        connection.Unregister(HighLowIds.DealReply);
        connection.Unregister(HighLowIds.CallReply);
        connection.Unregister(HighLowIds.HistoryReply);
        connection.Online -= OnOnline;
        connection.Changed -= ShowMoney;
    }

    private void Build(GameConnection c, Action onLeave)
    {
        connection = c;
        leave = onLeave;
        SceneObject root = SceneObject;
        // The felt is the design area (the cards sit on it and shake with it); the same colour fills the bars.
        UiKit.Backdrop(root, "Bleed", TableColor);
        Picture background = UiKit.Node(root, "Felt", Vector2.Zero, Vector2.Zero, new Vector2(1280, 720), Vector2.Zero).SceneObject.AddComponent<Picture>();
        background.Color = TableColor;
        background.RaycastTarget = false;
        felt = background.SceneObject;

        UiKit.Button(root, "Back", Vector2.Zero, new(100, 44), new(160, 52), "Game.Back", () => leave());
        UiKit.Text(root, "Title", Vector2.Zero, new(640, 44), new(500, 56), 40, UiKit.Ink, "Game.Title");
        balance = UiKit.Text(root, "Balance", Vector2.Zero, new(1060, 34), new(400, 44), 32, UiKit.Gold, "Game.Balance", ["—"], TextAlignment.MiddleRight);
        streak = UiKit.Text(root, "Streak", Vector2.Zero, new(1060, 72), new(400, 30), 20, UiKit.Muted, "Game.Streak", ["0"], TextAlignment.MiddleRight);

        // The cards live on the felt, so they shake with it.
        deck = CardView.Create(felt, "Deck", new(310, 270));
        dealt = CardView.Create(felt, "Dealt", new(640, 270));
        drawn = CardView.Create(felt, "Drawn", new(900, 270));
        UiKit.Text(felt, "DealtLabel", Vector2.Zero, new(640, 390), new(300, 30), 20, UiKit.Muted, "Game.Dealt");
        UiKit.Text(felt, "DrawnLabel", Vector2.Zero, new(900, 390), new(300, 30), 20, UiKit.Muted, "Game.Drawn");

        // Wide enough for the longer language's caption with its multiplier on one line.
        higher = UiKit.Button(root, "Higher", Vector2.Zero, new(510, 460), new(244, 64), "Game.Higher", () => Call(HighLowCall.Higher), ["—"], 25);
        lower = UiKit.Button(root, "Lower", Vector2.Zero, new(770, 460), new(244, 64), "Game.Lower", () => Call(HighLowCall.Lower), ["—"], 25);

        UiKit.Button(root, "StakeDown", Vector2.Zero, new(450, 548), new(64, 56), "Game.Minus", () => StepStake(-1), fontSize: 30);
        stakeButton = StakeButton(root);
        UiKit.Button(root, "StakeUp", Vector2.Zero, new(830, 548), new(64, 56), "Game.Plus", () => StepStake(+1), fontSize: 30);

        status = UiKit.Text(root, "Status", Vector2.Zero, new(640, 616), new(1000, 36), 26, UiKit.Ink, "Game.Status.Connecting", [" "]);
        roundsLabel = UiKit.Text(root, "Rounds", Vector2.Zero, new(1145, 128), new(230, 30), 20, UiKit.Muted, "Game.Rounds", ["0"], TextAlignment.MiddleRight);
        for (int i = 0; i < HistorySlots; i++) historyViews.Add(HistorySlot(root, i));
        UiKit.Text(root, "Keys", Vector2.Zero, new(520, 690), new(1000, 26), 17, UiKit.Muted, "Game.Keys", alignment: TextAlignment.MiddleLeft);
        UiKit.Text(root, "Edition", Vector2.Zero, new(1168, 708), new(200, 20), 14, UiKit.Muted, "Game.Edition", [Edition], TextAlignment.MiddleRight);

        connection.Register(HighLowIds.DealReply, OnDeal);
        connection.Register(HighLowIds.CallReply, OnCall);
        connection.Register(HighLowIds.HistoryReply, OnHistory);
        connection.Online += OnOnline;
        connection.Changed += ShowMoney;
        Ext.loadAtlas("Assets/Game/Cards/cards.atlas.json", atlas =>
        {
            if (IsDestroyed) return;
            foreach (CardView v in new[] { deck, dealt, drawn }) v.UseAtlas(atlas);
            foreach (var h in historyViews)
            {
                h.Dealt.UseAtlas(atlas);
                h.Drawn.UseAtlas(atlas);
            }
        });
        deck.ShowBack();
        ShowStake();
        ShowMoney();
        SetCalls(null);
        if (connection.State == ConnectionState.Online) OnOnline();
    }

    private LongPressedButton StakeButton(SceneObject root)
    {
        SceneObject o = UiKit.Node(root, "Stake", Vector2.Zero, new(640, 548), new(280, 56)).SceneObject;
        Picture back = o.AddComponent<Picture>();
        back.Color = UiKit.ButtonColor;
        LongPressedButton b = o.AddComponent<LongPressedButton>();
        b.TargetGraphic = back;
        b.frames = 0.5f;     // a press of half a second is a long press
        b.longPressTime = 0.5f;
        b.onClick.AddListener(LobbyAudio.Click);
        b.onClick.AddListener(() => StepStake(+1, wrap: true));
        b.onLongPressBegin.AddListener(RepeatLastStake);
        stakeLabel = UiKit.Text(o, "Caption", new(0.5f, 0.5f), Vector2.Zero, new(280, 56), 24, UiKit.Ink, "Game.Stake", ["—"]);
        return b;
    }

    private const int HistorySlots = 6;

    // The newest rounds, one a row down the right side: both cards large enough to read, and what the round did to the balance.
    private (CardView, CardView, Picture, Label, Label) HistorySlot(SceneObject root, int i)
    {
        float y = 182 + i * 78;
        Picture mark = UiKit.Panel(root, "History" + i, Vector2.Zero, new(1150, y), new(236, 74), new Color(0, 0, 0, 0));
        CardView a = CardView.Create(mark.SceneObject, "Dealt", new(32, 37));
        CardView b = CardView.Create(mark.SceneObject, "Drawn", new(86, 37));
        a.Resize(new Vector2(48, 67), empty: 0);
        b.Resize(new Vector2(48, 67), empty: 0);
        // Which call was made above what it did to the balance.
        Label call = UiKit.Text(mark.SceneObject, "Call", Vector2.Zero, new(176, 22), new(116, 24), 16, UiKit.Ink, "Game.History.Higher");
        Label result = UiKit.Text(mark.SceneObject, "Result", Vector2.Zero, new(176, 50), new(116, 28), 20, UiKit.Ink, "Game.History.Result", [" "]);
        call.SceneObject.SetActive(false);
        return (a, b, mark, call, result);
    }

    private void OnOnline()
    {
        if (IsDestroyed) return;
        waiting = false;
        open = null;
        SetStatus("Game.Status.Dealing");
        connection.Send(HighLowIds.HistoryRequest, new HistoryRequest(history.TakeLast(HighLowIds.HistoryLength).ToList()).Write);
        connection.Send(HighLowIds.DealRequest);
    }

    protected override void OnUpdate()
    {
        Keys();
        if (nextDealAt >= 0 && World.Time.UnscaledTime >= nextDealAt)
        {
            nextDealAt = -1;
            if (connection.Send(HighLowIds.DealRequest)) SetStatus("Game.Status.Dealing");
        }
        if (connection.State != ConnectionState.Online && !waiting && open is not null)
        {
            open = null;
            SetCalls(null);
            SetStatus("Game.Status.Reconnecting");
        }
    }

    // The table's keys: Up or H higher, Down or L lower, Left/Right or -/+ the stake, Space the last stake, Enter the
    // last call again, Escape back to the lobby.
    private void Keys()
    {
        var input = World.Input;
        bool Pressed(params Engine.Input.Key[] keys) => Array.Exists(keys, input.WasKeyPressed);
        if (Pressed(Engine.Input.Key.Escape))
        {
            LobbyAudio.Click();
            leave();
            return;
        }
        // One call a frame: the first pressed key whose call the card allows (an ace cannot go higher), so a
        // key for a call that is not on offer does not swallow another pressed in the same frame.
        if (Pressed(Engine.Input.Key.Up, Engine.Input.Key.H) && Press(higher, () => Call(HighLowCall.Higher))) { }
        else if (Pressed(Engine.Input.Key.Down, Engine.Input.Key.L) && Press(lower, () => Call(HighLowCall.Lower))) { }
        else if (Pressed(Engine.Input.Key.Enter, Engine.Input.Key.KeypadEnter) && !input.WasKeyDown(Engine.Input.Key.LeftAlt) && !input.WasKeyDown(Engine.Input.Key.RightAlt))
            Press(lastCall == HighLowCall.Higher ? higher : lower, () => Call(lastCall));
        if (Pressed(Engine.Input.Key.Right, Engine.Input.Key.Equal, Engine.Input.Key.KeypadAdd)) StepStake(+1);
        if (Pressed(Engine.Input.Key.Left, Engine.Input.Key.Minus, Engine.Input.Key.KeypadSubtract)) StepStake(-1);
        if (Pressed(Engine.Input.Key.Space)) RepeatLastStake();
    }

    private static bool Press(Button button, Action call)
    {
        if (!button.IsActiveAndEnabled || !button.Interactable) return false;
        LobbyAudio.Click();
        call();
        return true;
    }

    private void OnDeal(CSBuffer bf)
    {
        DealReply reply = HighLowWire.Read(bf, DealReply.Read);
        if (reply.Status != HighLowStatus.Ok)
        {
            SetStatus("Game.Status.Refused", reply.Status.ToString());
            return;
        }
        bool same = open is { } o && o.Dealt == reply.Dealt;
        open = reply;
        drawn.Clear();
        if (!same) dealt.Deal(reply.Dealt, DeckOffset);
        SetCalls(reply);
        SetStatus("Game.Status.Call");
    }

    private void Call(HighLowCall call)
    {
        if (waiting || open is null) return;
        if (Stake > connection.Balance)
        {
            SetStatus("Game.Status.TooMuch", Ext.getCoinstr(connection.Balance));
            return;
        }
        if (connection.Send(HighLowIds.CallRequest, new CallRequest(Stake, call).Write))
        {
            waiting = true;
            lastStake = Stake;
            lastCall = call;
            SetCalls(null);
            SetStatus("Game.Status.Drawing");
        }
    }

    private void OnCall(CSBuffer bf)
    {
        CallReply reply = HighLowWire.Read(bf, CallReply.Read);
        waiting = false;
        if (reply.Status != HighLowStatus.Ok || reply.Round is not { } round)
        {
            connection.UpdateBalance(reply.Balance, connection.Streak);
            SetStatus(reply.Status == HighLowStatus.StakeAboveBalance ? "Game.Status.TooMuch" : "Game.Status.Refused",
                reply.Status == HighLowStatus.StakeAboveBalance ? Ext.getCoinstr(reply.Balance) : reply.Status.ToString());
            SetCalls(open);
            return;
        }
        open = null;
        AddHistory(round);
        drawn.Deal(round.Drawn, new Vector3(-590, 0, 0), () =>
        {
            if (IsDestroyed) return;
            connection.UpdateBalance(round.BalanceAfter, round.StreakAfter);
            if (round.Won)
            {
                // What the balance gained, then what the win paid for which stake: the two agree with the balance.
                SetStatus("Game.Status.Won", Ext.getCoinstr(round.Payout - round.Stake), Ext.getCoinstr(round.Payout), Ext.getCoinstr(round.Stake),
                    Multiplier(round.Multiplier));
                LobbyAudio.Win();
                if (round.Payout >= round.Stake * BigWinFactor)
                {
                    Ext.shake(felt);
                }
            }
            else
            {
                SetStatus("Game.Status.Lost", Ext.getCoinstr(round.Stake));
            }
            nextDealAt = World.Time.UnscaledTime + NextDealSeconds;
        });
    }

    private void OnHistory(CSBuffer bf)
    {
        HistoryReply reply = HighLowWire.Read(bf, HistoryReply.Read);
        if (reply.Status != HighLowStatus.Ok) return;
        history.Clear();
        history.AddRange(reply.Rounds);
        ShowHistory();
    }

    private void AddHistory(RoundRecord round)
    {
        history.Add(round);
        if (history.Count > HighLowIds.HistoryLength) history.RemoveAt(0);
        ShowHistory();
    }

    private void ShowHistory()
    {
        UiKit.SetArgs(roundsLabel, (history.Count == 0 ? 0 : history[^1].Round).ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < historyViews.Count; i++)
        {
            // Newest at the top.
            int newest = history.Count - 1 - i;
            var (a, b, mark, call, result) = historyViews[i];
            if (newest < 0)
            {
                a.Clear();
                b.Clear();
                mark.Color = new Color(0, 0, 0, 0);
                call.SceneObject.SetActive(false);
                UiKit.SetArgs(result, " ");
                continue;
            }
            RoundRecord round = history[newest];
            a.ShowFace(round.Dealt);
            b.ShowFace(round.Drawn);
            mark.Color = round.Won ? new Color(240, 205, 110, 110) : new Color(0, 0, 0, 90);
            call.SceneObject.SetActive(true);
            var callText = call.GetComponent<LocalizationText>()!;
            callText.key = round.Call == HighLowCall.Lower ? "Game.History.Lower" : "Game.History.Higher";
            callText.setArgs([" "]); // arguments are needed to show a new key at once
            long net = round.Payout - round.Stake;
            UiKit.SetArgs(result, (net >= 0 ? "+" : "−") + Ext.getCoinstr(Math.Abs(net)));
        }
    }

    private void SetCalls(DealReply? deal)
    {
        Offer(higher, deal?.HigherMultiplier ?? 0);
        Offer(lower, deal?.LowerMultiplier ?? 0);
    }

    private static void Offer(Button button, int multiplier)
    {
        button.Interactable = multiplier > 0;
        UiKit.SetArgs(UiKit.Caption(button), multiplier > 0 ? Multiplier(multiplier) : "—");
    }

    // Steps from the stake shown to the next chip up or down, never above the balance: the step that would pass it
    // puts down all the coins there are, and the one after says why the stake stops there. A tap on the stake wraps
    // round to the smallest chip.
    private void StepStake(int step, bool wrap = false)
    {
        long most = BalanceKnown ? Math.Max(1, connection.Balance) : long.MaxValue;
        long stake = Stake;
        if (step > 0)
        {
            long up = Array.Find(Chips, c => c > stake); // 0: past the last chip
            if (wrap && (stake >= most || up == 0)) stake = Math.Min(Chips[0], most);
            else if (stake >= most) SetStatus("Game.Status.StakeMax", Ext.getCoinstr(most));
            else if (up != 0) stake = Math.Min(up, most);
        }
        else
        {
            long down = Array.FindLast(Chips, c => c < stake);
            if (down != 0) stake = Math.Min(down, most);
        }
        SetStake(stake);
    }

    // A lower stake no longer stops at the coins: the status line says again what it said before.
    private void SetStake(long stake)
    {
        bool lowered = stake < Stake;
        Stake = stake;
        ShowStake();
        if (lowered && shownStatus.Key == "Game.Status.StakeMax") SetStatus(beforeStakeMax.Key, beforeStakeMax.Args);
    }

    private bool BalanceKnown => connection.State == ConnectionState.Online || connection.Balance > 0;

    private void RepeatLastStake()
    {
        if (lastStake <= 0) return;
        SetStake(BalanceKnown && connection.Balance >= 1 ? Math.Min(lastStake, connection.Balance) : lastStake);
        SetStatus("Game.Status.LastStake", Ext.getCoinstr(Stake));
    }

    private void ShowStake() => UiKit.SetArgs(stakeLabel, Ext.getCoinstr(Stake));

    private void ShowMoney()
    {
        if (IsDestroyed) return;
        UiKit.SetArgs(balance, BalanceKnown ? Ext.getCoinstr(connection.Balance) : "—");
        UiKit.SetArgs(streak, connection.Streak.ToString(CultureInfo.InvariantCulture));
        // A stake above what is left comes down to it.
        if (BalanceKnown && connection.Balance >= 1 && Stake > connection.Balance && !waiting) SetStake(connection.Balance);
    }

    private void SetStatus(string key, params string[] args)
    {
        if (key == "Game.Status.StakeMax" && shownStatus.Key != key) beforeStakeMax = shownStatus;
        shownStatus = (key, args);
        var loc = status.GetComponent<LocalizationText>()!;
        loc.key = key;
        loc.setArgs(args.Length == 0 ? [" "] : args);
    }

    private static string Multiplier(int hundredths) => "×" + (hundredths / 100.0).ToString("0.00", CultureInfo.InvariantCulture);
}
