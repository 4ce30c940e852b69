namespace Engine.Platform;

/// <summary>The platform the app runs as (possibly emulated).</summary>
public enum PlatformId
{
    WindowsPlayer,
    MacPlayer,
    LinuxPlayer,
    WindowsEditor,
    MacEditor,
    LinuxEditor,
    Android,
    IPhonePlayer,
}
