namespace DevServers.Game.Sample;

/// <summary>
/// Receipts of the desktop's simulated store, which signs nothing: a purchase token is accepted when it has
/// the store's form (a GUID). This stands where a production server asks the store to confirm the token;
/// the credit is still once per order id, so a replayed answer adds nothing.
/// </summary>
public sealed class SimulatedStoreVerifier : IReceiptVerifier
{
    public bool Verify(string playerId, string orderId, string productId, string receipt) =>
        Guid.TryParseExact(receipt, "D", out _) && Guid.TryParseExact(orderId, "D", out _);
}
