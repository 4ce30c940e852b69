namespace Framework.Sound;

/// <summary>Sound groups by name and the sounds playing in them, through an <see cref="ISoundPlayer"/> (silent by default). Main thread only.</summary>
public sealed class SoundManager
{
    private readonly Dictionary<string, SoundGroup> m_Groups = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Playing> m_Playing = new();
    private readonly List<int> m_Ended = new();
    private ISoundPlayer m_Player = new SilentSoundPlayer();
    private int m_NextSerialId;

    public ISoundPlayer Player => m_Player;

    public int SoundGroupCount => m_Groups.Count;

    /// <summary>Replaces the player (the sound component starts with one on its world's audio device); playing sounds stop first.</summary>
    public void SetPlayer(ISoundPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        StopAllSounds();
        m_Player = player;
    }

    public bool HasSoundGroup(string soundGroupName) => !string.IsNullOrEmpty(soundGroupName) && m_Groups.ContainsKey(soundGroupName);

    public SoundGroup? GetSoundGroup(string soundGroupName)
        => string.IsNullOrEmpty(soundGroupName) ? null : m_Groups.GetValueOrDefault(soundGroupName);

    public SoundGroup[] GetAllSoundGroups() => m_Groups.Values.ToArray();

    /// <summary>Adds a group; false when one of that name exists.</summary>
    public bool AddSoundGroup(string soundGroupName, bool mute = false, float volume = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(soundGroupName);
        if (m_Groups.ContainsKey(soundGroupName)) return false;
        var group = new SoundGroup(this, soundGroupName);
        m_Groups.Add(soundGroupName, group);
        group.Mute = mute;
        group.Volume = volume;
        return true;
    }

    /// <summary>Plays <paramref name="assetName"/> in a group; returns the sound's serial id, or 0 when the group does not exist or the player refused.</summary>
    public int PlaySound(string assetName, string soundGroupName, float volume = 1f, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        var group = GetSoundGroup(soundGroupName);
        if (group is null) return 0;
        float soundVolume = Math.Clamp(volume, 0f, 1f);
        int handle = m_Player.Play(assetName, group.Effective(soundVolume), loop);
        if (handle < 0) return 0;
        int serialId = ++m_NextSerialId;
        m_Playing.Add(serialId, new Playing(group, handle, soundVolume));
        return serialId;
    }

    public bool IsPlaying(int serialId) => m_Playing.TryGetValue(serialId, out var p) && m_Player.IsPlaying(p.Handle);

    public bool StopSound(int serialId)
    {
        if (!m_Playing.Remove(serialId, out var playing)) return false;
        m_Player.Stop(playing.Handle);
        return true;
    }

    public void StopAllSounds()
    {
        foreach (var playing in m_Playing.Values) m_Player.Stop(playing.Handle);
        m_Playing.Clear();
    }

    /// <summary>Forgets sounds that ended by themselves.</summary>
    public void Update()
    {
        m_Ended.Clear();
        foreach (var (id, playing) in m_Playing)
        {
            if (!m_Player.IsPlaying(playing.Handle)) m_Ended.Add(id);
        }
        foreach (var id in m_Ended) m_Playing.Remove(id);
    }

    internal void RefreshGroup(SoundGroup group)
    {
        foreach (var playing in m_Playing.Values)
        {
            if (ReferenceEquals(playing.Group, group)) m_Player.SetVolume(playing.Handle, group.Effective(playing.Volume));
        }
    }

    internal int CountPlaying(SoundGroup group)
    {
        int count = 0;
        foreach (var playing in m_Playing.Values)
        {
            if (ReferenceEquals(playing.Group, group) && m_Player.IsPlaying(playing.Handle)) count++;
        }
        return count;
    }

    private readonly record struct Playing(SoundGroup Group, int Handle, float Volume);
}
