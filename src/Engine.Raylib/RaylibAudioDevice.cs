using Engine.Audio;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Sound through the Raylib library's audio device. One per process. Each clip is decoded once into a device sound
/// (kept until the device is disposed, or dropped when more than <see cref="MaxCachedClips"/> idle clips pile up);
/// each play is an alias of it, freed when it ends or is stopped. A looping sound restarts at the frame after it
/// reached its end. Use it from the main thread; the world disposes it, which frees everything and closes the device.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Decoded clips kept without a sound playing before the idle ones are freed.</summary>
    public const int MaxCachedClips = 64;

    private static int _open;

    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = [];
    private readonly List<AudioClip> _idle = [];
    private int _nextHandle;
    private bool _disposed;

    private RaylibAudioDevice() { }

    public bool IsAvailable => !_disposed;

    /// <summary>Sounds playing now.</summary>
    public int PlayingCount => _voices.Count;

    /// <summary>
    /// Opens the machine's audio output, or returns null with the reason when there is none (no sound card or server,
    /// the library failed, or a device is already open in this process). Never throws for a missing device.
    /// </summary>
    public static RaylibAudioDevice? TryOpen(out string? whyNot)
    {
        whyNot = AudioDeviceProbe.WhyNone();
        if (whyNot is not null) return null;
        if (Interlocked.Exchange(ref _open, 1) == 1)
        {
            whyNot = "an audio device is already open in this process";
            return null;
        }
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            if (Raylib_cs.Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
            whyNot = "the audio library could not open an output";
        }
        catch (DllNotFoundException ex)
        {
            whyNot = "the audio library is missing: " + ex.Message;
        }
        Interlocked.Exchange(ref _open, 0);
        return null;
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_disposed) return -1;
        if (!_clips.TryGetValue(clip, out Sound sound))
        {
            if (!TryDecode(clip, out sound)) return -1;
            if (_clips.Count >= MaxCachedClips) FreeIdleClips();
            _clips.Add(clip, sound);
        }
        Sound alias = Raylib_cs.Raylib.LoadSoundAlias(sound);
        Raylib_cs.Raylib.SetSoundVolume(alias, Clamp(volume));
        Raylib_cs.Raylib.PlaySound(alias);
        int handle = ++_nextHandle;
        _voices.Add(handle, new Voice(clip, alias, loop));
        return handle;
    }

    public void SetVolume(int handle, float volume)
    {
        if (_voices.TryGetValue(handle, out Voice v)) Raylib_cs.Raylib.SetSoundVolume(v.Sound, Clamp(volume));
    }

    public void Stop(int handle)
    {
        if (_voices.Remove(handle, out Voice v)) Free(v);
    }

    public bool IsPlaying(int handle) => _voices.ContainsKey(handle);

    public void Update()
    {
        _ended.Clear();
        foreach ((int handle, Voice v) in _voices)
        {
            if (Raylib_cs.Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib_cs.Raylib.PlaySound(v.Sound);
            else _ended.Add(handle);
        }
        foreach (int handle in _ended) Stop(handle);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (Voice v in _voices.Values) Free(v);
        _voices.Clear();
        foreach (Sound s in _clips.Values) Raylib_cs.Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
        Interlocked.Exchange(ref _open, 0);
    }

    private static bool TryDecode(AudioClip clip, out Sound sound)
    {
        sound = default;
        Wave wave = Raylib_cs.Raylib.LoadWaveFromMemory(clip.FileType, clip.Data);
        if (!Raylib_cs.Raylib.IsWaveValid(wave)) return false;
        sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        Raylib_cs.Raylib.UnloadWave(wave);
        return Raylib_cs.Raylib.IsSoundValid(sound);
    }

    private void FreeIdleClips()
    {
        _idle.Clear();
        foreach (AudioClip clip in _clips.Keys) _idle.Add(clip);
        foreach (Voice v in _voices.Values) _idle.Remove(v.Clip);
        foreach (AudioClip clip in _idle)
        {
            Raylib_cs.Raylib.UnloadSound(_clips[clip]);
            _clips.Remove(clip);
        }
    }

    private static void Free(Voice v)
    {
        Raylib_cs.Raylib.StopSound(v.Sound);
        Raylib_cs.Raylib.UnloadSoundAlias(v.Sound);
    }

    private static float Clamp(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    private readonly record struct Voice(AudioClip Clip, Sound Sound, bool Loop);
}
