namespace Framework.Pooling;

/// <summary>Counts of one pooled type at the moment it was asked for.</summary>
/// <param name="Type">the pooled type</param>
/// <param name="UnusedCount">instances waiting in the pool</param>
/// <param name="UsingCount">instances handed out and not yet released</param>
/// <param name="AcquireCount">acquires since the start (or the last clear)</param>
/// <param name="ReleaseCount">releases since the start</param>
/// <param name="AddCount">instances created because the pool was empty</param>
/// <param name="RemoveCount">released instances dropped because the pool was full</param>
public readonly record struct ReferencePoolInfo(
    Type Type, int UnusedCount, int UsingCount, long AcquireCount, long ReleaseCount, long AddCount, long RemoveCount);
