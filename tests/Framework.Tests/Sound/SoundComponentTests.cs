/*
 * Plays sounds through a SoundComponent in a headless world and checks what reaches the audio
 * device. Make builds the world around a RecordingDevice, whose Voices table is the evidence:
 * plays add entries, volume changes rewrite them and stops remove them. The tests compare that
 * table with the ids and group state the component reports. One test leaves the device out and
 * relies on the group's own count instead.
 */
using Engine;
using Engine.Audio;
using Engine.Logging;
using Engine.Runners;
using Framework.Sound;

namespace Framework.Tests.Sound;

public sealed class SoundComponentTests
{
    /// <summary>
    /// 800 mono samples at 8000 Hz make 0.1 s of silence; only the encoded bytes and the clip's
    /// identity matter here.
    /// </summary>
    private static readonly AudioClip Click = AudioClip.FromPcm16("click", 8000, 1, new short[800]);

    /// <summary>
    /// The asset is registered before any play, and the one group starts unmuted at volume 0.5. The
    /// caller owns the returned runner and has to dispose it.
    /// </summary>
    private static (HeadlessRunner Runner, RecordingDevice Device, SoundComponent Sound) Make()
    {
        var device = new RecordingDevice();
        var runner = new HeadlessRunner(new WorldOptions { Audio = device, ConsoleOut = null, ConsoleError = null });
        runner.World.Assets.Register("Sounds/click.wav", Click.Data);
        var sound = runner.World.CreateObject("Framework").AddComponent(new SoundComponent { SoundGroups = [("UISound", false, 0.5f)] });
        return (runner, device, sound);
    }

    [Fact]
    public void Sounds_are_world_assets_played_on_the_world_audio_device_at_group_times_sound_volume()
    {
        var (runner, device, sound) = Make();
        using var _ = runner;

        // Group volume times sound volume gives the device volume: 0.5 x 0.8 = 0.4.
        int id = sound.PlaySound("Sounds/click.wav", "UISound", volume: 0.8f);
        Assert.True(id > 0);
        var played = Assert.Single(device.Voices);
        Assert.Equal(Click.Data, played.Value.Clip.Data);
        Assert.Equal(".wav", played.Value.Clip.FileType);
        Assert.Equal(0.4f, played.Value.Volume, 5);
        Assert.True(sound.IsAudible);

        // Group changes must reach a voice that is already playing: muted it drops to 0, and
        // unmuted at group volume 1 it becomes 1 x 0.8 = 0.8.
        sound.GetSoundGroup("UISound")!.Mute = true;
        Assert.Equal(0f, device.Voices[played.Key].Volume);
        sound.GetSoundGroup("UISound")!.Mute = false;
        sound.GetSoundGroup("UISound")!.Volume = 1f;
        Assert.Equal(0.8f, device.Voices[played.Key].Volume, 5);

        sound.PlaySound("Sounds/click.wav", "UISound");
        Assert.Same(played.Value.Clip, device.Voices.Values.Last().Clip); // read once, then kept

        // The component's id and the device's handle are separate numbers, so the stop goes by id
        // and the check by the handle recorded in played.Key.
        Assert.True(sound.StopSound(id));
        Assert.False(device.Voices.ContainsKey(played.Key));
        runner.World.Destroy(sound.SceneObject);
        Assert.Empty(device.Voices); // the rest stop with the component
    }

    /// <summary>
    /// One case each for an unregistered name, a wrong extension and a path that climbs out of its
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("Sounds/missing.wav", "was not found")]
    [InlineData("Sounds/click.txt", "is not a sound file")]
    [InlineData("../click.wav", "unusable name")]
    public void A_sound_that_cannot_be_read_plays_nothing_and_says_why(string asset, string reason)
    {
        var (runner, device, sound) = Make();
        using var _ = runner;
        var warnings = new List<string>();
        runner.World.Log.MessageLogged += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };

        // 0 is the id of a sound that did not start, which is why successful plays are checked
        // with id > 0.
        Assert.Equal(0, sound.PlaySound(asset, "UISound"));
        Assert.Empty(device.Voices);
        Assert.Contains(warnings, w => w.Contains(asset) && w.Contains(reason));
    }

    [Fact]
    public void Without_a_device_the_groups_still_track_their_sounds()
    {
        using var runner = new HeadlessRunner();
        runner.World.Assets.Register("Music/theme.wav", AudioClip.FromPcm16("theme", 8000, 1, new short[8000]).Data);
        var sound = runner.World.CreateObject("Framework").AddComponent(new SoundComponent { SoundGroups = [("Music", false, 0.3f)] });

        Assert.False(sound.IsAudible);
        // Looping keeps the one-second clip from ending by itself, so the count of 1 can only fall
        // through StopAllSounds.
        int id = sound.PlaySound("Music/theme.wav", "Music", loop: true);
        runner.Run(frames: 5, seconds: 1);
        Assert.True(id > 0);
        Assert.Equal(1, sound.GetSoundGroup("Music")!.PlayingCount);
        sound.StopAllSounds();
        Assert.Equal(0, sound.GetSoundGroup("Music")!.PlayingCount);
    }

    private sealed class RecordingDevice : IAudioDevice
    {
        /// <summary>
        /// Keyed by handle, with the last volume set. Entries leave only through Stop or Dispose,
        /// so a voice never finishes by itself.
        /// </summary>
        public readonly Dictionary<int, (AudioClip Clip, float Volume)> Voices = new();
        private int next;
        public bool IsAvailable => true;
        public int Play(AudioClip clip, float volume, bool loop)
        {
            // Incrementing first makes 1 the first handle, so 0 is not handed out.
            Voices[++next] = (clip, volume);
            return next;
        }
        public void SetVolume(int handle, float volume)
        {
            if (Voices.TryGetValue(handle, out var v)) Voices[handle] = (v.Clip, volume);
        }
        public void Stop(int handle) => Voices.Remove(handle);
        public bool IsPlaying(int handle) => Voices.ContainsKey(handle);
        public void Update() { }
        public void Dispose() => Voices.Clear();
    }
}
