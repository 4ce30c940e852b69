namespace Framework.Resource;

/// <summary>Atlas loading on the resource component, beside its asset loading.</summary>
public static class ResourceAtlasExtensions
{
    /// <summary>See <see cref="ResourceManager.LoadAtlas"/>.</summary>
    public static void LoadAtlas(this ResourceComponent resource, string indexAssetName, LoadAtlasCallbacks callbacks, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(resource);
        resource.Manager.LoadAtlas(indexAssetName, callbacks, userData);
    }
}
