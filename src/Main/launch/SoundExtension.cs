using System.Globalization;
using Framework.Sound;

namespace Main;

/// <summary>Sound-group mute and volume that also persist what they set.</summary>
public static class SoundExtension
{
    /// <summary>Mutes or unmutes a group and stores it under "Setting.{group}Muted"; an empty name or unknown group does nothing.</summary>
    public static void Mute(this SoundComponent soundComponent, string? soundGroupName, bool mute, bool save = true)
    {
        if (string.IsNullOrEmpty(soundGroupName) || soundComponent.GetSoundGroup(soundGroupName) is not { } group) return;
        group.Mute = mute;
        if (ClientContext.For(soundComponent.World).Setting is not { } setting) return;
        setting.SetBool(string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupMuted, soundGroupName), mute);
        if (save) setting.Save();
    }

    /// <summary>
    /// Sets a group's volume and stores it under "Setting.{group}Volume"; an empty name or unknown group does nothing.
    /// The volume is clamped to 0..1 and NaN is the group's default, so a damaged settings file cannot keep a bad value.
    /// </summary>
    public static void SetVolume(this SoundComponent soundComponent, string? soundGroupName, float volume, bool save = true)
    {
        if (string.IsNullOrEmpty(soundGroupName) || soundComponent.GetSoundGroup(soundGroupName) is not { } group) return;
        volume = float.IsNaN(volume) ? DefaultVolume(soundGroupName) : Math.Clamp(volume, 0f, 1f);
        group.Volume = volume;
        if (ClientContext.For(soundComponent.World).Setting is not { } setting) return;
        setting.SetFloat(string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupVolume, soundGroupName), volume);
        if (save) setting.Save();
    }

    /// <summary>A group's volume before the player changes it: music 0.3, everything else 1.</summary>
    public static float DefaultVolume(string soundGroupName) => soundGroupName == "Music" ? 0.3f : 1f;
}
