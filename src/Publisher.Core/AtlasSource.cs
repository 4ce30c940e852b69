using System.Text.Json.Serialization;
using ResourceFormats;

namespace Publisher;

/// <summary>
/// One sprite atlas a resource carries, in the description:
/// {"name":"Assets/Atlas/cards","folder":"Art/Cards/"} packs every PNG below Art/Cards onto one page and adds the
/// assets "Assets/Atlas/cards.png" and "Assets/Atlas/cards.atlas.json". A sprite is named after its file's path
/// below the folder, without ".png".
/// </summary>
public sealed class AtlasSource
{
    /// <summary>Asset name of the atlas without extension; the page and the index are this plus ".png" and ".atlas.json".</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>Folder of PNG files below the assets folder.</summary>
    [JsonPropertyName("folder")] public string Folder { get; set; } = "";

    /// <summary>Transparent pixels between sprites, so filtering never picks up a neighbour. Default 2.</summary>
    [JsonPropertyName("padding")] public int Padding { get; set; } = 2;

    /// <summary>Largest page side in pixels. Default 4096.</summary>
    [JsonPropertyName("maxSize")] public int MaxSize { get; set; } = 4096;

    public string PageAssetName => Name + ".png";

    public string IndexAssetName => Name + SpriteAtlasIndex.IndexSuffix;

    public void Validate(string resourceName)
    {
        if (!ResourceNames.IsSafe(Name)) throw new PublishException($"Atlas name '{Name}' of resource '{resourceName}' is not a safe relative name.");
        if (Folder is null || !ResourceNames.IsSafe(Folder.TrimEnd('/'))) throw new PublishException($"Atlas folder '{Folder}' of '{Name}' is not a safe relative name.");
        if (Padding is < 0 or > 64) throw new PublishException($"Atlas '{Name}': padding {Padding} is outside 0..64.");
        if (MaxSize is < 1 or > SpriteAtlasIndex.MaxSide) throw new PublishException($"Atlas '{Name}': page size {MaxSize} is outside 1..{SpriteAtlasIndex.MaxSide}.");
    }
}
