namespace Engine.Ui;

/// <summary>What a rich-text label does with text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Draw everything; text may run past the rectangle.</summary>
    Overflow,

    /// <summary>Drop lines below the rectangle and characters past its right edge.</summary>
    Truncate,

    /// <summary>As truncate, and end the last shown line with "…" when something was dropped.</summary>
    Ellipsis,
}
