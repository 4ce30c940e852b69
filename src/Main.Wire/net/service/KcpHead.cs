using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Main;

/// <summary>The 9-byte head of an outbound KCP-over-UDP datagram, packed, little-endian.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct KcpHead
{
    /// <summary>Size of the head on the wire, bytes.</summary>
    public const int Size = 9;

    /// <summary>Datagram type, <see cref="KcpProtocalType.PSH"/> or <see cref="KcpProtocalType.SYN"/>.</summary>
    public byte state;
    /// <summary>Conversation id of the channel.</summary>
    public uint id;
    /// <summary>KCP bytes that follow the head (0 for a connect request).</summary>
    public uint count;

    public KcpHead(byte state, uint id, uint count)
    {
        this.state = state;
        this.id = id;
        this.count = count;
    }

    /// <summary>Writes the 9 head bytes at the start of <paramref name="dest"/>.</summary>
    public readonly void WriteTo(Span<byte> dest)
    {
        dest[0] = state;
        BinaryPrimitives.WriteUInt32LittleEndian(dest.Slice(1, 4), id);
        BinaryPrimitives.WriteUInt32LittleEndian(dest.Slice(5, 4), count);
    }
}
