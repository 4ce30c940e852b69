using System.Text.Json;

namespace Main.bridge.Platform;

/// <summary>
/// The answer of a purchase that no store handled: {"code", "productId", "purchaseToken", "orderId"}, with fresh
/// identifiers when the code is <see cref="PurchaseCode.Success"/> and empty ones otherwise.
/// </summary>
internal static class SimulatedPurchase
{
    /// <summary>
    /// Reads the request's "callbackKey" (a text) and "productId" (copied as it is) and builds the answer.
    /// A request that is no JSON object or lacks either member fails with <see cref="ArgumentException"/>; the
    /// message names the fault, never the request's content.
    /// </summary>
    public static (string CallbackKey, string Answer) Build(string data, int code)
    {
        JsonDocument request;
        try
        {
            request = BridgeJson.ParseObject(data);
        }
        catch (JsonException ex)
        {
            throw new ArgumentException("The purchase request is not a JSON object: " + ex.Message, nameof(data), ex);
        }
        using (request)
        {
            JsonElement root = request.RootElement;
            string callbackKey;
            try
            {
                callbackKey = BridgeJson.RequireString(root, "callbackKey");
            }
            catch (JsonException ex)
            {
                throw new ArgumentException("The purchase request is refused: " + ex.Message, nameof(data), ex);
            }
            if (!root.TryGetProperty("productId", out JsonElement productId))
                throw new ArgumentException("The purchase request is refused: member \"productId\" is missing", nameof(data));
            bool paid = code == PurchaseCode.Success;
            var answer = new OrderedDictionary<string, object>
            {
                ["code"] = code,
                ["productId"] = productId.Clone(),
                ["purchaseToken"] = paid ? Guid.NewGuid().ToString("D") : string.Empty,
                ["orderId"] = paid ? Guid.NewGuid().ToString("D") : string.Empty,
            };
            return (callbackKey, BridgeJson.ToJson(answer));
        }
    }
}
