using Framework.Resource;
using Main;

namespace Hall.Hotfix;

/// <summary>
/// The lobby's sounds, shipped as resources: the music loop on the "Music" group, the click on "UISound" and
/// the win chime on "Sound". Loaded once from the resource service and handed to the world's assets, where
/// the sound component reads them; the group volumes come from the sound settings.
/// </summary>
public static class LobbyAudio
{
    public const string MusicAsset = "Assets/Hall/Sounds/music.wav";
    public const string ClickAsset = "Assets/Hall/Sounds/click.wav";
    public const string WinAsset = "Assets/Hall/Sounds/win.wav";

    private static readonly HashSet<string> ready = new(StringComparer.Ordinal);
    private static int musicSerial;

    /// <summary>Loads the three sounds and starts the music once it is there.</summary>
    public static void Load()
    {
        foreach (string asset in new[] { MusicAsset, ClickAsset, WinAsset })
        {
            if (ready.Contains(asset)) continue;
            GameEntry.Resource.LoadAsset(asset, new LoadAssetCallbacks((name, loaded, _, _) =>
            {
                if (loaded is not Engine.Storage.TextAsset bytes) return;
                GameEntry.Instance.World.Assets.Register(name, bytes.Bytes);
                ready.Add(name);
                if (name == MusicAsset) PlayMusic();
            }, (name, _, message, _) => GameEntry.Instance.World.Log.Warning($"Sound {name} is not available: {message}")));
        }
    }

    public static bool IsLoaded(string asset) => ready.Contains(asset);

    public static void PlayMusic()
    {
        if (musicSerial != 0 || !ready.Contains(MusicAsset)) return;
        musicSerial = GameEntry.Sound.PlaySound(MusicAsset, "Music", 1f, loop: true);
    }

    public static void Click() => Play(ClickAsset, "UISound");

    public static void Win() => Play(WinAsset, "Sound");

    private static void Play(string asset, string group)
    {
        if (ready.Contains(asset)) GameEntry.Sound?.PlaySound(asset, group);
    }

    /// <summary>Sets and keeps a group's volume (0..1) in the sound settings.</summary>
    public static void SetVolume(string group, float volume) => GameEntry.Sound.SetVolume(group, volume);

    /// <summary>Mutes or unmutes a group and keeps that in the sound settings.</summary>
    public static void SetMuted(string group, bool muted) => GameEntry.Sound.Mute(group, muted);

    public static bool IsMuted(string group) => GameEntry.Sound.GetSoundGroup(group)?.Mute ?? false;

    public static float VolumeOf(string group) => GameEntry.Sound.GetSoundGroup(group)?.Volume ?? 1f;
}
