using Engine.Scene;
using Engine.Ui;

/// <summary>A picture that takes its sprites by name from <see cref="spriteAtlas"/>.</summary>
public class NewImage : Component
{
    /// <summary>The atlas sprites come from (scene setting, or set by game code after <c>Ext.loadAtlas</c>).</summary>
    public SpriteAtlas? spriteAtlas;

    private Picture? cachedImage;

    /// <summary>The picture on the same object, looked up on first use and whenever the cached one has gone.</summary>
    public Picture? image
    {
        get
        {
            if (cachedImage is null || cachedImage.IsDestroyed) cachedImage = GetComponent<Picture>();
            return cachedImage;
        }
    }

    /// <summary>Shows the atlas sprite of that name (none when the atlas lacks it) at its native size; nothing without an atlas or a picture.</summary>
    public void changeSpriteFromAtlas(string name)
    {
        Picture? picture = image;
        if (spriteAtlas is null || picture is null) return;
        picture.Sprite = spriteAtlas.GetSprite(name);
        picture.SetNativeSize();
    }

    /// <summary>Sizes the picture to its sprite.</summary>
    public void SetNativeSize() => image?.SetNativeSize();

    protected override void OnCloned(Component original) => cachedImage = null;
}
