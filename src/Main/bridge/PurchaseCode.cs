namespace Main.bridge;

/// <summary>
/// The "code" of a purchase answer ({"code", "productId", "purchaseToken", "orderId"}) as the simulated purchases
/// and the desktop stand-in of the Android layer send it.
/// </summary>
public static class PurchaseCode
{
    /// <summary>Paid: the answer carries a purchase token and an order id.</summary>
    public const int Success = 0;

    /// <summary>Not paid: token and order id are empty.</summary>
    public const int Failure = 1;
}
