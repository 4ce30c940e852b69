/*
 * Files pools under object type and name together, so one name can serve several types. Creating
 * adds a pool, and destroying removes it and releases its free objects.
 */
namespace Framework.ObjectPool;

/// <summary>Object pools by object type and name; owns them until destroyed.</summary>
public sealed class ObjectPoolManager
{
    private readonly Dictionary<(Type, string), IObjectPool> m_Pools = new();

    public int Count => m_Pools.Count;

    public ObjectPool<T> CreateObjectPool<T>(string name, int capacity, Func<T> create, Action<T>? release = null) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        // Zero is allowed: such a pool keeps nothing, and each returned object goes to the release
        // action.
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        var key = (typeof(T), name ?? string.Empty);
        if (m_Pools.ContainsKey(key)) throw new InvalidOperationException($"Object pool '{key.Item2}' of '{typeof(T).Name}' already exists.");
        var pool = new ObjectPool<T>(key.Item2, capacity, create, release);
        m_Pools.Add(key, pool);
        return pool;
    }

    public bool HasObjectPool<T>(string name = "") where T : class => m_Pools.ContainsKey((typeof(T), name));

    /// <summary>
    /// The cast fits because key and pool are created from the same T.
    /// </summary>
    public ObjectPool<T>? GetObjectPool<T>(string name = "") where T : class => m_Pools.GetValueOrDefault((typeof(T), name)) as ObjectPool<T>;

    public IObjectPool[] GetAllObjectPools() => m_Pools.Values.ToArray();

    public bool DestroyObjectPool<T>(string name = "") where T : class
    {
        if (!m_Pools.Remove((typeof(T), name), out var pool)) return false;
        // Spawned objects are left alone, and callers holding the pool can still return them.
        pool.ReleaseAllUnused();
        return true;
    }

    public void ReleaseAllUnused()
    {
        foreach (var pool in m_Pools.Values) pool.ReleaseAllUnused();
    }
}
