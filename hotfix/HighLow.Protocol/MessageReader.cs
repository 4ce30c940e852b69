using System.Buffers.Binary;
using System.Text;

namespace HighLow;

/// <summary>
/// Reads a message body from a span: little-endian numbers and UTF-8 texts behind a 16-bit byte count.
/// The caller copies nothing and releases the message buffer once, after the whole read
/// (<see cref="HighLowWire.Read{T}"/>), so no read can touch a buffer the pool has handed on.
/// </summary>
public ref struct MessageReader
{
    private readonly ReadOnlySpan<byte> body;
    private int at;

    public MessageReader(ReadOnlySpan<byte> body)
    {
        this.body = body;
        at = 0;
    }

    public readonly int Remaining => body.Length - at;

    public byte ReadByte() => Take(1)[0];

    public bool ReadBoolean() => Take(1)[0] != 0;

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    /// <summary>A text of at most <paramref name="maxBytes"/> UTF-8 bytes; a longer or invalid one is refused.</summary>
    public string ReadString(int maxBytes)
    {
        int count = ReadUInt16();
        if (count > maxBytes) throw new FormatException($"A text of {count} bytes is longer than the {maxBytes} allowed here.");
        try
        {
            return Strict.GetString(Take(count));
        }
        catch (DecoderFallbackException e)
        {
            throw new FormatException("A text is not valid UTF-8: " + e.Message);
        }
    }

    public Card ReadCard()
    {
        byte code = ReadByte();
        return Card.TryFromCode(code, out Card card) ? card : throw new FormatException($"Card byte {code} names no card.");
    }

    /// <summary>Fails when bytes are left over: a message of another layout.</summary>
    public readonly void End()
    {
        if (at != body.Length) throw new FormatException($"{body.Length - at} bytes left after the message.");
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > body.Length - at) throw new FormatException($"The message ends {count - (body.Length - at)} bytes early.");
        ReadOnlySpan<byte> part = body.Slice(at, count);
        at += count;
        return part;
    }

    private static readonly UTF8Encoding Strict = new(false, true);
}
