namespace Engine.Audio;

/// <summary>
/// The device of a world without speakers (tests, servers, a machine without a sound card): every clip is accepted
/// and nothing is heard. A looping sound "plays" until stopped; a single shot lasts its clip's length when the clip is
/// a WAV file whose length can be read, and ends at the next update otherwise.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly World? _world;
    private readonly Dictionary<int, double> _endsAt = new(); // handle → real time in seconds it ends; +inf loops
    private readonly List<int> _ended = [];
    private int _nextHandle;

    /// <summary>A silent device; with a world, single shots end after their length on that world's clock.</summary>
    public SilentAudioDevice(World? world = null) => _world = world;

    public bool IsAvailable => false;

    /// <summary>Sounds being tracked.</summary>
    public int PlayingCount => _endsAt.Count;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int handle = ++_nextHandle;
        double now = _world?.Time.RealtimeSinceStartupAsDouble ?? 0;
        _endsAt[handle] = loop ? double.PositiveInfinity : now + (clip.WavSeconds ?? 0);
        return handle;
    }

    public void SetVolume(int handle, float volume) { }

    public void Stop(int handle) => _endsAt.Remove(handle);

    public bool IsPlaying(int handle) => _endsAt.ContainsKey(handle);

    public void Update()
    {
        double now = _world?.Time.RealtimeSinceStartupAsDouble ?? double.MaxValue;
        _ended.Clear();
        foreach ((int handle, double end) in _endsAt)
        {
            if (end <= now) _ended.Add(handle);
        }
        foreach (int handle in _ended) _endsAt.Remove(handle);
    }

    public void Dispose() => _endsAt.Clear();
}
