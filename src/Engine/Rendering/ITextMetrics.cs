namespace Engine.Rendering;

/// <summary>Measures text in pixels for a font and size; layout uses it so that what is measured is what is drawn.</summary>
public interface ITextMetrics
{
    /// <summary>Advance width of one line of text (no line breaks) in pixels.</summary>
    float MeasureWidth(Font font, ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance between two lines' tops in pixels.</summary>
    float LineHeight(Font font, float fontSize);
}
