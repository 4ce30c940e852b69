using Engine.Storage;

namespace Framework.Resource;

/// <summary>The default asset maker: PNG pictures become textures, everything else a text asset (text and raw bytes).</summary>
public static class ResourceAssets
{
    public static object Create(string name, byte[] bytes) =>
        name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? PngDecoder.Decode(bytes, name) : new TextAsset(name, bytes);
}
