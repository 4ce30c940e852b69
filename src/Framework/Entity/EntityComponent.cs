using Engine.Scene;

namespace Framework.Entity;

/// <summary>
/// The framework's entities: scene objects made from templates, by integer id, inside named groups (child objects
/// of this component's object). The component owns shown entities until they are hidden.
/// </summary>
public sealed class EntityComponent : FrameworkComponent
{
    private readonly Dictionary<int, (string Group, SceneObject Instance)> m_Entities = new();
    private readonly Dictionary<string, SceneObject> m_Groups = new(StringComparer.Ordinal);

    public int EntityCount => m_Entities.Count;

    public int EntityGroupCount => m_Groups.Count;

    public bool HasEntityGroup(string entityGroupName) => m_Groups.ContainsKey(entityGroupName);

    /// <summary>Adds a group; false when one of that name exists.</summary>
    public bool AddEntityGroup(string entityGroupName)
    {
        ArgumentException.ThrowIfNullOrEmpty(entityGroupName);
        if (m_Groups.ContainsKey(entityGroupName)) return false;
        m_Groups.Add(entityGroupName, SceneObject.CreateChild("Entity Group - " + entityGroupName));
        return true;
    }

    public bool HasEntity(int entityId) => m_Entities.ContainsKey(entityId);

    public SceneObject? GetEntity(int entityId) => m_Entities.TryGetValue(entityId, out var e) ? e.Instance : null;

    /// <summary>Makes a copy of <paramref name="template"/> in the group under <paramref name="entityId"/>; an id in use or an unknown group is an error.</summary>
    public SceneObject ShowEntity(int entityId, SceneObject template, string entityGroupName)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (m_Entities.ContainsKey(entityId)) throw new InvalidOperationException($"Entity {entityId} is already shown.");
        if (!m_Groups.TryGetValue(entityGroupName, out var group)) throw new InvalidOperationException($"Entity group '{entityGroupName}' does not exist.");
        var instance = World.Instantiate(template, group);
        m_Entities.Add(entityId, (entityGroupName, instance));
        return instance;
    }

    /// <summary>Destroys the entity's object; false when the id is not shown.</summary>
    public bool HideEntity(int entityId)
    {
        if (!m_Entities.Remove(entityId, out var entity)) return false;
        if (!entity.Instance.IsDestroyed) World.Destroy(entity.Instance);
        return true;
    }

    public int[] GetEntityIds(string entityGroupName)
    {
        var ids = new List<int>();
        foreach (var (id, entity) in m_Entities)
        {
            if (entity.Group == entityGroupName) ids.Add(id);
        }
        ids.Sort();
        return ids.ToArray();
    }

    protected override void OnComponentDestroyed() => m_Entities.Clear();
}
