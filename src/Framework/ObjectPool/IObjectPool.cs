namespace Framework.ObjectPool;

/// <summary>What the pool registry shows of a pool, whatever its object type.</summary>
public interface IObjectPool
{
    string Name { get; }

    Type ObjectType { get; }

    int Capacity { get; }

    int FreeCount { get; }

    int SpawnedCount { get; }

    void ReleaseAllUnused();
}
