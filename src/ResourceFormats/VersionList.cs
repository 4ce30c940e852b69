namespace ResourceFormats;

/// <summary>
/// The list of one published resource version: every resource with its figures, the groups and the
/// asset → resource table. Immutable once read; the binary form is in docs/version-list.md.
/// </summary>
public sealed class VersionList
{
    // Asset name → resource name, for loads.
    private readonly Dictionary<string, string> assetResource = new(StringComparer.Ordinal);

    public VersionList(string applicableGameVersion, int internalResourceVersion,
        IReadOnlyList<ResourceEntry> resources, IReadOnlyList<AssetEntry> assets)
    {
        ApplicableGameVersion = applicableGameVersion;
        InternalResourceVersion = internalResourceVersion;
        Resources = resources;
        Assets = assets;
        foreach (var a in assets) assetResource.TryAdd(a.Name, a.ResourceName);
    }

    /// <summary>Game version the list was published for; informative.</summary>
    public string ApplicableGameVersion { get; }

    /// <summary>The resource version the list belongs to.</summary>
    public int InternalResourceVersion { get; }

    public IReadOnlyList<ResourceEntry> Resources { get; }

    public IReadOnlyList<AssetEntry> Assets { get; }

    /// <summary>Resources that apply to <paramref name="variant"/>: those without a variant and those of that variant.</summary>
    public IEnumerable<ResourceEntry> ResourcesFor(string? variant)
    {
        foreach (var r in Resources)
        {
            if (r.Variant is null || r.Variant == variant) yield return r;
        }
    }

    /// <summary>The resource that holds <paramref name="assetName"/> for the variant, preferring the variant's own copy.</summary>
    public ResourceEntry? FindResourceOfAsset(string assetName, string? variant)
    {
        if (!assetResource.TryGetValue(assetName, out var resourceName)) return null;
        ResourceEntry? common = null;
        foreach (var r in Resources)
        {
            if (r.Name != resourceName) continue;
            if (variant is not null && r.Variant == variant) return r;
            if (r.Variant is null) common = r;
        }
        return common;
    }
}
