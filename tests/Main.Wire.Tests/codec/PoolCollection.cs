namespace Main.Wire.Tests.codec;

/// <summary>Tests that count the process-wide buffer pool run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PoolCollection
{
    public const string Name = "CSBuffer pool";

    public static void Drain()
    {
        while (CSBuffer.Pool.TryDequeue(out _)) { }
    }
}
