/*
 * Puts one DataNodeManager in the framework as a component and forwards its calls there, so path
 * rules, node creation and exceptions are the manager's.
 */
using Framework.Variables;

namespace Framework.DataNode;

/// <summary>The framework's tree of named runtime data by dotted path; see <see cref="DataNodeManager"/>.</summary>
public sealed class DataNodeComponent : FrameworkComponent
{
    public DataNodeManager Manager { get; } = new();

    public DataNode Root => Manager.Root;

    public DataNode? GetNode(string path) => Manager.GetNode(path);

    public DataNode GetOrAddNode(string path) => Manager.GetOrAddNode(path);

    public TData? GetData<TData>(string path) where TData : Variable => Manager.GetData<TData>(path);

    public void SetData(string path, Variable? data) => Manager.SetData(path, data);

    public bool RemoveNode(string path) => Manager.RemoveNode(path);

    /// <summary>
    /// Empties the tree but keeps the root object, so a Root reference held elsewhere stays usable.
    /// </summary>
    protected override void OnComponentDestroyed() => Manager.Clear();
}
