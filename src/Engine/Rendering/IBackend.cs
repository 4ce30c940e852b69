using Engine.Input;

namespace Engine.Rendering;

/// <summary>
/// The seam between a world and its window: screen size, input, clipboard, text metrics, drawing and screenshots.
/// A back end belongs to one world; the world disposes it when it ends.
/// </summary>
public interface IBackend : ITextMetrics, IDisposable
{
    /// <summary>True when frames are shown in a window.</summary>
    bool HasWindow { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    void SetWindowSize(int width, int height);

    /// <summary>Names the window (a back end without one ignores it).</summary>
    void SetTitle(string title) { }

    /// <summary>True while the window covers the whole screen.</summary>
    bool IsFullscreen => false;

    /// <summary>Switches full screen on or off; the screen size changes and the layout follows it (no-op without a window).</summary>
    void SetFullscreen(bool on) { }

    /// <summary>The world hands over its main-thread signal once: a back end that paces the frames ends its wait for the next one when it is raised.</summary>
    void WatchHandOvers(Threading.WakeSignal handOver) { }

    /// <summary>Writes this frame's pointer, button and key state; called at the start of each frame.</summary>
    void PollInput(InputState input);

    string GetClipboard();

    void SetClipboard(string text);

    /// <summary>Carries out one frame's drawing and shows it.</summary>
    void Present(DrawList frame);

    /// <summary>Saves the last presented frame as a PNG file.</summary>
    void SaveScreenshot(string path);
}
