using System.Text.Json;

namespace Main.bridge;

/// <summary>A purchase answer as it arrives in a billing callback: {"code", "productId", "purchaseToken", "orderId"}.</summary>
public sealed record PurchaseAnswer(int Code, string ProductId, string PurchaseToken, string OrderId)
{
    /// <summary>Paid, with a token and an order id to hand to the game server.</summary>
    public bool IsSuccess => Code == PurchaseCode.Success && PurchaseToken.Length > 0 && OrderId.Length > 0;

    /// <summary>Reads an answer; false for a text that is not such an object (a number "productId" is read as its text).</summary>
    public static bool TryParse(string? text, out PurchaseAnswer? answer)
    {
        answer = null;
        try
        {
            using JsonDocument document = BridgeJson.ParseObject(text);
            JsonElement root = document.RootElement;
            if (!root.TryGetProperty("code", out JsonElement code) || !code.TryGetInt32(out int value)) return false;
            if (!root.TryGetProperty("productId", out JsonElement product)) return false;
            string productId = product.ValueKind == JsonValueKind.String ? product.GetString()! : product.GetRawText();
            answer = new PurchaseAnswer(value, productId, Text(root, "purchaseToken"), Text(root, "orderId"));
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    // Token and order id stay out of printed records, so a logged answer does not leak them.
    private bool PrintMembers(System.Text.StringBuilder builder)
    {
        builder.Append("Code = ").Append(Code).Append(", ProductId = ").Append(ProductId);
        return true;
    }

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : string.Empty;
}
