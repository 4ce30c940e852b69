using System.Drawing;

namespace Engine.Rendering;

/// <summary>What one frame draws, in order (later commands on top). The world fills it; the back end carries it out.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = [];

    /// <summary>Colour the frame is cleared to before the commands.</summary>
    public Color ClearColor { get; set; } = new(24, 26, 32);

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public void Clear() => _commands.Clear();

    public void Add(in DrawCommand command) => _commands.Add(command);

    public void AddRect(RectangleF rect, Color color, RectangleF? clip = null) =>
        _commands.Add(new DrawCommand(DrawKind.Rect, rect, color, Clip: clip));

    public void AddTexture(RectangleF rect, Texture texture, RectangleF source, Color tint, RectangleF? clip = null) =>
        _commands.Add(new DrawCommand(DrawKind.Texture, rect, tint, texture, source, Clip: clip));

    public void AddText(RectangleF rect, string text, Font font, float fontSize, Color color, RectangleF? clip = null) =>
        _commands.Add(new DrawCommand(DrawKind.Text, rect, color, Text: text, Font: font, FontSize: fontSize, Clip: clip));
}
