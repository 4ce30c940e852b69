/*
 * Checks the digest and DES helpers, both through a DES instance and through the static MD5Helper,
 * which must agree. Known digests and one reference ciphertext fix the output formats, and round
 * trips cover other data. Failures do not throw: digests give an empty text, decryption gives back
 * its input, and LogCapture shows the error line that goes with each.
 */
using Main.Wire.Tests.util;

namespace Main.Tests.util;

public class DesTests
{
    private readonly DES des = new();

    [Fact]
    public void Digests_of_texts_and_their_letter_case()
    {
        // The empty text is a special case for MD5String and yields "", while HASHString digests
        // it like other text. The letter case differs too: lower-case hex from the first,
        // upper-case from the second.
        Assert.Equal("", des.MD5String(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", des.MD5String("abc"));
        Assert.Equal("DA39A3EE5E6B4B0D3255BFEF95601890AFD80709", des.HASHString(""));
        Assert.Equal("A9993E364706816ABA3E25717850C26C9CD0D89D", des.HASHString("abc"));
        Assert.Equal(des.MD5String("中文"), MD5Helper.MD5String("中文"));
        Assert.Equal(des.HASHString("中文"), MD5Helper.HASHString("中文"));
    }

    [Fact]
    public void Digests_of_files_and_unopenable_paths()
    {
        // A unique name keeps parallel runs from sharing the file.
        string path = Path.Combine(Path.GetTempPath(), $"des-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "abc");
        try
        {
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Helper.MD5File(path));
            Assert.Equal("A9993E364706816ABA3E25717850C26C9CD0D89D", MD5Helper.HASHFile(path));
        }
        finally
        {
            File.Delete(path);
        }
        using var log = new LogCapture();
        // The file was deleted above, so this path no longer exists.
        Assert.Equal("", des.MD5File(path));
        Assert.Equal("", des.HASHFile(Path.GetTempPath())); // a folder cannot be opened as a file
        Assert.Collection(log.Errors,
            e => Assert.StartsWith("md5 error:Could not find file", e),
            e => Assert.StartsWith("hash error:", e));
    }

    [Fact]
    public void Text_encryption_is_des_cbc_with_the_key_as_iv()
    {
        // Reference value computed with an independent DES-CBC (key = IV = "30586264").
        Assert.Equal("5XYbtIAfDfI=", des.Encrypt("hello", "30586264"));
        Assert.Equal("hello", des.Decrypt("5XYbtIAfDfI=", "30586264"));
        // Padding is added even to empty text: 8 bytes, which Base64 writes as 12 characters.
        Assert.Equal(12, des.Encrypt("", "30586264").Length); // one full padding block
        Assert.Equal("30586264", MD5Helper.Key);
        Assert.Equal("30586264", MD5Helper.DESKey);
        Assert.Equal(new byte[] { 0x5E, 0x07, 0xA3, 0xC9, 0x2B, 0x61, 0xD4, 0x8F }, des.keys());
        // Each call makes a new array, so a caller that changes its copy does not affect the next
        // one.
        Assert.NotSame(des.keys(), des.keys());
    }

    /// <summary>
    /// A short key is replaced as a whole by the default, not padded, so "1234567" and "" give the
    /// same ciphertext. In a long key the characters after the eighth have no effect.
    /// </summary>
    [Theory]
    [InlineData("1234567", "30586264")]        // too short: the default key
    [InlineData("", "30586264")]
    [InlineData("abcdefgh1234", "abcdefgh")]   // too long: its first 8
    public void Key_text_length_rules(string key, string effective)
    {
        Assert.Equal(des.Encrypt("some text 中", effective), des.Encrypt("some text 中", key));
        Assert.Equal("some text 中", MD5Helper.DecryptDES(MD5Helper.EncryptDES("some text 中", key), effective));
    }

    [Fact]
    public void Bytes_round_trip_and_hex_form_uses_the_default_key()
    {
        var data = new byte[] { 0, 1, 2, 250, 251 };
        var enc = MD5Helper.EncryptBytes(data, "k3y-t3xt");
        // Five bytes are padded to one 8-byte block.
        Assert.Equal(8, enc.Length);
        Assert.Equal(data, MD5Helper.DecryptBytes(enc, "k3y-t3xt"));
        Assert.Equal(Convert.ToHexString(des.Encrypt(data, "30586264")), MD5Helper.Encrypt(data));
    }

    [Fact]
    public void Failed_decryption_returns_the_input_and_logs_one_line()
    {
        using var log = new LogCapture();
        // The return value alone does not show the failure, as it is simply the text passed in;
        // the log line does.
        Assert.Equal("not base64!", des.Decrypt("not base64!", "30586264"));
        Assert.Single(log.Errors, e => e.StartsWith("DecryptDES error:"));

        string sealedText = des.Encrypt("secret", "30586264");
        Assert.Equal(sealedText, des.Decrypt(sealedText, "87654321")); // wrong key: bad padding
        // The log still holds the line from the first failure, hence two.
        Assert.Equal(2, log.Errors.Count(e => e.StartsWith("DecryptDES error:")));

        var odd = new byte[] { 1, 2, 3 };
        // Three bytes are not a whole number of 8-byte blocks. The very same array comes back, not
        // a copy.
        Assert.Same(odd, des.Decrypt(odd, "30586264"));
        Assert.Single(log.Errors, e => e.StartsWith("DecryptBytes error:"));
    }
}
