namespace Framework.Resource;

/// <summary>
/// A second copy of the highest resource version a device accepted, kept apart from the resource folder (the
/// component: the app's settings), so that losing that folder's record and list together does not lower it.
/// </summary>
public interface IAcceptedVersionStore
{
    /// <summary>The version kept for <paramref name="platform"/>; 0 when none.</summary>
    int Get(string platform);

    /// <summary>
    /// Keeps <paramref name="version"/> for <paramref name="platform"/> on disk before it returns; false when there is
    /// nowhere to keep it (no settings), an exception when writing failed.
    /// </summary>
    bool Set(string platform, int version);
}
