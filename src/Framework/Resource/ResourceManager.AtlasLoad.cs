using Engine.Rendering;
using Engine.Storage;
using Engine.Ui;
using ResourceFormats;

namespace Framework.Resource;

// Atlas load: the index asset, then the page picture beside it, made into one sprite atlas.
public sealed partial class ResourceManager
{
    /// <summary>
    /// Loads the sprite atlas whose index is the asset <paramref name="indexAssetName"/> ("….atlas.json", see
    /// <see cref="SpriteAtlasIndex"/>) and its page picture; the callback gets the atlas on the main thread. The
    /// atlas refers to the page texture; whoever keeps the atlas releases the texture.
    /// </summary>
    public void LoadAtlas(string indexAssetName, LoadAtlasCallbacks callbacks, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        void Fail(LoadResourceStatus status, string message)
        {
            if (callbacks.Failure is null) LogError($"Load atlas '{indexAssetName}' failure ({status}): {message}");
            else callbacks.Failure(indexAssetName, status, message, userData);
        }

        LoadAsset(indexAssetName, new LoadAssetCallbacks((_, asset, _, _) =>
        {
            SpriteAtlasIndex index;
            try
            {
                if (asset is not TextAsset text) throw new InvalidDataException("The index is not a text asset.");
                index = SpriteAtlasIndex.Parse(text.Span);
            }
            catch (InvalidDataException e)
            {
                Fail(LoadResourceStatus.TypeError, e.Message);
                return;
            }
            string page = SpriteAtlasIndex.PageAssetOf(indexAssetName, index.Image);
            LoadAsset(page, new LoadAssetCallbacks((_, picture, _, _) =>
            {
                SpriteAtlas atlas;
                try
                {
                    if (picture is not Texture texture) throw new InvalidDataException($"Page '{page}' is not a picture.");
                    atlas = index.Build(SpriteAtlasIndex.AtlasNameOf(indexAssetName), texture);
                }
                catch (InvalidDataException e)
                {
                    Fail(LoadResourceStatus.TypeError, e.Message);
                    return;
                }
                callbacks.Success(indexAssetName, atlas, userData);
            }, (_, status, message, _) => Fail(status, $"page '{page}': {message}")));
        }, (_, status, message, _) => Fail(status, message)));
    }
}
