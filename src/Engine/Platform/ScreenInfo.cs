namespace Engine.Platform;

/// <summary>Screen size and orientation policy of one world. On the desktop, a portrait or landscape orientation reshapes the window.</summary>
public sealed class ScreenInfo
{
    private readonly World _world;
    private ScreenOrientation _orientation = ScreenOrientation.AutoRotation;
    private string _title = "";

    internal ScreenInfo(World world) => _world = world;

    /// <summary>Width of the drawing surface in pixels.</summary>
    public int Width => _world.Backend.ScreenWidth;

    /// <summary>Height of the drawing surface in pixels.</summary>
    public int Height => _world.Backend.ScreenHeight;

    /// <summary>The orientation last set. Setting portrait (or upside-down) makes the window taller than wide, landscape wider than tall; auto-rotation leaves it.</summary>
    public ScreenOrientation Orientation
    {
        get => _orientation;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value));
            _orientation = value;
            int w = Width, h = Height;
            int longSide = Math.Max(w, h), shortSide = Math.Min(w, h);
            switch (value)
            {
                case ScreenOrientation.Portrait:
                case ScreenOrientation.PortraitUpsideDown:
                    if (w > h) _world.Backend.SetWindowSize(shortSide, longSide);
                    break;
                case ScreenOrientation.LandscapeLeft:
                case ScreenOrientation.LandscapeRight:
                    if (h > w) _world.Backend.SetWindowSize(longSide, shortSide);
                    break;
            }
        }
    }

    public bool AutorotateToPortrait { get; set; } = true;

    public bool AutorotateToPortraitUpsideDown { get; set; } = true;

    public bool AutorotateToLandscapeLeft { get; set; } = true;

    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>The window's title (shown by the window system; kept but not shown without a window).</summary>
    public string Title
    {
        get => _title;
        set
        {
            _title = value ?? "";
            _world.Backend.SetTitle(_title);
        }
    }

    /// <summary>True while the window covers the whole screen; setting it switches (the layout follows the new size).</summary>
    public bool FullScreen
    {
        get => _world.Backend.IsFullscreen;
        set => _world.Backend.SetFullscreen(value);
    }

    /// <summary>Resizes the window (or the headless surface).</summary>
    public void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        _world.Backend.SetWindowSize(width, height);
    }
}
