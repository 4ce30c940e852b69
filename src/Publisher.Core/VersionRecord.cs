/*
 * Carries version figures as settable properties and serializes them to indented JSON; no naming
 * policy is set, so renaming a property changes the output.
 */
using System.Text.Json;

namespace Publisher;

/// <summary>The version server's answer for one platform; member names are the wire names.</summary>
public sealed class VersionRecord
{
    public bool ForceUpdateGame { get; set; }
    public string LatestGameVersion { get; set; } = "";
    public int InternalGameVersion { get; set; }
    public int InternalResourceVersion { get; set; }
    public string UpdatePrefixUri { get; set; } = "";
    public int VersionListLength { get; set; }
    /// <summary>
    /// CRC32 bits of the inflated list held as a signed int, so it may be negative; ResourceLayout
    /// casts to uint, making -1 "ffffffff".
    /// </summary>
    public int VersionListHashCode { get; set; }
    public int VersionListCompressedLength { get; set; }
    public int VersionListCompressedHashCode { get; set; }
    public bool InReview { get; set; }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public string ToJson() => JsonSerializer.Serialize(this, Indented);
}
