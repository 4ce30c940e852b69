namespace Main;

/// <summary>
/// Ordered one-to-many map. Owns its value lists: emptied lists go to a small pool (at most 101)
/// and are handed to the next new key, so callers must not keep lists they got from it.
/// </summary>
public class MultiMap<T, K> where T : notnull
{
    // Lists beyond this many pooled ones are dropped.
    private const int PoolLimit = 100;

    private readonly SortedDictionary<T, List<K>> dictionary = new();
    private readonly Queue<List<K>> queue = new();

    public void Add(T t, K k)
    {
        if (!dictionary.TryGetValue(t, out var list))
        {
            list = FetchList();
            dictionary.Add(t, list);
        }
        list.Add(k);
    }

    /// <summary>Removes the first occurrence of <paramref name="k"/>; drops the key when its list empties.</summary>
    public bool Remove(T t, K k)
    {
        if (!dictionary.TryGetValue(t, out var list) || !list.Remove(k))
        {
            return false;
        }
        if (list.Count == 0)
        {
            RecycleList(list);
            dictionary.Remove(t);
        }
        return true;
    }

    public bool Remove(T t)
    {
        if (dictionary.TryGetValue(t, out var list))
        {
            RecycleList(list);
        }
        return dictionary.Remove(t);
    }

    /// <summary>A copy of the values under <paramref name="t"/>, empty when absent.</summary>
    public K[] GetAll(T t) => dictionary.TryGetValue(t, out var list) ? list.ToArray() : Array.Empty<K>();

    /// <summary>The live list under <paramref name="t"/>, or null.</summary>
    public List<K>? this[T t] => dictionary.TryGetValue(t, out var list) ? list : null;

    public K? GetOne(T t) =>
        dictionary.TryGetValue(t, out var list) && list.Count > 0 ? list[0] : default;

    public bool Contains(T t, K k) => dictionary.TryGetValue(t, out var list) && list.Contains(k);

    /// <summary>The entry with the smallest key.</summary>
    public KeyValuePair<T, List<K>> First()
    {
        foreach (var pair in dictionary)
        {
            return pair;
        }
        throw new InvalidOperationException("MultiMap is empty");
    }

    /// <summary>Number of keys, not of values.</summary>
    public int Count => dictionary.Count;

    public SortedDictionary<T, List<K>>.KeyCollection Keys => dictionary.Keys;

    public SortedDictionary<T, List<K>> GetDictionary() => dictionary;

    /// <summary>Lists waiting in the pool; for tests.</summary>
    internal int PooledLists => queue.Count;

    private List<K> FetchList()
    {
        if (queue.Count > 0)
        {
            var list = queue.Dequeue();
            list.Clear();
            return list;
        }
        return new List<K>();
    }

    private void RecycleList(List<K> list)
    {
        if (queue.Count > PoolLimit)
        {
            return;
        }
        list.Clear();
        queue.Enqueue(list);
    }
}
