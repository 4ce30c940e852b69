namespace Properties;

/// <summary>
/// The budget of the random-input properties. A normal run gives each property a fixed number of iterations
/// on one thread, so `dotnet test` stays fast. A deeper search sets CsCheck's own environment variables:
/// <c>CsCheck_Iter=200000</c> (iterations per property) or <c>CsCheck_Time=60</c> (seconds per property);
/// <c>CsCheck_Seed=SEED</c> replays a failure that a run printed. A seed that found a fault becomes a regular
/// case: <c>Sample(..., seed: "SEED")</c> beside the property.
/// </summary>
internal static class Property
{
    private static readonly bool Deep =
        Environment.GetEnvironmentVariable("CsCheck_Iter") is { Length: > 0 }
        || Environment.GetEnvironmentVariable("CsCheck_Time") is { Length: > 0 };

    /// <summary>Iterations of one property: <paramref name="budget"/>, or CsCheck's settings on a deeper run (-1).</summary>
    public static long Iter(long budget) => Deep ? -1 : budget;

    /// <summary>One thread: properties that count the shared buffer pool must not race each other.</summary>
    public const int Threads = 1;
}
