using System.Runtime.CompilerServices;
using Engine;

namespace Framework;

/// <summary>
/// The framework components of one world, found by type. Components enter when created and leave when destroyed;
/// one component per exact type. Main thread only.
/// </summary>
public sealed class FrameworkRegistry
{
    private static readonly ConditionalWeakTable<World, FrameworkRegistry> s_Registries = new();
    private readonly List<FrameworkComponent> m_Components = new();

    private FrameworkRegistry() { }

    /// <summary>The registry of <paramref name="world"/>.</summary>
    public static FrameworkRegistry For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return s_Registries.GetValue(world, static _ => new FrameworkRegistry());
    }

    /// <summary>The component of type <typeparamref name="T"/> in the current world, or null (also when no world is current).</summary>
    public static T? Get<T>() where T : class => World.Current is { } world ? For(world).GetComponent<T>() : null;

    public int Count => m_Components.Count;

    /// <summary>The component of exactly <typeparamref name="T"/>, else the first registered one assignable to it; null when none.</summary>
    public T? GetComponent<T>() where T : class => (T?)(object?)GetComponent(typeof(T));

    public FrameworkComponent? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var component in m_Components)
        {
            if (component.GetType() == type) return component;
        }
        foreach (var component in m_Components)
        {
            if (type.IsInstanceOfType(component)) return component;
        }
        return null;
    }

    public FrameworkComponent[] GetAllComponents() => m_Components.ToArray();

    internal bool Register(FrameworkComponent component)
    {
        foreach (var registered in m_Components)
        {
            if (registered.GetType() == component.GetType()) return false;
        }
        m_Components.Add(component);
        return true;
    }

    internal void Unregister(FrameworkComponent component) => m_Components.Remove(component);
}
