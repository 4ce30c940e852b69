namespace Framework.Sound;

/// <summary>
/// The seam through which the sound component reaches a device; by default it plays world assets on the world's audio device.
/// Handles are the player's own; every method is called on the main thread.
/// </summary>
public interface ISoundPlayer
{
    /// <summary>Whether sounds are heard at all; a silent player still tracks them.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts <paramref name="assetName"/> at <paramref name="volume"/> (0 to 1); returns a handle, or -1 when it cannot.</summary>
    int Play(string assetName, float volume, bool loop);

    void SetVolume(int handle, float volume);

    void Stop(int handle);

    /// <summary>Whether the sound of <paramref name="handle"/> still plays.</summary>
    bool IsPlaying(int handle);
}
