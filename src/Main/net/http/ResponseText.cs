using System.Text;

namespace Main;

/// <summary>Text of an HTTP body: UTF-8 unless a byte-order mark names another Unicode form; the mark is never part of the text.</summary>
internal static class ResponseText
{
    /// <summary>
    /// Decodes <paramref name="body"/>. Static servers and editors often write a UTF-8 mark before JSON, which a
    /// parser would refuse as its first character.
    /// </summary>
    public static string Decode(byte[] body)
    {
        using var reader = new StreamReader(new MemoryStream(body, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
