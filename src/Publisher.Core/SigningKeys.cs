using System.Security.Cryptography;
using ResourceFormats;

namespace Publisher;

/// <summary>
/// Signing key pairs on disk: PKCS#8 PEM private keys readable only by their owner, base64 public keys, and the
/// app's key file of a folder (every public key of it, "KEYID BASE64" a line) that an app build ships as its
/// trusted set. The first pair of a folder has fixed names; the next ones (a rotation) are named by their key id.
/// </summary>
public static class SigningKeys
{
    public const string PrivateKeyFileName = "version-list-signing.key";
    public const string PublicKeyFileName = "version-list-signing.pub";

    /// <summary>The app's key file of a key folder: the trusted set an app build is given.</summary>
    public const string TrustedKeysFileName = "trusted-keys.pub";

    /// <summary>Writes a new first pair into <paramref name="folder"/>; refuses to overwrite a key unless <paramref name="force"/>.</summary>
    public static (string PrivateKeyPath, string PublicKey) Generate(string folder, bool force = false)
    {
        string privatePath = Path.Combine(folder, PrivateKeyFileName);
        if (File.Exists(privatePath) && !force) throw new PublishException($"A signing key already exists at '{privatePath}' (use --force to replace it).");
        using var key = VersionListSignature.CreateKey();
        SaveFirst(folder, key);
        return (privatePath, VersionListSignature.ExportPublicKey(key));
    }

    /// <summary>Writes <paramref name="key"/> as the folder's first pair (made in memory until a publish knew its inputs were good).</summary>
    public static void SaveFirst(string folder, ECDsa key)
    {
        WritePair(folder, PrivateKeyFileName, PublicKeyFileName, key);
        WriteTrustedKeys(folder);
    }

    /// <summary>
    /// The next key of a rotation, beside the keys of <paramref name="folder"/>: version-list-signing.KEYID.key and .pub,
    /// nothing overwritten; the folder's app key file then holds it too.
    /// </summary>
    public static (string PrivateKeyPath, string KeyId) GenerateNext(string folder)
    {
        using var key = VersionListSignature.CreateKey();
        string id = TrustedKeys.IdOf(key);
        string privateName = $"version-list-signing.{id}.key";
        WritePair(folder, privateName, $"version-list-signing.{id}.pub", key);
        WriteTrustedKeys(folder);
        return (Path.Combine(folder, privateName), id);
    }

    /// <summary>Rewrites the folder's app key file from its public key files; returns the ids in it.</summary>
    public static IReadOnlyList<string> WriteTrustedKeys(string folder)
    {
        var lines = new List<string>();
        foreach (string file in Directory.EnumerateFiles(folder, "version-list-signing*.pub").Order(StringComparer.Ordinal))
        {
            using var keys = TrustedKeys.Parse(File.ReadAllText(file));
            foreach (string id in keys.Ids) lines.Add(TrustedKeys.LineOf(keys.Find(id)!));
        }
        File.WriteAllText(Path.Combine(folder, TrustedKeysFileName),
            "# The signing keys an app build trusts: ship this file as the app's key file. Drop a line to stop trusting that key.\n" +
            string.Join("\n", lines) + "\n");
        return [.. lines.Select(l => l[..TrustedKeys.IdLength])];
    }

    private static void WritePair(string folder, string privateName, string publicName, ECDsa key)
    {
        Directory.CreateDirectory(folder);
        string privatePath = Path.Combine(folder, privateName);
        string temp = privatePath + ResourceLayout.PartialSuffix;
        File.Delete(temp);
        // Create the file owner-only before any key byte is written to it.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        }
        File.Move(temp, privatePath, overwrite: true);
        File.WriteAllText(Path.Combine(folder, publicName), VersionListSignature.ExportPublicKey(key) + "\n");
    }

    /// <summary>The pair in <paramref name="folder"/>, made on first use: how the dev stack gets its key.</summary>
    public static (string PrivateKeyPem, string PublicKey) LoadOrCreate(string folder)
    {
        string privatePath = Path.Combine(folder, PrivateKeyFileName);
        if (!File.Exists(privatePath)) Generate(folder);
        string pem = File.ReadAllText(privatePath);
        return (pem, PublicKeyOf(pem));
    }

    /// <summary>The key id of a PEM private key.</summary>
    public static string KeyIdOf(string privateKeyPem) => TrustedKeys.IdOf(Convert.FromBase64String(PublicKeyOf(privateKeyPem)));

    /// <summary>The base64 public key that belongs to a PEM private key.</summary>
    public static string PublicKeyOf(string privateKeyPem)
    {
        using var key = ECDsa.Create();
        try { key.ImportFromPem(privateKeyPem); }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new PublishException("The signing key cannot be read: " + e.Message);
        }
        return VersionListSignature.ExportPublicKey(key);
    }
}
