using System.Drawing;

namespace Engine.Rendering;

public enum DrawKind : byte
{
    /// <summary>A filled rectangle in <see cref="DrawCommand.Color"/>.</summary>
    Rect,

    /// <summary>The <see cref="DrawCommand.Source"/> pixels of <see cref="DrawCommand.Texture"/> stretched over the rectangle, tinted.</summary>
    Texture,

    /// <summary>One line of text whose top-left corner is the rectangle's.</summary>
    Text,
}

/// <summary>One drawing step, in screen pixels (origin top-left, y down).</summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    RectangleF Rect,
    Color Color,
    Texture? Texture = null,
    RectangleF Source = default,
    string? Text = null,
    Font? Font = null,
    float FontSize = 0,
    RectangleF? Clip = null);
