namespace DevServers.Game.Sample;

/// <summary>Decides whether a purchase receipt really comes from the store for this player, order and product.</summary>
public interface IReceiptVerifier
{
    bool Verify(string playerId, string orderId, string productId, string receipt);
}
