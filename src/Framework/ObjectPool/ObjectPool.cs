namespace Framework.ObjectPool;

/// <summary>
/// A capped pool of reusable objects of one kind, made by a factory. <see cref="Spawn"/> hands one out (the caller owns
/// it) and <see cref="Unspawn"/> takes it back; beyond <see cref="Capacity"/> free objects are dropped through the release action.
/// </summary>
public sealed class ObjectPool<T> : IObjectPool where T : class
{
    private readonly Func<T> m_Create;
    private readonly Action<T>? m_Release;
    private readonly Stack<T> m_Free = new();
    private readonly HashSet<T> m_Spawned = new(ReferenceEqualityComparer.Instance);

    internal ObjectPool(string name, int capacity, Func<T> create, Action<T>? release)
    {
        Name = name;
        Capacity = capacity;
        m_Create = create;
        m_Release = release;
    }

    public string Name { get; }

    public Type ObjectType => typeof(T);

    public int Capacity { get; }

    public int FreeCount => m_Free.Count;

    public int SpawnedCount => m_Spawned.Count;

    public T Spawn()
    {
        var item = m_Free.TryPop(out var free) ? free : m_Create();
        m_Spawned.Add(item);
        return item;
    }

    /// <summary>Takes <paramref name="item"/> back; an object this pool did not hand out is an error.</summary>
    public void Unspawn(T item)
    {
        if (!m_Spawned.Remove(item)) throw new InvalidOperationException($"Object pool '{Name}' did not spawn this object.");
        if (m_Free.Count >= Capacity) m_Release?.Invoke(item);
        else m_Free.Push(item);
    }

    public void ReleaseAllUnused()
    {
        while (m_Free.TryPop(out var item)) m_Release?.Invoke(item);
    }
}
