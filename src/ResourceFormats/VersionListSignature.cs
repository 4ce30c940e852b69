using System.Security.Cryptography;

namespace ResourceFormats;

/// <summary>
/// ECDSA P-256 signature of an inflated version list: SHA-256 digest, 64-byte r‖s signature.
/// Public keys travel as base64 SubjectPublicKeyInfo text, private keys as PKCS#8 PEM files.
/// </summary>
public static class VersionListSignature
{
    /// <summary>Bytes of a signature (r and s, 32 bytes each).</summary>
    public const int Length = 64;

    public static byte[] Sign(ReadOnlySpan<byte> list, ECDsa privateKey) =>
        privateKey.SignData(list, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>True only for a well-formed P-256 key and a signature it made over exactly these bytes.</summary>
    public static bool Verify(ReadOnlySpan<byte> list, ReadOnlySpan<byte> signature, string publicKeyBase64)
    {
        if (signature.Length != Length || string.IsNullOrWhiteSpace(publicKeyBase64)) return false;
        try
        {
            using var key = ImportPublicKey(publicKeyBase64);
            return key.VerifyData(list, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>Reads a base64 SubjectPublicKeyInfo and insists on the P-256 curve.</summary>
    public static ECDsa ImportPublicKey(string publicKeyBase64)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64.Trim()), out _);
            if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new CryptographicException("The version-list key is not a P-256 key.");
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    public static string ExportPublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    public static ECDsa CreateKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);
}
