namespace ResourceFormats;

/// <summary>
/// Everything a version list must pass before it is used or stored: the figures of the version record
/// (lengths and CRC32s of both forms), the signature, a readable layout with safe names, and the
/// resource version that was asked for.
/// </summary>
public static class VersionListVerifier
{
    /// <summary>Largest inflated list accepted (bytes); keeps a hostile record from asking for gigabytes.</summary>
    public const int MaxListLength = 64 * 1024 * 1024;

    /// <summary>Why every list is refused when the client was given no key.</summary>
    public const string NoPublicKeyMessage =
        "No version-list public key is configured (ResourceOptions.VersionListPublicKey is empty), so every version list is refused: " +
        "give the client the app's key file (the text of trusted-keys.pub in the publisher's key folder).";

    /// <summary>Checks a downloaded, compressed list; returns the inflated bytes and the parsed list.</summary>
    public static (byte[] Bytes, VersionList List) VerifyCompressed(
        ReadOnlySpan<byte> compressed, ReadOnlySpan<byte> signature,
        int length, int hashCode, int compressedLength, int compressedHashCode,
        string publicKey, int? expectedResourceVersion)
    {
        if (compressed.Length != compressedLength)
            throw new InvalidDataException($"Version list compressed length is {compressed.Length}, expected {compressedLength}.");
        if ((int)ResourceHashes.Crc32Of(compressed) != compressedHashCode)
            throw new InvalidDataException("Version list compressed hash code does not match.");
        if (length < 0 || length > MaxListLength) throw new InvalidDataException($"Version list length {length} is out of range.");
        byte[] bytes = ResourceHashes.Decompress(compressed, length);
        if (bytes.Length != length) throw new InvalidDataException($"Version list length is {bytes.Length}, expected {length}.");
        if ((int)ResourceHashes.Crc32Of(bytes) != hashCode) throw new InvalidDataException("Version list hash code does not match.");
        return (bytes, VerifyInflated(bytes, signature, publicKey, expectedResourceVersion));
    }

    /// <summary>Checks an inflated list (as stored on the device or in a package) against its signature by one of the trusted keys (the key file's text).</summary>
    public static VersionList VerifyInflated(ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> signature, string publicKey, int? expectedResourceVersion)
    {
        if (string.IsNullOrWhiteSpace(publicKey)) throw new InvalidDataException(NoPublicKeyMessage);
        using (var keys = TrustedKeys.Parse(publicKey))
        {
            if (keys.IsEmpty) throw new InvalidDataException(NoPublicKeyMessage);
            if (VersionListSignature.Check(bytes, signature, keys, "Version list") is string refused) throw new InvalidDataException(refused);
        }
        var list = VersionListSerializer.Read(bytes);
        if (expectedResourceVersion is int v && list.InternalResourceVersion != v)
            throw new InvalidDataException($"Version list is for resource version {list.InternalResourceVersion}, expected {v}.");
        return list;
    }
}
