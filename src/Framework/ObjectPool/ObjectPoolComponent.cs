/*
 * Offers one ObjectPoolManager to the framework as a component, passing each call straight to it
 * and emptying the pools when the component is destroyed.
 */
namespace Framework.ObjectPool;

/// <summary>The framework's named, capped object pools; see <see cref="ObjectPoolManager"/>.</summary>
public sealed class ObjectPoolComponent : FrameworkComponent
{
    public ObjectPoolManager Manager { get; } = new();

    public int Count => Manager.Count;

    public ObjectPool<T> CreateObjectPool<T>(string name, int capacity, Func<T> create, Action<T>? release = null) where T : class
        => Manager.CreateObjectPool(name, capacity, create, release);

    public bool HasObjectPool<T>(string name = "") where T : class => Manager.HasObjectPool<T>(name);

    public ObjectPool<T>? GetObjectPool<T>(string name = "") where T : class => Manager.GetObjectPool<T>(name);

    public bool DestroyObjectPool<T>(string name = "") where T : class => Manager.DestroyObjectPool<T>(name);

    public void ReleaseAllUnused() => Manager.ReleaseAllUnused();

    /// <summary>
    /// Reaches only free objects; those still spawned belong to their callers, and the pools
    /// themselves stay registered.
    /// </summary>
    protected override void OnComponentDestroyed() => Manager.ReleaseAllUnused();
}
