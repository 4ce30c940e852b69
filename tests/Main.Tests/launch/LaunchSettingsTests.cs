/*
 * Checks which language and sound settings apply after the launch procedure has run, and what is
 * written back to the settings store. A test puts a settings file into a temporary folder, starts
 * a LaunchWorld on it with a chosen system culture, and takes one step, since the procedure enters
 * on the first frame. Results are read through the static GameEntry, so they must be collected
 * while that world is alive.
 */
using System.Globalization;
using Framework.Localization;
using Framework.Setting;

namespace Main.Tests.launch;

public sealed class LaunchSettingsTests
{
    /// <summary>
    /// The language is read before the world is disposed on return, and the folder is deleted after
    /// that. Callers use the returned settings component only for values it already holds in
    /// memory.
    /// </summary>
    private static (Language Language, string? Stored, SettingComponent Settings) Launch(string culture, string? stored)
    {
        string data = Directory.CreateTempSubdirectory("launch-settings-").FullName;
        // A null stored value writes no file and so stands for a first start. The text is inserted
        // unescaped and must need no JSON escaping.
        if (stored is not null)
            File.WriteAllText(Path.Combine(data, SettingComponent.FileName), "{\"Setting.Language\":\"" + stored + "\"}");
        try
        {
            using var w = new LaunchWorld(new StartupSceneOptions { SystemCulture = CultureInfo.GetCultureInfo(culture) }, data);
            w.Runner.Step(); // the launch procedure enters on the first frame
            Assert.False(GameEntry.Instance.World.Platform.MultiTouchEnabled);
            Assert.Equal(0.3f, GameEntry.Sound.GetSoundGroup("Music")!.Volume);
            return (GameEntry.Localization.Language, GameEntry.Setting.GetString(Constant.Setting.Language), GameEntry.Setting);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Storing happens only when the chosen language is not one of the two: "French" is a known
    /// name, so it is replaced by English and written. "Klingon" and "3" are not taken as names, so
    /// the device language id-ID decides and the stored text stays. Enum.TryParse alone would
    /// accept "3".
    /// </summary>
    [Theory]
    [InlineData("fr-FR", null, Language.English, "English")]       // first start on a French device
    [InlineData("en-US", "Indonesian", Language.Indonesian, "Indonesian")]
    [InlineData("id-ID", "Klingon", Language.Indonesian, "Klingon")] // not a language name: the device's stays, nothing written
    [InlineData("id-ID", "3", Language.Indonesian, "3")]             // a number is no name either
    [InlineData("de-DE", "French", Language.English, "English")]     // a stored language we do not ship is corrected
    public void The_language_is_English_or_Indonesian_and_is_stored_only_when_corrected(string culture, string? stored, Language expected, string storedAfter)
    {
        var (language, after, _) = Launch(culture, stored);
        Assert.Equal(expected, language);
        Assert.Equal(storedAfter, after);
    }

    [Fact]
    public void A_first_start_stores_the_sound_defaults_and_applies_them()
    {
        var (_, _, settings) = Launch("en-US", null);
        // The fallbacks, true and -1, differ from the expected values, so a setting that was not
        // stored makes the test fail.
        Assert.Equal((false, 0.3f), (settings.GetBool("Setting.MusicMuted", true), settings.GetFloat("Setting.MusicVolume", -1)));
        Assert.Equal((false, 1f), (settings.GetBool("Setting.SoundMuted", true), settings.GetFloat("Setting.SoundVolume", -1)));
        Assert.Equal((false, 1f), (settings.GetBool("Setting.UISoundMuted", true), settings.GetFloat("Setting.UISoundVolume", -1)));
    }

    [Fact]
    public void Stored_volumes_out_of_range_are_clamped_and_not_a_number_is_the_default()
    {
        string data = Directory.CreateTempSubdirectory("launch-volumes-").FullName;
        // The values are stored as strings, since JSON numbers cannot express NaN or Infinity.
        File.WriteAllText(Path.Combine(data, SettingComponent.FileName),
            "{\"Setting.MusicVolume\":\"NaN\",\"Setting.SoundVolume\":\"-1e308\",\"Setting.UISoundVolume\":\"Infinity\"}");
        try
        {
            using var w = new LaunchWorld(new StartupSceneOptions { SystemCulture = CultureInfo.GetCultureInfo("en-US") }, data);
            w.Runner.Step();
            var applied = (GameEntry.Sound.GetSoundGroup("Music")!.Volume, GameEntry.Sound.GetSoundGroup("Sound")!.Volume, GameEntry.Sound.GetSoundGroup("UISound")!.Volume);
            // NaN cannot be clamped, so Music takes its default 0.3. The huge negative value
            // becomes the lower bound 0, and Infinity the upper bound 1.
            Assert.Equal((0.3f, 0f, 1f), applied);
            var stored = (GameEntry.Setting.GetString("Setting.MusicVolume"), GameEntry.Setting.GetString("Setting.SoundVolume"), GameEntry.Setting.GetString("Setting.UISoundVolume"));
            // The corrected values are also written back, so the next start reads clean numbers.
            Assert.Equal(("0.3", "0", "1"), stored);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void Sound_settings_skip_unknown_groups_and_persist_what_they_set()
    {
        using var w = new LaunchWorld();
        // "Voice" and the empty name match no sound group. Both calls return without an exception,
        // and no setting is created for a group that does not exist.
        GameEntry.Sound.Mute("Voice", true);
        GameEntry.Sound.SetVolume("", 0.5f);
        Assert.False(GameEntry.Setting.HasSetting("Setting.VoiceMuted"));
        GameEntry.Sound.Mute("Sound", true);
        GameEntry.Sound.SetVolume("Sound", 0.25f);
        Assert.True(GameEntry.Sound.GetSoundGroup("Sound")!.Mute);
        // The key is built from the group name, as in Setting.SoundMuted, and the stored value
        // changes together with the live group.
        Assert.Equal((true, 0.25f), (GameEntry.Setting.GetBool("Setting.SoundMuted"), GameEntry.Setting.GetFloat("Setting.SoundVolume")));
    }
}
