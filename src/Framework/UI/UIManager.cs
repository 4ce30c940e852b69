namespace Framework.UI;

/// <summary>UI groups by name. Main thread only.</summary>
public sealed class UIManager
{
    private readonly Dictionary<string, UIGroup> m_Groups = new(StringComparer.Ordinal);

    public int UIGroupCount => m_Groups.Count;

    public bool HasUIGroup(string uiGroupName) => !string.IsNullOrEmpty(uiGroupName) && m_Groups.ContainsKey(uiGroupName);

    public UIGroup? GetUIGroup(string uiGroupName) => string.IsNullOrEmpty(uiGroupName) ? null : m_Groups.GetValueOrDefault(uiGroupName);

    /// <summary>Groups ordered by depth, lowest first.</summary>
    public UIGroup[] GetAllUIGroups() => m_Groups.Values.OrderBy(g => g.Depth).ToArray();

    /// <summary>Adds a group and tells its helper the depth; false when a group of that name exists.</summary>
    public bool AddUIGroup(string uiGroupName, int depth, IUIGroupHelper helper)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiGroupName);
        ArgumentNullException.ThrowIfNull(helper);
        if (m_Groups.ContainsKey(uiGroupName)) return false;
        m_Groups.Add(uiGroupName, new UIGroup(uiGroupName, depth, helper));
        return true;
    }

    public bool RemoveUIGroup(string uiGroupName) => m_Groups.Remove(uiGroupName);
}
