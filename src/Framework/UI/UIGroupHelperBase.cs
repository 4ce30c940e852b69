using Engine.Scene;

namespace Framework.UI;

/// <summary>Base of the component that the UI service puts on every UI group's scene object to carry out its depth.</summary>
public abstract class UIGroupHelperBase : Component, IUIGroupHelper
{
    public abstract void SetDepth(int depth);
}
