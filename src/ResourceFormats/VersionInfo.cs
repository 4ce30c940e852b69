using System.Text.Json;

// The client's code and its hot-update code are given this record in the client's namespace.
namespace Main;

/// <summary>
/// The version server's answer: the game version it expects, the resource version and its version list, the resource
/// server's address. One definition for both ends: the publisher writes it, the client reads it. Member names are
/// the JSON member names; a new member is a new property here, and a reader that does not know it ignores it.
/// </summary>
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

    /// <summary>The platform path the record is for; a client of another platform refuses it.</summary>
    public string Platform { get; set; } = "";

    /// <summary>When the record stops being good: UTC, "yyyy-MM-ddTHH:mm:ssZ" (<see cref="ResourceFormats.VersionRecordSignature"/>).</summary>
    public string Expires { get; set; } = "";

    /// <summary>"KEYID:BASE64": the publisher's signature over every other member (<see cref="ResourceFormats.VersionRecordSignature"/>).</summary>
    public string Signature { get; set; } = "";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>The record as the version server serves it: indented JSON, numbers as numbers.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, Indented);
}
