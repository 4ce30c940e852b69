namespace Framework.Resource;

/// <summary>Answer of the version-list check.</summary>
public enum CheckVersionListResult
{
    /// <summary>The device holds a verified list of the asked resource version.</summary>
    Updated = 0,
    /// <summary>The list must be downloaded.</summary>
    NeedUpdate = 1,
}
