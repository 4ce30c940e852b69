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
    private readonly List<(CardView Dealt, CardView Drawn, Picture Mark)> historyViews = [];
    private readonly List<RoundRecord> history = [];
    private DealReply? open;
    private bool waiting;          // a call is out
    private double nextDealAt = -1; // unscaled time of the next deal request
    private int chip = 4;          // index into Chips: 1 000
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
        Picture background = UiKit.Node(root, "Felt", Vector2.Zero, Vector2.Zero, new Vector2(1280, 720), Vector2.Zero).SceneObject.AddComponent<Picture>();
        background.GetComponent<RectLayout>()!.StretchToParent();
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

        higher = UiKit.Button(root, "Higher", Vector2.Zero, new(520, 460), new(220, 64), "Game.Higher", () => Call(HighLowCall.Higher), ["—"], 26);
        lower = UiKit.Button(root, "Lower", Vector2.Zero, new(760, 460), new(220, 64), "Game.Lower", () => Call(HighLowCall.Lower), ["—"], 26);

        UiKit.Button(root, "StakeDown", Vector2.Zero, new(450, 548), new(64, 56), "Game.Minus", () => StepStake(-1), fontSize: 30);
        stakeButton = StakeButton(root);
        UiKit.Button(root, "StakeUp", Vector2.Zero, new(830, 548), new(64, 56), "Game.Plus", () => StepStake(+1), fontSize: 30);

        status = UiKit.Text(root, "Status", Vector2.Zero, new(640, 616), new(1000, 36), 26, UiKit.Ink, "Game.Status.Connecting", [" "]);
        roundsLabel = UiKit.Text(root, "Rounds", Vector2.Zero, new(150, 668), new(240, 30), 18, UiKit.Muted, "Game.Rounds", ["0"], TextAlignment.MiddleLeft);
        for (int i = 0; i < 8; i++) historyViews.Add(HistorySlot(root, i));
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

    private (CardView, CardView, Picture) HistorySlot(SceneObject root, int i)
    {
        float x = 300 + i * 118;
        Picture mark = UiKit.Panel(root, "History" + i, Vector2.Zero, new(x, 668), new(116, 44), new Color(0, 0, 0, 0));
        CardView a = CardView.Create(mark.SceneObject, "Dealt", new(30, 22));
        CardView b = CardView.Create(mark.SceneObject, "Drawn", new(86, 22));
        a.Resize(new Vector2(30, 42), empty: 0);
        b.Resize(new Vector2(30, 42), empty: 0);
        return (a, b, mark);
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
                SetStatus("Game.Status.Won", Ext.getCoinstr(round.Payout), Multiplier(round.Multiplier));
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
            int at = history.Count - historyViews.Count + i;
            var (a, b, mark) = historyViews[i];
            if (at < 0)
            {
                a.Clear();
                b.Clear();
                mark.Color = new Color(0, 0, 0, 0);
                continue;
            }
            a.ShowFace(history[at].Dealt);
            b.ShowFace(history[at].Drawn);
            mark.Color = history[at].Won ? new Color(240, 205, 110, 150) : new Color(0, 0, 0, 90);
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

    private void StepStake(int step, bool wrap = false)
    {
        int next = chip + step;
        if (wrap && next >= Chips.Length) next = 0;
        chip = Math.Clamp(next, 0, Chips.Length - 1);
        Stake = Chips[chip];
        ShowStake();
    }

    private void RepeatLastStake()
    {
        if (lastStake <= 0) return;
        Stake = lastStake;
        ShowStake();
        SetStatus("Game.Status.LastStake", Ext.getCoinstr(lastStake));
    }

    private void ShowStake() => UiKit.SetArgs(stakeLabel, Ext.getCoinstr(Stake));

    private void ShowMoney()
    {
        if (IsDestroyed) return;
        UiKit.SetArgs(balance, connection.State == ConnectionState.Online || connection.Balance > 0 ? Ext.getCoinstr(connection.Balance) : "—");
        UiKit.SetArgs(streak, connection.Streak.ToString(CultureInfo.InvariantCulture));
    }

    private void SetStatus(string key, params string[] args)
    {
        var loc = status.GetComponent<LocalizationText>()!;
        loc.key = key;
        loc.setArgs(args.Length == 0 ? [" "] : args);
    }

    private static string Multiplier(int hundredths) => "×" + (hundredths / 100.0).ToString("0.00", CultureInfo.InvariantCulture);
}
