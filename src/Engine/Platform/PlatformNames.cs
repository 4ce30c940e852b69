using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>Parsing and detection of <see cref="PlatformId"/> values.</summary>
public static class PlatformNames
{
    /// <summary>The desktop player id of the operating system this process runs on.</summary>
    public static PlatformId DetectActual(bool editor = false)
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) return editor ? PlatformId.WindowsEditor : PlatformId.WindowsPlayer;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) return editor ? PlatformId.MacEditor : PlatformId.MacPlayer;
        return editor ? PlatformId.LinuxEditor : PlatformId.LinuxPlayer;
    }

    /// <summary>Reads a platform name: an enum name (any case) or a short alias such as "android", "ios", "windows", "mac", "linux".</summary>
    public static bool TryParse(string? text, out PlatformId id)
    {
        id = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        string t = text.Trim();
        if (Enum.TryParse(t, ignoreCase: true, out id) && Enum.IsDefined(id) && !int.TryParse(t, out _)) return true;
        switch (t.ToLowerInvariant())
        {
            case "ios": case "iphone": id = PlatformId.IPhonePlayer; return true;
            case "windows": case "win": id = PlatformId.WindowsPlayer; return true;
            case "mac": case "macos": case "osx": id = PlatformId.MacPlayer; return true;
            case "linux": id = PlatformId.LinuxPlayer; return true;
            default: return false;
        }
    }

    public static bool IsEditor(PlatformId id) => id is PlatformId.WindowsEditor or PlatformId.MacEditor or PlatformId.LinuxEditor;

    public static bool IsMobile(PlatformId id) => id is PlatformId.Android or PlatformId.IPhonePlayer;
}
