using Engine.Scene;

namespace Framework.Scene;

/// <summary>
/// The framework's additive scenes: named root objects built on demand and destroyed on unload, while the first
/// scene (with the framework) stays. The component owns the roots it built.
/// </summary>
public sealed class SceneComponent : FrameworkComponent
{
    private readonly Dictionary<string, SceneObject> m_Loaded = new(StringComparer.Ordinal);

    public bool SceneIsLoaded(string sceneName) => m_Loaded.ContainsKey(sceneName);

    public string[] GetLoadedSceneNames() => m_Loaded.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>Creates the root object <paramref name="sceneName"/> and lets <paramref name="build"/> fill it; a loaded name is an error.</summary>
    public SceneObject LoadScene(string sceneName, Action<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        ArgumentNullException.ThrowIfNull(build);
        if (m_Loaded.ContainsKey(sceneName)) throw new InvalidOperationException($"Scene '{sceneName}' is already loaded.");
        var root = World.CreateObject(sceneName);
        m_Loaded.Add(sceneName, root);
        build(root);
        return root;
    }

    public bool UnloadScene(string sceneName)
    {
        if (!m_Loaded.Remove(sceneName, out var root)) return false;
        if (!root.IsDestroyed) World.Destroy(root);
        return true;
    }

    protected override void OnComponentDestroyed()
    {
        foreach (var root in m_Loaded.Values)
        {
            if (!root.IsDestroyed) World.Destroy(root);
        }
        m_Loaded.Clear();
    }
}
