using System.Buffers.Binary;

namespace Main;

/// <summary>Packet head layout and conversions.</summary>
public static class NetDefine
{
    /// <summary>Declared for game code; the framing does not use it.</summary>
    public const uint Length = 512;

    /// <summary>Bytes of a packet head.</summary>
    public const int HeadSize = 12;

    /// <summary>Largest packet the receive parser takes, head included (bytes).</summary>
    public const int MaxPacketSize = 8192;

    /// <summary>Reads the head from the first 12 bytes; <paramref name="head"/> is not consulted.</summary>
    public static PakHead BytesToPakHead(PakHead head, byte[] bytes) => Read(bytes);

    /// <summary>Writes <paramref name="head"/> into the first 12 bytes and returns <paramref name="bytes"/>.</summary>
    public static byte[] PakHeadToBytes(PakHead head, byte[] bytes)
    {
        Write(head, bytes);
        return bytes;
    }

    internal static PakHead Read(ReadOnlySpan<byte> s)
    {
        s = s[..HeadSize];
        return new PakHead
        {
            compress = s[0],
            checkCode = s[1],
            size = BinaryPrimitives.ReadUInt16LittleEndian(s[2..]),
            extend = BinaryPrimitives.ReadUInt32LittleEndian(s[4..]),
            mid = BinaryPrimitives.ReadUInt16LittleEndian(s[8..]),
            sid = BinaryPrimitives.ReadUInt16LittleEndian(s[10..]),
        };
    }

    internal static void Write(in PakHead head, Span<byte> s)
    {
        s = s[..HeadSize];
        s[0] = head.compress;
        s[1] = head.checkCode;
        BinaryPrimitives.WriteUInt16LittleEndian(s[2..], head.size);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], head.extend);
        BinaryPrimitives.WriteUInt16LittleEndian(s[8..], head.mid);
        BinaryPrimitives.WriteUInt16LittleEndian(s[10..], head.sid);
    }
}
