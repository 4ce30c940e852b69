namespace Framework.Pooling;

/// <summary>
/// Process-wide pool of <see cref="IReference"/> objects, one free list per type.
/// The caller owns an instance from <see cref="Acquire{T}"/> until it hands it to <see cref="Release"/>, which clears it.
/// Thread-safe: worker threads build event arguments too.
/// </summary>
public static class ReferencePool
{
    /// <summary>Free instances kept per type; releases beyond it are left to the collector.</summary>
    public const int DefaultCapacityPerType = 1024;

    private static readonly Dictionary<Type, Collection> s_Collections = new();

    /// <summary>Number of types the pool has seen.</summary>
    public static int Count
    {
        get { lock (s_Collections) return s_Collections.Count; }
    }

    /// <summary>Takes a cleared instance of <typeparamref name="T"/>, creating one when the pool is empty.</summary>
    public static T Acquire<T>() where T : class, IReference, new()
        => (T)GetCollection(typeof(T)).Acquire(static () => new T());

    /// <summary>Takes a cleared instance of <paramref name="referenceType"/>, which must implement <see cref="IReference"/> and have a public parameterless constructor.</summary>
    public static IReference Acquire(Type referenceType)
    {
        CheckType(referenceType);
        return GetCollection(referenceType).Acquire(() => (IReference)Activator.CreateInstance(referenceType)!);
    }

    /// <summary>Clears <paramref name="reference"/> and keeps it for the next acquire. Releasing the same instance twice is an error.</summary>
    public static void Release(IReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        GetCollection(reference.GetType()).Release(reference);
    }

    /// <summary>Creates <paramref name="count"/> instances ahead of need.</summary>
    public static void Add<T>(int count) where T : class, IReference, new()
    {
        var collection = GetCollection(typeof(T));
        for (int i = 0; i < count; i++) collection.AddFree(new T());
    }

    /// <summary>Drops the free instances of <typeparamref name="T"/>.</summary>
    public static void Remove<T>() where T : class, IReference => GetCollection(typeof(T)).RemoveAllFree();

    /// <summary>Forgets every type and every free instance (counts start again).</summary>
    public static void ClearAll()
    {
        lock (s_Collections) s_Collections.Clear();
    }

    public static ReferencePoolInfo GetInfo<T>() where T : class, IReference => GetInfo(typeof(T));

    public static ReferencePoolInfo GetInfo(Type referenceType) => GetCollection(referenceType).Info();

    /// <summary>Counts of every type seen so far.</summary>
    public static ReferencePoolInfo[] GetAllInfos()
    {
        Collection[] collections;
        lock (s_Collections) collections = s_Collections.Values.ToArray();
        var infos = new ReferencePoolInfo[collections.Length];
        for (int i = 0; i < collections.Length; i++) infos[i] = collections[i].Info();
        return infos;
    }

    private static void CheckType(Type referenceType)
    {
        ArgumentNullException.ThrowIfNull(referenceType);
        if (!referenceType.IsClass || referenceType.IsAbstract || !typeof(IReference).IsAssignableFrom(referenceType))
            throw new ArgumentException($"Type '{referenceType.FullName}' is not a concrete reference type.", nameof(referenceType));
    }

    private static Collection GetCollection(Type type)
    {
        lock (s_Collections)
        {
            if (!s_Collections.TryGetValue(type, out var collection))
            {
                collection = new Collection(type, DefaultCapacityPerType);
                s_Collections.Add(type, collection);
            }
            return collection;
        }
    }

    /// <summary>Free list of one type; the set catches a double release before it can hand one instance to two owners.</summary>
    private sealed class Collection(Type type, int capacity)
    {
        private readonly Stack<IReference> m_Free = new();
        private readonly HashSet<IReference> m_FreeSet = new(ReferenceEqualityComparer.Instance);
        private int m_Using;
        private long m_Acquire, m_Release, m_Add, m_Remove;

        public IReference Acquire(Func<IReference> create)
        {
            lock (m_Free)
            {
                m_Using++;
                m_Acquire++;
                if (m_Free.TryPop(out var reference))
                {
                    m_FreeSet.Remove(reference);
                    return reference;
                }
                m_Add++;
            }
            return create();
        }

        public void Release(IReference reference)
        {
            reference.Clear();
            lock (m_Free)
            {
                if (m_FreeSet.Contains(reference))
                    throw new InvalidOperationException($"A '{type.FullName}' was released twice.");
                m_Release++;
                if (m_Using > 0) m_Using--;
                if (m_Free.Count >= capacity)
                {
                    m_Remove++;
                    return;
                }
                m_Free.Push(reference);
                m_FreeSet.Add(reference);
            }
        }

        public void AddFree(IReference reference)
        {
            lock (m_Free)
            {
                if (m_Free.Count >= capacity) return;
                m_Add++;
                m_Free.Push(reference);
                m_FreeSet.Add(reference);
            }
        }

        public void RemoveAllFree()
        {
            lock (m_Free)
            {
                m_Remove += m_Free.Count;
                m_Free.Clear();
                m_FreeSet.Clear();
            }
        }

        public ReferencePoolInfo Info()
        {
            lock (m_Free) return new ReferencePoolInfo(type, m_Free.Count, m_Using, m_Acquire, m_Release, m_Add, m_Remove);
        }
    }
}
