namespace Engine.Platform;

/// <summary>Orientation policy of the screen; on the desktop portrait and landscape shape the window.</summary>
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}
