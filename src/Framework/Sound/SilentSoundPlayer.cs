namespace Framework.Sound;

/// <summary>The player used where no audio device exists: every sound is accepted and nothing is heard; looping sounds "play" until stopped, others end at once.</summary>
public sealed class SilentSoundPlayer : ISoundPlayer
{
    private readonly HashSet<int> m_Looping = new();
    private int m_NextHandle;

    public bool IsAvailable => false;

    public int Play(string assetName, float volume, bool loop)
    {
        int handle = ++m_NextHandle;
        if (loop) m_Looping.Add(handle);
        return handle;
    }

    public void SetVolume(int handle, float volume) { }

    public void Stop(int handle) => m_Looping.Remove(handle);

    public bool IsPlaying(int handle) => m_Looping.Contains(handle);
}
