namespace Engine.Rendering;

/// <summary>What a <see cref="DrawCommand"/> draws.</summary>
public enum DrawKind : byte
{
    /// <summary>A filled rectangle in <see cref="DrawCommand.Color"/>.</summary>
    Rect,

    /// <summary>The <see cref="DrawCommand.Source"/> pixels of <see cref="DrawCommand.Texture"/> stretched over the rectangle, tinted.</summary>
    Texture,

    /// <summary>One line of text whose top-left corner is the rectangle's.</summary>
    Text,
}
