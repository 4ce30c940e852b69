/*
 * Keeps a tree under one fixed, nameless root and reaches nodes by walking the names of a path.
 * Reads go through GetNode, which stops at the first missing name; SetData goes through
 * GetOrAddNode, which creates what is missing. An empty path means the root.
 */
using Framework.Variables;

namespace Framework.DataNode;

/// <summary>A tree of named data by dotted path ("Player.Level"). Main thread only.</summary>
public sealed class DataNodeManager
{
    private static readonly char[] s_Separators = ['.', '/'];

    public DataNode Root { get; } = new(string.Empty, null);

    public DataNode? GetNode(string path)
    {
        var node = Root;
        foreach (var name in Split(path))
        {
            node = node.GetChild(name);
            if (node is null) return null;
        }
        return node;
    }

    public DataNode GetOrAddNode(string path)
    {
        var node = Root;
        foreach (var name in Split(path)) node = node.GetOrAddChild(name);
        return node;
    }

    /// <summary>
    /// Null covers a missing node, a node without data and data of another type.
    /// </summary>
    public TData? GetData<TData>(string path) where TData : Variable => GetNode(path)?.Data as TData;

    /// <summary>
    /// Null data still creates the missing nodes.
    /// </summary>
    public void SetData(string path, Variable? data) => GetOrAddNode(path).Data = data;

    /// <summary>Removes the node and everything under it; false when there is none.</summary>
    public bool RemoveNode(string path)
    {
        var node = GetNode(path);
        if (node is null) return false;
        // The root has no parent to be removed from, so it is emptied in place.
        if (node.Parent is null)
        {
            node.Clear();
            return true;
        }
        return node.Parent.RemoveChild(node.Name);
    }

    public void Clear() => Root.Clear();

    private static string[] Split(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var names = path.Split(s_Separators);
        // Splitting "" gives one empty name, which the loop would reject.
        if (path.Length == 0) return [];
        foreach (var name in names)
        {
            if (name.Length == 0) throw new ArgumentException($"Data node path '{path}' has an empty name.", nameof(path));
        }
        return names;
    }
}
