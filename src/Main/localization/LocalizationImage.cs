using Engine.Scene;
using Engine.Ui;
using Framework.Event;

namespace Main;

/// <summary>
/// Shows, in the picture on its object, the sprite listed for the current language (the first matching row of
/// <see cref="sprites"/>), again after every language change; with no row for the language the picture stays as it is.
/// Inert without a picture.
/// </summary>
public sealed class LocalizationImage : Component
{
    /// <summary>Sprite per language (scene setting).</summary>
    public List<SpellAnimationEntry> sprites = [];

    /// <summary>Resize the picture to the sprite's native size (scene setting, default true).</summary>
    public bool setNativeSize = true;

    /// <summary>The picture on the same object, found when created.</summary>
    public Picture? image;

    private LocalizationSubscription subscription;

    protected override void OnCreated()
    {
        image = GetComponent<Picture>();
        if (image is null) return;
        Change();
        subscription.Subscribe(World, OnLanguageChanged);
    }

    protected override void OnDestroyed() => subscription.Unsubscribe();

    protected override void OnCloned(Component original) => subscription.Reset();

    /// <summary>Shows the current language's sprite.</summary>
    public void Change()
    {
        if (image is null || image.IsDestroyed) return;
        if (ClientContext.For(World).Localization is not { } localization) return;
        SpellAnimationEntry? entry = null;
        foreach (SpellAnimationEntry row in sprites)
        {
            if (row is not null && row.language == localization.Language)
            {
                entry = row;
                break;
            }
        }
        if (entry is null) return;
        image.Sprite = entry.sprite;
        if (setNativeSize) image.SetNativeSize();
    }

    private void OnLanguageChanged(object? sender, GameEventArgs e) => Change();
}
