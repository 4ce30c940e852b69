namespace Engine.Raylib;

/// <summary>
/// Tells whether this machine has somewhere to send sound before the audio library is asked to open it: opening
/// with no sound card and no sound server (containers, CI, Xvfb) only wastes time in back-end fallbacks.
/// </summary>
internal static class AudioDeviceProbe
{
    /// <summary>Null when a device or sound server seems to exist, else the reason there is none.</summary>
    public static string? WhyNone() => OperatingSystem.IsLinux()
        ? WhyNoneOnLinux("/dev/snd", Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), Environment.GetEnvironmentVariable("PULSE_SERVER"))
        : null; // Windows and macOS always have an output, if only a virtual one

    /// <summary>Linux: an ALSA playback device, a PulseAudio or PipeWire socket, or a named PulseAudio server.</summary>
    internal static string? WhyNoneOnLinux(string alsaFolder, string? runtimeFolder, string? pulseServer)
    {
        if (!string.IsNullOrEmpty(pulseServer)) return null;
        if (!string.IsNullOrEmpty(runtimeFolder) &&
            (File.Exists(Path.Combine(runtimeFolder, "pulse", "native")) || File.Exists(Path.Combine(runtimeFolder, "pipewire-0"))))
            return null;
        if (Directory.Exists(alsaFolder))
        {
            // playback devices are named pcmC<card>D<device>p
            foreach (string path in Directory.EnumerateFileSystemEntries(alsaFolder, "pcmC*p"))
            {
                if (path.Length > 0) return null;
            }
        }
        return "no sound card (" + alsaFolder + " has no playback device) and no sound server";
    }
}
