namespace Main;

/// <summary>The version server's answer: the game version it expects, the resource version and its version list, the resource server's address.</summary>
public sealed class VersionInfo
{
    public bool ForceUpdateGame { get; set; }

    public string LatestGameVersion { get; set; } = "";

    public int InternalGameVersion { get; set; }

    public int InternalResourceVersion { get; set; }

    public string UpdatePrefixUri { get; set; } = "";

    /// <summary>Bytes of the version list.</summary>
    public int VersionListLength { get; set; }

    public int VersionListHashCode { get; set; }

    /// <summary>Bytes of the compressed version list.</summary>
    public int VersionListCompressedLength { get; set; }

    public int VersionListCompressedHashCode { get; set; }

    public bool InReview { get; set; }
}
