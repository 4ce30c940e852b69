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
        if (GameEntry.Setting is not { } setting) return;
        setting.SetBool(string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupMuted, soundGroupName), mute);
        if (save) setting.Save();
    }

    /// <summary>Sets a group's volume and stores it under "Setting.{group}Volume"; an empty name or unknown group does nothing.</summary>
    public static void SetVolume(this SoundComponent soundComponent, string? soundGroupName, float volume, bool save = true)
    {
        if (string.IsNullOrEmpty(soundGroupName) || soundComponent.GetSoundGroup(soundGroupName) is not { } group) return;
        group.Volume = volume;
        if (GameEntry.Setting is not { } setting) return;
        setting.SetFloat(string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupVolume, soundGroupName), volume);
        if (save) setting.Save();
    }
}
