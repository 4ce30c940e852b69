namespace Engine.Raylib;

/// <summary>Settings of the desktop window.</summary>
public sealed record RaylibBackendOptions
{
    /// <summary>Window title. Default "Game Client".</summary>
    public string Title { get; init; } = "Game Client";

    /// <summary>Initial window width in pixels. Default 1280.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Initial window height in pixels. Default 720.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Frames per second the window paces itself to; 0 runs unpaced. Default 60.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Whether the user may resize the window. Default true.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Smallest size in pixels the user may shrink the window to (width, height). Default 480×270.</summary>
    public (int Width, int Height) MinimumSize { get; init; } = (480, 270);

    /// <summary>TrueType file used for <see cref="Engine.Rendering.Font.Default"/>; null uses the library's small built-in bitmap font.</summary>
    public string? DefaultFontPath { get; init; }

    /// <summary>A frame that draws what the window already shows is not drawn again, but at least this often in seconds (the window may have been covered). Default 0.25.</summary>
    public double RedrawUnchangedSeconds { get; init; } = 0.25;

    /// <summary>
    /// Largest pixel height glyphs are rasterised at. Text up to it is drawn from glyphs made at its own size (sharp at
    /// any window size); larger text is scaled up from glyphs of this size. Default 160.
    /// </summary>
    public int FontRasterSize { get; init; } = 160;
}
