using System.Buffers.Binary;

namespace Main;

/// <summary>
/// Cuts packets out of a connection's receive stream by the head's size field. Owns one 8192-byte
/// assembly array; each packet taken with <see cref="GetPacket"/> is a pooled buffer the caller releases.
/// </summary>
public class PacketParser
{
    private readonly CircularBuffer buffer;
    private short size;
    private ParserState state;
    private readonly byte[] bytes = new byte[NetDefine.MaxPacketSize];
    private bool isOK;
    private readonly int pakHeadSize = NetDefine.HeadSize;

    public PacketParser(CircularBuffer buffer)
    {
        this.buffer = buffer;
        state = ParserState.Size;
    }

    internal ParserState State => state;

    /// <summary>
    /// True when a whole packet is ready. A head whose size is below 12 or above 8192 fails at once
    /// with <see cref="InvalidDataException"/>; the connection cannot be resynchronised after it.
    /// </summary>
    public bool Parse()
    {
        if (isOK)
        {
            return true;
        }
        if (state == ParserState.Size)
        {
            if (buffer.Length < pakHeadSize)
            {
                return false;
            }
            _ = buffer.Read(bytes, 0, pakHeadSize); // exact: Length was checked
            size = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(2));
            if (size < pakHeadSize || size > bytes.Length)
            {
                throw new InvalidDataException(
                    $"bufferList length < coutn, buffer length: {bytes.Length} {pakHeadSize} {size - pakHeadSize}");
            }
            state = ParserState.Body;
        }
        if (state == ParserState.Body && buffer.Length >= size - pakHeadSize)
        {
            _ = buffer.Read(bytes, pakHeadSize, size - pakHeadSize); // exact: Length was checked
            isOK = true;
            state = ParserState.Size;
        }
        return isOK;
    }

    /// <summary>The ready packet, head included, as a new pooled buffer; re-arms the parser.</summary>
    public CSBuffer GetPacket()
    {
        isOK = false;
        return CSBuffer.New(bytes, 0, size);
    }
}
