using System.Globalization;
using Engine.Platform;

namespace Main;

/// <summary>The platform's name in the version server's addresses and in published folders.</summary>
public static class PlatformPath
{
    /// <summary>The platform's part of the version server's address.</summary>
    public static string Of(PlatformId platform) => platform switch
    {
        PlatformId.MacEditor or PlatformId.MacPlayer => "MacOS",
        PlatformId.WindowsEditor or PlatformId.WindowsPlayer => "Windows",
        PlatformId.IPhonePlayer => "IOS",
        PlatformId.Android => "Android",
        PlatformId.LinuxEditor or PlatformId.LinuxPlayer => "Linux",
        _ => throw new NotSupportedException(string.Format(CultureInfo.InvariantCulture, "Platform '{0}' is not supported.", platform)),
    };
}
