namespace Framework.UI;

/// <summary>The helper used until another is configured: keeps group objects ordered among their siblings by depth, so deeper groups draw later (on top).</summary>
public sealed class SiblingOrderUIGroupHelper : UIGroupHelperBase
{
    public int Depth { get; private set; }

    public override void SetDepth(int depth)
    {
        Depth = depth;
        var parent = SceneObject.Parent;
        if (parent is null) return;
        int index = 0;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var sibling = parent.GetChild(i);
            if (ReferenceEquals(sibling, SceneObject)) continue;
            if (sibling.GetComponent<SiblingOrderUIGroupHelper>() is { } other && other.Depth <= depth) index++;
        }
        SceneObject.SetSiblingIndex(index);
    }
}
