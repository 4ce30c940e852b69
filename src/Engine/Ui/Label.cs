using Engine.Rendering;

namespace Engine.Ui;

/// <summary>A text label: font, size, colour, alignment and word wrapping; text may run past its rectangle.</summary>
public sealed class Label : TextGraphic
{
    protected override void Draw(DrawList list, UiRect rect, float scale)
    {
        if (Text.Length == 0) return;
        var size = new System.Numerics.Vector2(rect.Width / scale, rect.Height / scale);
        LayoutLines(Text, size);
        float lineHeight = World.Backend.LineHeight(Font, FontSize);
        var local = new UiRect(0, 0, size.X, size.Y);
        float y = FirstLineY(local, Lines.Count * lineHeight);
        foreach (TextLayout.Line line in Lines)
        {
            float x = LineX(local, line.Width);
            var r = new System.Drawing.RectangleF(rect.X + x * scale, rect.Y + y * scale, line.Width * scale, lineHeight * scale);
            if (line.Length > 0) list.AddText(r, Text.Substring(line.Start, line.Length), Font, FontSize * scale, DrawColor);
            y += lineHeight;
        }
    }
}
