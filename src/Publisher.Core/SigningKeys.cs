using System.Security.Cryptography;
using ResourceFormats;

namespace Publisher;

/// <summary>
/// The version-list signing key pair on disk: a PKCS#8 PEM private key readable only by its owner and
/// the base64 public key that goes into the client's version-list public-key setting.
/// </summary>
public static class SigningKeys
{
    public const string PrivateKeyFileName = "version-list-signing.key";
    public const string PublicKeyFileName = "version-list-signing.pub";

    /// <summary>Writes a new pair into <paramref name="folder"/>; refuses to overwrite a key unless <paramref name="force"/>.</summary>
    public static (string PrivateKeyPath, string PublicKey) Generate(string folder, bool force = false)
    {
        string privatePath = Path.Combine(folder, PrivateKeyFileName);
        if (File.Exists(privatePath) && !force) throw new PublishException($"A signing key already exists at '{privatePath}' (use --force to replace it).");
        Directory.CreateDirectory(folder);
        using var key = VersionListSignature.CreateKey();
        string publicKey = VersionListSignature.ExportPublicKey(key);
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
        File.WriteAllText(Path.Combine(folder, PublicKeyFileName), publicKey + "\n");
        return (privatePath, publicKey);
    }

    /// <summary>The pair in <paramref name="folder"/>, made on first use: how the dev stack gets its key.</summary>
    public static (string PrivateKeyPem, string PublicKey) LoadOrCreate(string folder)
    {
        string privatePath = Path.Combine(folder, PrivateKeyFileName);
        if (!File.Exists(privatePath)) Generate(folder);
        string pem = File.ReadAllText(privatePath);
        return (pem, PublicKeyOf(pem));
    }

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
