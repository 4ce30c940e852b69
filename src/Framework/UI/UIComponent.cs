using Engine.Scene;

namespace Framework.UI;

/// <summary>
/// The framework's UI service: UI groups by name, each a child scene object of this component's object carrying a
/// group helper (made by <see cref="HelperFactory"/>) whose <c>SetDepth</c> is called when the depth is set or changes.
/// </summary>
public sealed class UIComponent : FrameworkComponent
{
    private readonly UIManager m_Manager = new();
    private readonly Dictionary<string, SceneObject> m_GroupObjects = new(StringComparer.Ordinal);

    /// <summary>Groups created with the component: name and depth.</summary>
    public (string Name, int Depth)[] UIGroups { get; init; } = [];

    /// <summary>Puts the helper on a new group's object; null adds a <see cref="SiblingOrderUIGroupHelper"/>.</summary>
    public Func<SceneObject, UIGroupHelperBase>? HelperFactory { get; init; }

    public int UIGroupCount => m_Manager.UIGroupCount;

    public bool HasUIGroup(string uiGroupName) => m_Manager.HasUIGroup(uiGroupName);

    public UIGroup? GetUIGroup(string uiGroupName) => m_Manager.GetUIGroup(uiGroupName);

    public UIGroup[] GetAllUIGroups() => m_Manager.GetAllUIGroups();

    /// <summary>The scene object of a group (parent of its forms), or null.</summary>
    public SceneObject? GetUIGroupObject(string uiGroupName) => m_GroupObjects.GetValueOrDefault(uiGroupName);

    /// <summary>Adds a group at <paramref name="depth"/>; false when one of that name exists.</summary>
    public bool AddUIGroup(string uiGroupName, int depth = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiGroupName);
        if (m_Manager.HasUIGroup(uiGroupName)) return false;
        var groupObject = SceneObject.CreateChild("UI Group - " + uiGroupName);
        var helper = HelperFactory is null ? groupObject.AddComponent<SiblingOrderUIGroupHelper>() : HelperFactory(groupObject);
        m_GroupObjects.Add(uiGroupName, groupObject);
        return m_Manager.AddUIGroup(uiGroupName, depth, helper);
    }

    protected override void OnComponentCreated()
    {
        foreach (var (name, depth) in UIGroups)
        {
            if (!AddUIGroup(name, depth)) World.Log.Warning($"UI group '{name}' is given twice.");
        }
    }
}
