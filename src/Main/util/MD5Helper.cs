namespace Main;

/// <summary>Static front of <see cref="DES"/> with a cached default key text.</summary>
public static class MD5Helper
{
    public static string K = string.Empty;

    private static readonly DES des = new();

    /// <summary>The key text cache, filled with the default key text on first read.</summary>
    public static string Key
    {
        get
        {
            if (string.IsNullOrEmpty(K))
            {
                K = des.Key();
            }
            return K;
        }
    }

    public static string DESKey => Key;

    public static string MD5File(string path) => des.MD5File(path);

    public static string MD5String(string src) => des.MD5String(src);

    public static string HASHFile(string path) => des.HASHFile(path);

    public static string HASHString(string scr) => des.HASHString(scr);

    public static string EncryptDES(string src, string key) => des.Encrypt(src, key);

    public static string DecryptDES(string src, string key) => des.Decrypt(src, key);

    public static byte[] EncryptBytes(byte[] src, string key) => des.Encrypt(src, key);

    public static byte[] DecryptBytes(byte[] src, string key) => des.Decrypt(src, key);

    /// <summary>The bytes under the default key, as upper-case hex without separators.</summary>
    public static string Encrypt(byte[] src) => ExBytes.ExToHexUnsigned(des.Encrypt(src, string.Empty));
}
