using System.Numerics;
using Engine.Rendering;
using Engine.Ui;
using ResourceFormats;

namespace Framework.Resource;

/// <summary>The engine half of an atlas index: its rectangles as sprites on a loaded page.</summary>
public static class SpriteAtlasIndexExtensions
{
    /// <summary>The atlas of the index's rectangles on <paramref name="page"/>, which must have the size the index names.</summary>
    public static SpriteAtlas Build(this SpriteAtlasIndex index, string atlasName, Texture page)
    {
        ArgumentNullException.ThrowIfNull(index);
        ArgumentNullException.ThrowIfNull(page);
        if (page.Width != index.Width || page.Height != index.Height)
            throw new InvalidDataException($"Atlas page is {page.Width}x{page.Height}, the index says {index.Width}x{index.Height}.");
        var atlas = new SpriteAtlas(atlasName);
        foreach (SpriteAtlasIndex.Entry s in index.Sprites)
            atlas.Add(new Sprite(page, new UiRect(s.X, s.Y, s.W, s.H), new Vector2(s.PivotX ?? 0.5f, s.PivotY ?? 0.5f), s.Name));
        return atlas;
    }
}
