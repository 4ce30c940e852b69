using Engine.Ui;
using Framework.Localization;

namespace Main;

/// <summary>One row of <see cref="LocalizationImage.sprites"/>: the picture to show for a language.</summary>
public sealed class SpellAnimationEntry
{
    public Language language;

    public Sprite? sprite;

    public SpellAnimationEntry() { }

    public SpellAnimationEntry(Language language, Sprite? sprite)
    {
        this.language = language;
        this.sprite = sprite;
    }
}
