namespace DevServers.Game.Sample;

/// <summary>The shop's products and the coins each credits. The server decides the amount; a client only names the product.</summary>
public sealed class ProductCatalog
{
    private readonly Dictionary<string, long> coins;

    public ProductCatalog(IReadOnlyDictionary<string, long> coinsByProduct)
    {
        foreach (var (id, amount) in coinsByProduct)
        {
            if (amount <= 0) throw new ArgumentException($"Product '{id}' must credit a positive amount, not {amount}.", nameof(coinsByProduct));
        }
        coins = new Dictionary<string, long>(coinsByProduct, StringComparer.Ordinal);
    }

    /// <summary>The sample shop: three coin packs.</summary>
    public static ProductCatalog Default { get; } = new(new Dictionary<string, long>
    {
        ["coins.small"] = 5_000,
        ["coins.medium"] = 50_000,
        ["coins.large"] = 1_000_000,
    });

    public IEnumerable<string> Products => coins.Keys;

    public bool TryGetCoins(string productId, out long amount) => coins.TryGetValue(productId, out amount);
}
