using System.Text.Json;
using HighLow;
using Main;
using Main.bridge;

namespace Hall.Hotfix;

/// <summary>
/// The lobby's shop: a purchase goes through the native bridge's billing, and a paid answer is handed to the
/// game server, which checks it and credits the coins once per order. Paid orders wait in the settings until
/// the server has answered for them, so a purchase made offline or cut off by a dropped connection is
/// credited after the next sign-in.
/// </summary>
public sealed class Shop
{
    public const string CallbackKey = "HighLow.Purchase";
    private const string PendingSetting = "HighLow.PendingPurchases";

    /// <summary>Product ids with the coins the server credits for them (the server decides) and the store's price, shown on the buttons.</summary>
    public static readonly (string Product, long Coins, string Price)[] Products =
        [("coins.small", 5_000, "US$0.99"), ("coins.medium", 50_000, "US$4.99"), ("coins.large", 1_000_000, "US$49.99")];

    private readonly GameConnection connection;
    private readonly List<PurchaseRequest> pending;

    public Shop(GameConnection connection)
    {
        this.connection = connection;
        pending = LoadPending(connection);
        connection.Register(HighLowIds.PurchaseReply, OnReply);
        connection.Online += SendPending;
    }

    /// <summary>The latest purchase news for the status line: a dictionary key and its arguments.</summary>
    public (string Key, string[] Args) Status { get; private set; } = ("Hall.Shop.Idle", []);

    public event Action? StatusChanged;

    public int PendingCount => pending.Count;

    public void Buy(string productId)
    {
        SetStatus("Hall.Shop.Buying", productId);
        GameEntry.NativeBridge.LaunchBilling(productId, CallbackKey, OnBillingAnswer);
    }

    private void OnBillingAnswer(string data)
    {
        if (!PurchaseAnswer.TryParse(data, out PurchaseAnswer? answer) || !answer!.IsSuccess)
        {
            SetStatus("Hall.Shop.Cancelled");
            return;
        }
        var request = new PurchaseRequest(answer.OrderId, answer.ProductId, answer.PurchaseToken);
        pending.Add(request);
        SavePending();
        SetStatus("Hall.Shop.Crediting");
        connection.Send(HighLowIds.PurchaseRequest, request.Write);
    }

    private void SendPending()
    {
        foreach (PurchaseRequest request in pending.ToArray()) connection.Send(HighLowIds.PurchaseRequest, request.Write);
    }

    private void OnReply(Main.CSBuffer bf)
    {
        PurchaseReply reply = HighLowWire.Read(bf, PurchaseReply.Read);
        int index = pending.FindIndex(p => p.OrderId == reply.OrderId);
        if (reply.Status == HighLowStatus.Ok)
        {
            connection.UpdateBalance(reply.Balance, connection.Streak);
            SetStatus(reply.AlreadyCredited ? "Hall.Shop.AlreadyCredited" : "Hall.Shop.Credited", Ext.getCoinstr(reply.Credited));
        }
        else
        {
            SetStatus("Hall.Shop.Refused");
        }
        // Answered either way: a refused order will not be credited by asking again.
        if (index >= 0)
        {
            pending.RemoveAt(index);
            SavePending();
        }
    }

    private void SetStatus(string key, params string[] args)
    {
        Status = (key, args);
        StatusChanged?.Invoke();
    }

    // The orders carry the store's purchase tokens, so they are kept enciphered like the sign-in token.
    private static List<PurchaseRequest> LoadPending(GameConnection connection)
    {
        string? stored = GameEntry.Setting.GetString(PendingSetting);
        if (string.IsNullOrEmpty(stored)) return [];
        string json = connection.Unprotect(stored);
        if (json.Length == 0)
        {
            GameEntry.Instance.World.Log.Error("Pending purchases in the settings cannot be read and are kept aside.");
            GameEntry.Setting.SetString(PendingSetting + ".damaged", stored);
            GameEntry.Setting.RemoveSetting(PendingSetting);
            return [];
        }
        try
        {
            var rows = JsonSerializer.Deserialize<string[][]>(json) ?? [];
            return rows.Where(r => r is { Length: 3 }).Select(r => new PurchaseRequest(r[0], r[1], r[2])).ToList();
        }
        catch (JsonException e)
        {
            GameEntry.Instance.World.Log.Error("Pending purchases in the settings are damaged and kept aside: " + e.Message);
            GameEntry.Setting.SetString(PendingSetting + ".damaged", stored);
            GameEntry.Setting.RemoveSetting(PendingSetting);
            return [];
        }
    }

    private void SavePending()
    {
        GameEntry.Setting.SetString(PendingSetting, connection.Protect(JsonSerializer.Serialize(pending.Select(p => new[] { p.OrderId, p.ProductId, p.Receipt }).ToArray())));
        GameEntry.Setting.Save();
    }
}
