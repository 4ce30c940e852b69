namespace ResourceFormats;

/// <summary>One patch: from an exact old file of a resource to the file of the index's list.</summary>
/// <param name="Name">the resource's name.</param>
/// <param name="Variant">its variant, or null.</param>
/// <param name="ToCrc32">CRC32 of the inflated archive the patch rebuilds (the list names the rest).</param>
/// <param name="FromLength">bytes of the old inflated archive.</param>
/// <param name="FromCrc32">CRC32 of the old inflated archive.</param>
/// <param name="FromCompressedLength">bytes of the old file as stored.</param>
/// <param name="FromCompressedCrc32">CRC32 of the old file as stored.</param>
/// <param name="FromSha256">SHA-256 of the old file as stored.</param>
/// <param name="Length">bytes of the patch file.</param>
/// <param name="Crc32">CRC32 of the patch file.</param>
/// <param name="Sha256">SHA-256 of the patch file.</param>
public sealed record PatchEntry(
    string Name, string? Variant, uint ToCrc32,
    int FromLength, uint FromCrc32, int FromCompressedLength, uint FromCompressedCrc32, byte[] FromSha256,
    int Length, uint Crc32, byte[] Sha256)
{
    /// <summary>Name plus variant: the resource's identity on the device.</summary>
    public string FullName => ResourceLayout.FullName(Name, Variant);

    /// <summary>The patch file on the server, beside the resource files: both ends' content CRC32s name it.</summary>
    public string RemoteFileName => ResourceLayout.RemotePatchName(FullName, FromCrc32, ToCrc32);

    /// <summary>True when <paramref name="installed"/> is exactly the file this patch applies to.</summary>
    public bool AppliesTo(ResourceEntry installed) =>
        installed.Length == FromLength && installed.Crc32 == FromCrc32 && installed.CompressedLength == FromCompressedLength
        && installed.CompressedCrc32 == FromCompressedCrc32 && installed.Sha256.AsSpan().SequenceEqual(FromSha256);
}
