using System.Drawing;

namespace Engine.Rendering;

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
