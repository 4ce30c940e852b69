namespace Engine.Ui;

/// <summary>A text label: font, size, colour, alignment and word wrapping; text may run past its rectangle.</summary>
public sealed class Label : TextGraphic
{
    private protected override void BuildRuns(System.Numerics.Vector2 size, List<TextRun> runs)
    {
        LayoutLines(Text, size);
        float lineHeight = World.Backend.LineHeight(Font, FontSize);
        var local = new UiRect(0, 0, size.X, size.Y);
        float y = FirstLineY(local, _lines.Count * lineHeight);
        foreach (TextLayout.Line line in _lines)
        {
            if (line.Length > 0) runs.Add(new TextRun(Text.Substring(line.Start, line.Length), LineX(local, line.Width), y, line.Width, null));
            y += lineHeight;
        }
    }
}
