namespace Framework.UI;

/// <summary>A named layer of UI with a depth; its helper is told the depth when it is set or changes.</summary>
public sealed class UIGroup
{
    private int m_Depth;

    internal UIGroup(string name, int depth, IUIGroupHelper helper)
    {
        Name = name;
        Helper = helper;
        m_Depth = depth;
        helper.SetDepth(depth);
    }

    public string Name { get; }

    public IUIGroupHelper Helper { get; }

    /// <summary>Whether the group's forms are paused (left to the forms that live in it).</summary>
    public bool Pause { get; set; }

    public int Depth
    {
        get => m_Depth;
        set
        {
            if (m_Depth == value) return;
            m_Depth = value;
            Helper.SetDepth(value);
        }
    }
}
