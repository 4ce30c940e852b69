/*
 * Instantiates an object tree in two passes. The first walks the source tree recursively, creating
 * a copy of each live object and component and recording original-to-copy in a map. The second
 * uses reflection to visit the fields of the copied components and swaps references found in that
 * map for their copies. References to things outside the tree stay as they are. Clone hooks run
 * last, when the whole tree is wired.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scene;

/// <summary>Copies an object tree for instantiation and points the copies' references at the copied tree.</summary>
internal static class TreeCloner
{
    /// <summary>
    /// Reflection over a type's hierarchy runs once per component type; later clones reuse the
    /// array.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject original, World world)
    {
        // Keys compare by identity, so a type that overrides Equals cannot make two distinct
        // originals share one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Original, Component Copy)>();
        SceneObject copy = CopyTree(original, world, map, pairs);
        // Returns its argument itself when there is no mapping; callers rely on that identity to
        // detect "unchanged".
        Func<object?, object?> remap = o => o is not null && map.TryGetValue(o, out object? mapped) ? mapped : o;
        // Needs the finished map, since a component may refer to an object copied later in the
        // walk. The separate loop below lets a clone hook reach any other copied component with
        // its references already remapped.
        foreach ((Component orig, Component c) in pairs) RemapFields(c, remap);
        foreach ((Component orig, Component c) in pairs) c.RunCloned(orig);
        return copy;
    }

    /// <summary>
    /// Adds parents to the pairs before their children, which sets the order of remapping and clone
    /// hooks.
    /// </summary>
    private static SceneObject CopyTree(SceneObject source, World world, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.Name, world)
        {
            LocalPosition = source.LocalPosition,
            LocalScale = source.LocalScale,
        };
        copy.SetActiveSilently(source.ActiveSelf);
        map[source] = copy;
        foreach (Component c in source.Components)
        {
            if (c.IsDestroyed) continue;
            Component cc = c.CloneRaw();
            copy.AddComponentSilently(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (SceneObject child in source.Children)
        {
            // Skips the whole subtree, so nothing below a destroyed child enters the map.
            if (child.IsDestroyed) continue;
            copy.AddChildSilently(CopyTree(child, world, map, pairs));
        }
        return copy;
    }

    private static void RemapFields(Component component, Func<object?, object?> remap)
    {
        foreach (FieldInfo field in FieldsOf(component.GetType()))
        {
            object? value = field.GetValue(component);
            if (value is null) continue;
            object? replaced = RemapValue(value, remap);
            if (!ReferenceEquals(replaced, value)) field.SetValue(component, replaced);
        }
    }

    private static object? RemapValue(object value, Func<object?, object?> remap)
    {
        switch (value)
        {
            case SceneObject or Component:
                return remap(value);
            case ICloneOnInstantiate cloneable:
                return cloneable.CloneForInstantiate(remap);
            case Delegate callback:
                return RemapDelegate(callback, remap);
            // Rebuilt even if no element changes, so original and copy do not share one array.
            // Arrays of other element types fall through to the default and are kept.
            case Array array when IsSceneReference(array.GetType().GetElementType()!):
            {
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++) copy.SetValue(RemapItem(copy.GetValue(i), remap), i);
                return copy;
            }
            // Matches exactly List<T>; a class derived from it is kept as is. Null items stay
            // null, preserving positions.
            case IList list when value.GetType().IsGenericType &&
                                 value.GetType().GetGenericTypeDefinition() == typeof(List<>) &&
                                 IsSceneReference(value.GetType().GetGenericArguments()[0]):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (object? item in list) copy.Add(RemapItem(item, remap));
                return copy;
            }
            default:
                return value;
        }
    }

    /// <summary>
    /// A callback bound to a component or object of the copied tree (a button bound to its form's method) is bound to
    /// the copy instead; callbacks with other targets (closures, outside objects, static methods) are kept.
    /// </summary>
    internal static T RemapDelegate<T>(T callback, Func<object?, object?> remap) where T : Delegate
    {
        // Each part of a multicast delegate is judged alone: with parts bound to a tree component,
        // a static method and an outside object, only the first is rebound, and the call order
        // holds.
        Delegate[] parts = callback.GetInvocationList();
        Delegate?[] rebound = new Delegate?[parts.Length];
        bool changed = false;
        for (int i = 0; i < parts.Length; i++)
        {
            Delegate part = parts[i];
            rebound[i] = part;
            if (part.Target is not (SceneObject or Component)) continue;
            object? copy = remap(part.Target);
            if (copy is null || ReferenceEquals(copy, part.Target)) continue;
            rebound[i] = Delegate.CreateDelegate(part.GetType(), copy, part.Method);
            changed = true;
        }
        return changed ? (T)Delegate.Combine(rebound)! : callback;
    }

    private static object? RemapItem(object? item, Func<object?, object?> remap) =>
        item is null ? null : RemapValue(item, remap);

    /// <summary>
    /// Tests the declared element type, not the items: a Component[] qualifies, an object[] holding
    /// components does not.
    /// </summary>
    private static bool IsSceneReference(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(ICloneOnInstantiate).IsAssignableFrom(t);

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Climbs level by level because GetFields on a derived type omits private fields of its
        // bases. Stopping before Component leaves that class's own fields untouched.
        for (Type? c = t; c is not null && c != typeof(Component); c = c.BaseType)
        {
            foreach (FieldInfo f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.FieldType.IsValueType) fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
