namespace Framework.Resource;

/// <summary>Where resources come from.</summary>
public enum ResourceMode
{
    Unspecified = 0,
    /// <summary>Every resource ships beside the app in the read-only folder.</summary>
    Package = 1,
    /// <summary>Resources are brought up to date from the resource server before play.</summary>
    Updatable = 2,
    /// <summary>As updatable; groups may also be updated while the game runs.</summary>
    UpdatableWhilePlaying = 3,
}
