using Framework.Variables;

namespace Framework.DataNode;

/// <summary>One node of the data tree: a name, an optional variable and child nodes. Owned by its parent.</summary>
public sealed class DataNode
{
    private readonly Dictionary<string, DataNode> m_Children = new(StringComparer.Ordinal);

    internal DataNode(string name, DataNode? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }

    public DataNode? Parent { get; }

    /// <summary>The path from the root, names joined by '.'; the root's is empty.</summary>
    public string FullName => Parent is null || Parent.Parent is null ? Name : Parent.FullName + "." + Name;

    public Variable? Data { get; set; }

    public int ChildCount => m_Children.Count;

    public DataNode? GetChild(string name) => m_Children.GetValueOrDefault(name);

    public DataNode[] GetAllChildren() => m_Children.Values.ToArray();

    internal DataNode GetOrAddChild(string name)
    {
        if (!m_Children.TryGetValue(name, out var child))
        {
            child = new DataNode(name, this);
            m_Children.Add(name, child);
        }
        return child;
    }

    internal bool RemoveChild(string name) => m_Children.Remove(name);

    internal void Clear()
    {
        Data = null;
        m_Children.Clear();
    }
}
