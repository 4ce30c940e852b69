using System.Security.Cryptography;
using System.Text;

namespace ResourceFormats;

/// <summary>
/// ECDSA P-256 signatures (SHA-256 digest, 64-byte r‖s) that name their key: the text "KEYID:BASE64", as the
/// version list's signature file (ASCII) and the version record's "Signature" member. A bare 64-byte signature
/// (files written before signatures named their key) is still read: any trusted key may have made it.
/// Public keys travel as base64 SubjectPublicKeyInfo text, private keys as PKCS#8 PEM files.
/// </summary>
public static class VersionListSignature
{
    /// <summary>Bytes of the r‖s signature itself (r and s, 32 bytes each).</summary>
    public const int RawLength = 64;

    /// <summary>Most bytes a signature file may have ("KEYID:BASE64" is 105).</summary>
    public const int MaxLength = 256;

    /// <summary>Signs <paramref name="data"/>: the signature file's bytes, naming the key.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> data, ECDsa privateKey) => Encoding.ASCII.GetBytes(SignText(data, privateKey));

    /// <summary>Signs <paramref name="data"/>: "KEYID:BASE64".</summary>
    public static string SignText(ReadOnlySpan<byte> data, ECDsa privateKey) =>
        TrustedKeys.IdOf(privateKey) + ":" +
        Convert.ToBase64String(privateKey.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>Null when a trusted key made <paramref name="signature"/> over exactly these bytes; otherwise why not, starting with <paramref name="what"/>.</summary>
    public static string? Check(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature, TrustedKeys keys, string what)
    {
        if (signature.Length == RawLength)
        {
            foreach (string id in keys.Ids)
            {
                if (Verifies(keys.Find(id)!, data, signature)) return null;
            }
            return $"{what} signature is not valid (it names no key, and no trusted key made it).";
        }
        if (signature.Length > MaxLength) return $"{what} signature cannot be read.";
        return CheckText(data, Encoding.ASCII.GetString(signature), keys, what);
    }

    /// <summary>Checks the text form "KEYID:BASE64"; null when valid, otherwise why not.</summary>
    public static string? CheckText(ReadOnlySpan<byte> data, string? signature, TrustedKeys keys, string what)
    {
        if (string.IsNullOrWhiteSpace(signature)) return $"{what} is not signed.";
        int colon = signature.IndexOf(':', StringComparison.Ordinal);
        byte[] raw;
        try
        {
            raw = colon == TrustedKeys.IdLength ? Convert.FromBase64String(signature[(colon + 1)..]) : [];
        }
        catch (FormatException)
        {
            raw = [];
        }
        if (raw.Length != RawLength) return $"{what} signature cannot be read.";
        string id = signature[..colon];
        if (keys.Find(id) is not { } key) return $"{what} is signed by key {id}, which this app does not trust.";
        return Verifies(key, data, raw) ? null : $"{what} signature is not valid: the content is not what key {id} signed.";
    }

    /// <summary>True only for a well-formed key set and a signature one of its keys made over exactly these bytes.</summary>
    public static bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature, string trustedKeys)
    {
        try
        {
            using var keys = TrustedKeys.Parse(trustedKeys);
            return !keys.IsEmpty && Check(data, signature, keys, "") is null;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    private static bool Verifies(ECDsa key, ReadOnlySpan<byte> data, ReadOnlySpan<byte> raw) =>
        key.VerifyData(data, raw, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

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
