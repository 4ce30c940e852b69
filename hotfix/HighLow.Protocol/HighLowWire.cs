using System.Text;
using Main;

namespace HighLow;

/// <summary>Writing and reading message bodies of the high-low table on <see cref="CSBuffer"/>.</summary>
public static class HighLowWire
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// Reads the rest of <paramref name="bf"/> with <paramref name="read"/> and releases the buffer, read or not.
    /// A body that does not fit the layout fails with <see cref="FormatException"/>.
    /// </summary>
    public static T Read<T>(CSBuffer bf, MessageRead<T> read)
    {
        try
        {
            var reader = new MessageReader(bf.bytes.AsSpan(bf.ReadIndex, bf.Length - bf.ReadIndex));
            T value = read(ref reader);
            reader.End();
            return value;
        }
        finally
        {
            bf.Dispose();
        }
    }

    /// <summary>A text as a 16-bit byte count and UTF-8 bytes (the buffer's own text encoding is not used).</summary>
    public static void WriteUtf8(this CSBuffer bf, string text)
    {
        byte[] bytes = Utf8.GetBytes(text);
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException("A text longer than 65535 bytes does not fit a message.", nameof(text));
        bf.WriteUInt16((ushort)bytes.Length);
        bf.WriteBytes(bytes);
    }

    public static void WriteCard(this CSBuffer bf, Card card) => bf.WriteByte(card.Code);

    /// <summary>A new buffer with the table's module id and <paramref name="sid"/>; the sender gives it up with Send.</summary>
    public static CSBuffer New(ushort sid)
    {
        CSBuffer bf = CSBuffer.New();
        bf.mid = HighLowIds.Mid;
        bf.sid = sid;
        return bf;
    }
}
