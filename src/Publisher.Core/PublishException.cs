namespace Publisher;

/// <summary>A publish that cannot go on; the message is for the person running the tool.</summary>
public class PublishException(string message) : Exception(message);

/// <summary>
/// A publish refused because its resource version is lower than the latest published one, or is that
/// version with other content: a device already on that version would keep the old content for ever.
/// </summary>
public sealed class VersionConflictException(string message, int latestVersion) : PublishException(message)
{
    /// <summary>The latest resource version published for the platform concerned.</summary>
    public int LatestVersion { get; } = latestVersion;
}
