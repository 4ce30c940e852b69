namespace Main.Wire.Tests.codec;

/// <summary>Tests that count the process-wide buffer pool run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PoolCollection
{
    public const string Name = "CSBuffer pool";

    /// <summary>Empties the shared pool and the calling thread's slot.</summary>
    public static void Drain()
    {
        while (CSBuffer.Pool.TryDequeue(out _)) { }
        CSBuffer.TakeThreadSlot();
    }
}
