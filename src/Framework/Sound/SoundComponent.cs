namespace Framework.Sound;

/// <summary>
/// The framework's sound service: named groups with mute and volume, and sounds played in them through an
/// <see cref="ISoundPlayer"/>. By default sounds are the world's assets played on the world's audio device (heard
/// where the window opened one, silent otherwise); <see cref="SetSoundPlayer"/> puts another player in.
/// </summary>
public sealed class SoundComponent : FrameworkComponent
{
    private readonly SoundManager m_Manager = new();

    /// <summary>Groups created with the component: name, muted, volume.</summary>
    public (string Name, bool Mute, float Volume)[] SoundGroups { get; init; } = [];

    public SoundManager Manager => m_Manager;

    public int SoundGroupCount => m_Manager.SoundGroupCount;

    /// <summary>Whether sounds are heard (the player reaches a real device).</summary>
    public bool IsAudible => m_Manager.Player.IsAvailable;

    public void SetSoundPlayer(ISoundPlayer player) => m_Manager.SetPlayer(player);

    public bool HasSoundGroup(string soundGroupName) => m_Manager.HasSoundGroup(soundGroupName);

    public SoundGroup? GetSoundGroup(string soundGroupName) => m_Manager.GetSoundGroup(soundGroupName);

    public SoundGroup[] GetAllSoundGroups() => m_Manager.GetAllSoundGroups();

    public bool AddSoundGroup(string soundGroupName, bool mute = false, float volume = 1f) => m_Manager.AddSoundGroup(soundGroupName, mute, volume);

    /// <summary>Plays an asset in a group; the serial id, or 0 when the group does not exist.</summary>
    public int PlaySound(string soundAssetName, string soundGroupName, float volume = 1f, bool loop = false)
        => m_Manager.PlaySound(soundAssetName, soundGroupName, volume, loop);

    public bool StopSound(int serialId) => m_Manager.StopSound(serialId);

    public void StopAllSounds() => m_Manager.StopAllSounds();

    protected override void OnComponentCreated()
    {
        if (m_Manager.Player is SilentSoundPlayer) m_Manager.SetPlayer(new WorldSoundPlayer(World));
        foreach (var (name, mute, volume) in SoundGroups)
        {
            if (!m_Manager.AddSoundGroup(name, mute, volume)) World.Log.Warning($"Sound group '{name}' is given twice.");
        }
    }

    protected override void OnUpdate() => m_Manager.Update();

    protected override void OnComponentDestroyed() => m_Manager.StopAllSounds();
}
