namespace Framework.UI;

/// <summary>The per-group object that puts a UI group's drawing at its depth.</summary>
public interface IUIGroupHelper
{
    /// <summary>Called when the group's depth is set and whenever it changes.</summary>
    void SetDepth(int depth);
}
