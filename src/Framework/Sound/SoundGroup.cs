namespace Framework.Sound;

/// <summary>A named group of sounds (music, effects, UI) with one mute switch and one volume for all its sounds.</summary>
public sealed class SoundGroup
{
    private readonly SoundManager m_Owner;
    private bool m_Mute;
    private float m_Volume = 1f;

    internal SoundGroup(SoundManager owner, string name)
    {
        m_Owner = owner;
        Name = name;
    }

    public string Name { get; }

    public bool Mute
    {
        get => m_Mute;
        set
        {
            m_Mute = value;
            m_Owner.RefreshGroup(this);
        }
    }

    /// <summary>Group volume from 0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => m_Volume;
        set
        {
            m_Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            m_Owner.RefreshGroup(this);
        }
    }

    /// <summary>Sounds of this group that still play.</summary>
    public int PlayingCount => m_Owner.CountPlaying(this);

    internal float Effective(float soundVolume) => m_Mute ? 0f : m_Volume * soundVolume;
}
