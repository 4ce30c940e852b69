using System.Security.Cryptography;
using System.Text;
using SysDes = System.Security.Cryptography.DES;

namespace Main;

/// <summary>
/// Hashing of texts and files (MD5, SHA-1) and DES-CBC encryption of texts and bytes with a key text.
/// Failures never raise: they log one prefixed line through the framework log and fall back.
/// </summary>
public class DES
{
    private const int KeyLength = 8; // characters of a key text, bytes of a DES key

    /// <summary>The default key text (a setting).</summary>
    public string Key() => CipherSettings.Current.DesKey;

    /// <summary>A new copy of the fixed byte array (a setting); the operations here do not use it.</summary>
    public byte[] keys() => CipherSettings.Current.DesBytes;

    /// <summary>MD5 of the file as 32 lower-case hex digits; empty text on failure.</summary>
    public string MD5File(string path) => Guard("md5 error:", string.Empty, () =>
    {
        using var file = OpenShared(path);
        return Convert.ToHexStringLower(MD5.HashData(file));
    });

    /// <summary>MD5 of the UTF-8 text as 32 lower-case hex digits; empty stays empty; the input on failure.</summary>
    public string MD5String(string src) => string.IsNullOrEmpty(src)
        ? string.Empty
        : Guard("md5 error:", src, () => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(src))));

    /// <summary>SHA-1 of the file as 40 upper-case hex digits; empty text on failure.</summary>
    public string HASHFile(string path) => Guard("hash error:", string.Empty, () =>
    {
        using var file = OpenShared(path);
        return Convert.ToHexString(SHA1.HashData(file));
    });

    /// <summary>SHA-1 of the UTF-8 text as 40 upper-case hex digits; empty text on failure.</summary>
    public string HASHString(string scr) =>
        Guard("hash error:", string.Empty, () => Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(scr))));

    /// <summary>DES of the UTF-8 text as Base64; the input on failure.</summary>
    public string Encrypt(string src, string key) => Guard("EncryptDES error:", src, () =>
    {
        using var des = Create(key);
        return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(src), des.IV));
    });

    /// <summary>Base64 text decrypted to UTF-8 text; the input on failure.</summary>
    public string Decrypt(string src, string key) => Guard("DecryptDES error:", src, () =>
    {
        using var des = Create(key);
        return Encoding.UTF8.GetString(des.DecryptCbc(Convert.FromBase64String(src), des.IV));
    });

    public byte[] Encrypt(byte[] src, string key) => Guard("EncryptBytes error:", src, () =>
    {
        using var des = Create(key);
        return des.EncryptCbc(src, des.IV);
    });

    public byte[] Decrypt(byte[] src, string key) => Guard("DecryptBytes error:", src, () =>
    {
        using var des = Create(key);
        return des.DecryptCbc(src, des.IV);
    });

    // The boundary of every operation here: a failure is one log line and the fallback.
    private static T Guard<T>(string prefix, T fallback, Func<T> operation)
    {
        try
        {
            return operation();
        }
        catch (Exception e)
        {
            WireLog.Error(prefix + e.Message);
            return fallback;
        }
    }

    // Key text: shorter than 8 → the default, longer → its first 8; ASCII ("?" outside it);
    // the same 8 bytes are key and IV.
    private SysDes Create(string? key)
    {
        string text = key is null || key.Length < KeyLength ? Key() : key[..KeyLength];
        byte[] bytes = Encoding.ASCII.GetBytes(text);
        var des = SysDes.Create();
        des.Key = bytes;
        des.IV = bytes;
        return des;
    }

    // Read-write open, as a check that the file is a normal writable one; others may read meanwhile.
    private static FileStream OpenShared(string path) =>
        new(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
}
