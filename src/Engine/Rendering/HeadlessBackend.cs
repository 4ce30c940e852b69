using Engine.Input;

namespace Engine.Rendering;

/// <summary>
/// Back end without a window, for tests and servers. Text metrics are deterministic so layout tests are exact:
/// every character advances half the font size, and a line is one font size high.
/// It keeps a copy of the last presented frame's commands for inspection.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    /// <summary>Advance of one character, as a fraction of the font size.</summary>
    public const float CharacterWidthFactor = 0.5f;

    /// <summary>Line height, as a fraction of the font size.</summary>
    public const float LineHeightFactor = 1f;

    private string _clipboard = string.Empty;

    public HeadlessBackend(int width = 1280, int height = 720)
    {
        SetWindowSize(width, height);
    }

    public bool HasWindow => false;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Set by tests to simulate the user closing the window.</summary>
    public bool CloseRequested { get; set; }

    private readonly List<DrawCommand> _lastFrame = [];

    /// <summary>Commands of the last presented frame (refilled by the next one).</summary>
    public IReadOnlyList<DrawCommand> LastFrame => _lastFrame;

    public int PresentedFrames { get; private set; }

    public void SetWindowSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public void PollInput(InputState input)
    {
        // Tests write the input state directly.
    }

    public string GetClipboard() => _clipboard;

    public void SetClipboard(string text) => _clipboard = text;

    public float MeasureWidth(Font font, ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * CharacterWidthFactor;

    public float LineHeight(Font font, float fontSize) => fontSize * LineHeightFactor;

    public void Present(DrawList frame)
    {
        _lastFrame.Clear();
        _lastFrame.AddRange(frame.Commands);
        PresentedFrames++;
    }

    public void SaveScreenshot(string path) =>
        throw new NotSupportedException("The headless back end keeps no pixels; take screenshots with a window back end.");

    public void Dispose()
    {
    }
}
