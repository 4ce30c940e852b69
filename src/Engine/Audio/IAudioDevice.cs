namespace Engine.Audio;

/// <summary>
/// The seam between a world and its speakers: plays clips with a volume, changes the volume, stops them.
/// The world owns its device and disposes it when it ends; every method is called on the main thread.
/// Handles are the device's own and are never reused while the device lives.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when sounds are heard; a silent device still tracks what plays.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts <paramref name="clip"/> at <paramref name="volume"/> (0 to 1); a handle above 0, or -1 when the clip cannot be played.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    /// <summary>Sets the volume (0 to 1) of a playing sound; an unknown handle is ignored.</summary>
    void SetVolume(int handle, float volume);

    /// <summary>Stops a sound and frees what it holds; an unknown handle is ignored.</summary>
    void Stop(int handle);

    /// <summary>Whether the sound of <paramref name="handle"/> still plays.</summary>
    bool IsPlaying(int handle);

    /// <summary>Once a frame: restarts looping sounds that reached their end and frees sounds that finished.</summary>
    void Update();
}
