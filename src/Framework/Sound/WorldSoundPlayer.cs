using Engine;
using Engine.Audio;

namespace Framework.Sound;

/// <summary>
/// The sound component's default player: reads a sound asset from the world's assets by name and plays it on the
/// world's audio device (the window's speakers, or silence). Keeps the clips it read, at most
/// <see cref="MaxCachedClips"/>; the world's device owns what it decoded.
/// </summary>
internal sealed class WorldSoundPlayer : ISoundPlayer
{
    internal const int MaxCachedClips = 64;

    private readonly World m_World;
    private readonly Dictionary<string, AudioClip> m_Clips = new(StringComparer.Ordinal);

    public WorldSoundPlayer(World world) => m_World = world;

    public bool IsAvailable => m_World.Audio.IsAvailable;

    public int Play(string assetName, float volume, bool loop)
    {
        AudioClip? clip = Clip(assetName);
        if (clip is null) return -1;
        int handle = m_World.Audio.Play(clip, volume, loop);
        if (handle < 0) m_World.Log.Warning("Sound asset '" + assetName + "' could not be decoded.");
        return handle;
    }

    public void SetVolume(int handle, float volume) => m_World.Audio.SetVolume(handle, volume);

    public void Stop(int handle) => m_World.Audio.Stop(handle);

    public bool IsPlaying(int handle) => m_World.Audio.IsPlaying(handle);

    private AudioClip? Clip(string assetName)
    {
        if (m_Clips.TryGetValue(assetName, out AudioClip? clip)) return clip;
        if (!AudioClip.IsSoundFileName(assetName))
        {
            m_World.Log.Warning("Sound asset '" + assetName + "' is not a sound file (" + string.Join(", ", AudioClip.SupportedFileTypes) + ").");
            return null;
        }
        Engine.Storage.TextAsset? asset;
        try
        {
            asset = m_World.Assets.Load(assetName);
        }
        catch (ArgumentException ex)
        {
            m_World.Log.Warning("Sound asset '" + assetName + "' has an unusable name: " + ex.Message);
            return null;
        }
        if (asset is null)
        {
            m_World.Log.Warning("Sound asset '" + assetName + "' was not found.");
            return null;
        }
        if (m_Clips.Count >= MaxCachedClips) m_Clips.Clear();
        clip = AudioClip.FromBytes(assetName, asset.Bytes);
        m_Clips.Add(assetName, clip);
        return clip;
    }
}
