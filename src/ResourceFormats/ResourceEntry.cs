namespace ResourceFormats;

/// <summary>One resource of a version list: a zlib-compressed archive of assets and the figures that prove it.</summary>
/// <param name="Name">'/'-separated resource name, checked by <see cref="ResourceNames"/>.</param>
/// <param name="Variant">variant such as "en", or null for a resource every variant uses.</param>
/// <param name="Length">bytes of the inflated archive.</param>
/// <param name="Crc32">CRC32 of the inflated archive.</param>
/// <param name="CompressedLength">bytes of the file as published and stored.</param>
/// <param name="CompressedCrc32">CRC32 of the file as published and stored.</param>
/// <param name="Sha256">SHA-256 of the file as published and stored (32 bytes).</param>
/// <param name="Groups">names of the groups the resource belongs to.</param>
public sealed record ResourceEntry(
    string Name, string? Variant, int Length, uint Crc32, int CompressedLength, uint CompressedCrc32,
    byte[] Sha256, IReadOnlyList<string> Groups)
{
    /// <summary>Name plus variant: the resource's identity on the device.</summary>
    public string FullName => ResourceLayout.FullName(Name, Variant);

    /// <summary>File name on the server: carries the CRC32 so a cache never serves a stale file.</summary>
    public string RemoteFileName => ResourceLayout.RemoteResourceName(FullName, Crc32);

    /// <summary>File name on the device and in a package folder.</summary>
    public string LocalFileName => FullName + ".dat";

    /// <summary>True when both describe the same file bytes.</summary>
    public bool SameFileAs(ResourceEntry other) =>
        Length == other.Length && Crc32 == other.Crc32 && CompressedLength == other.CompressedLength
        && CompressedCrc32 == other.CompressedCrc32 && Sha256.AsSpan().SequenceEqual(other.Sha256);
}
