namespace Framework.Event;

/// <summary>
/// Hands out event ids, one per event class and distinct for the whole run. An id starts as the class's type
/// hash (the usual convention); hashes are not guaranteed unique, so when another class already holds that
/// value the next free one is taken instead of delivering one class's arguments to the other's handlers.
/// </summary>
public static class EventIds
{
    private static readonly object s_Lock = new();
    private static readonly Dictionary<Type, int> s_IdByType = new();
    private static readonly Dictionary<int, Type> s_TypeById = new();

    /// <summary>The id of <typeparamref name="T"/>; the same at every call of the run.</summary>
    public static int Of<T>() where T : GameEventArgs => Of(typeof(T));

    /// <summary>The id of <paramref name="eventType"/>, a class derived from <see cref="GameEventArgs"/>.</summary>
    public static int Of(Type eventType)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        if (!typeof(GameEventArgs).IsAssignableFrom(eventType))
            throw new ArgumentException($"'{eventType}' is not an event class (it does not derive from {nameof(GameEventArgs)}).", nameof(eventType));
        return Register(eventType, eventType.GetHashCode());
    }

    /// <summary>The class that holds <paramref name="id"/>, or null when no class has it.</summary>
    public static Type? TypeOf(int id)
    {
        lock (s_Lock) return s_TypeById.GetValueOrDefault(id);
    }

    // Separate from the hash so tests can make two classes want one id.
    internal static int Register(Type eventType, int preferred)
    {
        lock (s_Lock)
        {
            if (s_IdByType.TryGetValue(eventType, out int known)) return known;
            int id = preferred;
            while (s_TypeById.ContainsKey(id)) id = unchecked(id + 1);
            s_IdByType.Add(eventType, id);
            s_TypeById.Add(id, eventType);
            return id;
        }
    }
}
