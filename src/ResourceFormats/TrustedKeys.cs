using System.Globalization;
using System.Security.Cryptography;

namespace ResourceFormats;

/// <summary>
/// The signing keys an app trusts, each with its id: the key file's text, one key a line, "KEYID BASE64" (a bare
/// "BASE64" line is read too; its id is worked out from the key), "#" starts a comment. The id of a key is the
/// first 8 bytes of SHA-256 of its SubjectPublicKeyInfo in lower-case hex, so a signature names the key that made it
/// and an id can never be given to another key. Owns the imported keys until disposed.
/// </summary>
public sealed class TrustedKeys : IDisposable
{
    /// <summary>Hex digits of a key id.</summary>
    public const int IdLength = 16;

    private readonly Dictionary<string, ECDsa> keys = new(StringComparer.Ordinal);

    private TrustedKeys()
    {
    }

    /// <summary>Ids of the trusted keys, in the order of the text.</summary>
    public IReadOnlyList<string> Ids => [.. keys.Keys];

    public bool IsEmpty => keys.Count == 0;

    /// <summary>The trusted key with this id, or null.</summary>
    public ECDsa? Find(string id) => keys.GetValueOrDefault(id);

    /// <summary>Reads a key file's text; a line that is not a P-256 key, or whose id is not its key's, is refused with its number.</summary>
    public static TrustedKeys Parse(string? text)
    {
        var set = new TrustedKeys();
        try
        {
            string[] lines = (text ?? "").Split('\n');
            for (int n = 0; n < lines.Length; n++)
            {
                string line = lines[n];
                int hash = line.IndexOf('#', StringComparison.Ordinal);
                if (hash >= 0) line = line[..hash];
                string[] parts = line.Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0) continue;
                if (parts.Length > 2) throw new InvalidDataException($"Trusted key line {n + 1} has {parts.Length} words; expected \"KEYID BASE64\".");
                ECDsa key;
                try { key = VersionListSignature.ImportPublicKey(parts[^1]); }
                catch (Exception e) when (e is FormatException or CryptographicException)
                {
                    throw new InvalidDataException($"Trusted key line {n + 1} is not a P-256 public key: {e.Message}");
                }
                string id = IdOf(key);
                if (parts.Length == 2 && !string.Equals(parts[0], id, StringComparison.Ordinal))
                {
                    key.Dispose();
                    throw new InvalidDataException($"Trusted key line {n + 1} names id {parts[0]}, but its key's id is {id}.");
                }
                if (!set.keys.TryAdd(id, key)) key.Dispose();
            }
            return set;
        }
        catch
        {
            set.Dispose();
            throw;
        }
    }

    /// <summary>The id of a key: the first 8 bytes of SHA-256 of its SubjectPublicKeyInfo, lower-case hex.</summary>
    public static string IdOf(ECDsa key) => IdOf(key.ExportSubjectPublicKeyInfo());

    /// <inheritdoc cref="IdOf(ECDsa)"/>
    public static string IdOf(ReadOnlySpan<byte> subjectPublicKeyInfo) =>
        Convert.ToHexStringLower(SHA256.HashData(subjectPublicKeyInfo).AsSpan(0, IdLength / 2));

    /// <summary>The key file line of a key: "KEYID BASE64".</summary>
    public static string LineOf(ECDsa key) => string.Create(CultureInfo.InvariantCulture, $"{IdOf(key)} {VersionListSignature.ExportPublicKey(key)}");

    public void Dispose()
    {
        foreach (var key in keys.Values) key.Dispose();
        keys.Clear();
    }
}
