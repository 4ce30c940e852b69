namespace DevServers.Game.Sample;

/// <summary>What the high-low table runs on; tests swap the clock and the random source.</summary>
public sealed class HighLowServiceOptions
{
    public required IHighLowStore Store { get; init; }

    public required IReceiptVerifier Receipts { get; init; }

    public ProductCatalog Products { get; init; } = ProductCatalog.Default;

    /// <summary>Milliseconds since 1970-01-01 UTC, stamped on rounds and purchases.</summary>
    public Func<long> NowMs { get; init; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Random source of each new seat's deck. Default: a fresh unseeded one per seat.</summary>
    public Func<Random> NewRandom { get; init; } = () => new Random();

    /// <summary>A new player's token. Default: 32 random bytes from the system's secure generator, Base64url.</summary>
    public Func<string> NewToken { get; init; } = () =>
        Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
