using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>A region of a texture with a pivot. Refers to its texture; the texture's owner releases it.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, UiRect? region = null, Vector2? pivot = null, string? name = null)
    {
        Texture = texture;
        UiRect r = region ?? new UiRect(0, 0, texture.Width, texture.Height);
        if (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.Right > texture.Width || r.Bottom > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(region), r, "The region must lie inside the texture.");
        Region = r;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Name = name ?? texture.Name;
    }

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>The pixels of the texture this sprite shows (origin top-left of the texture).</summary>
    public UiRect Region { get; }

    /// <summary>Pivot in the region, (0, 0) top-left to (1, 1) bottom-right.</summary>
    public Vector2 Pivot { get; }

    /// <summary>The native size: the region's size in pixels.</summary>
    public Vector2 Size => Region.Size;
}
