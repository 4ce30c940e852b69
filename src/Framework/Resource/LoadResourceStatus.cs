namespace Framework.Resource;

/// <summary>Why an asset load failed.</summary>
public enum LoadResourceStatus
{
    Success = 0,
    /// <summary>No such asset in the version list (or editor folder).</summary>
    NotExist = 1,
    /// <summary>The resource holding the asset is not on the device yet.</summary>
    NotReady = 2,
    /// <summary>Reserved: a resource the asset depends on could not be loaded.</summary>
    DependencyError = 3,
    /// <summary>The asset's bytes could not be made into an asset object.</summary>
    TypeError = 4,
    /// <summary>The resource file could not be read, inflated or searched.</summary>
    AssetError = 5,
}
