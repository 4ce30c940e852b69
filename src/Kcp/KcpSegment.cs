using System.Buffers;
using System.Buffers.Binary;

namespace Kcp;

/// <summary>
/// One KCP segment: the 24-byte header fields plus the payload and the sender's retransmission state.
/// Owned by one <see cref="KcpControlBlock"/>; leased with <see cref="Acquire"/> and returned with
/// <see cref="Release"/>, which gives the payload array back to the shared array pool.
/// </summary>
internal sealed class KcpSegment
{
    /// <summary>Size of the segment header on the wire (bytes).</summary>
    public const int HeaderSize = 24;

    public uint Conv;        // conversation id
    public byte Cmd;         // command: 81 push, 82 ack, 83 window probe, 84 window answer
    public byte Frg;         // fragments that follow this one in the same message (0 = last)
    public ushort Wnd;       // sender's free receive window (segments)
    public uint Ts;          // sender's clock when sent (ms)
    public uint Sn;          // sequence number (segments)
    public uint Una;         // sender's next expected sequence number: all below are received (segments)
    public int Len;          // payload length (bytes)
    public uint ResendTs;    // when to retransmit next (ms, control-block clock)
    public uint Rto;         // this segment's retransmission time-out (ms)
    public uint FastAck;     // acknowledgements seen for later segments since last sent (count)
    public uint Xmit;        // times transmitted (count)
    public bool Restart;     // goes out at the next flush with its time-out back at the current RTO (the path is known to work)
    public byte[] Data = [];  // payload bytes [0, Len); from ArrayPool<byte>.Shared while leased

    /// <summary>Fills the payload room for <paramref name="length"/> bytes (renting from the shared pool).</summary>
    public void Acquire(int length)
    {
        Len = length;
        Data = length == 0 ? [] : ArrayPool<byte>.Shared.Rent(length);
    }

    /// <summary>Returns the payload array to the shared pool and clears every field.</summary>
    public void Release()
    {
        if (Data.Length != 0) ArrayPool<byte>.Shared.Return(Data);
        Data = [];
        Conv = 0; Cmd = 0; Frg = 0; Wnd = 0; Ts = 0; Sn = 0; Una = 0; Len = 0;
        ResendTs = 0; Rto = 0; FastAck = 0; Xmit = 0; Restart = false;
    }

    /// <summary>Writes the 24-byte header (little-endian) at the start of <paramref name="dst"/>.</summary>
    public static void WriteHeader(Span<byte> dst, uint conv, byte cmd, byte frg, ushort wnd, uint ts, uint sn, uint una, int len)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(dst, conv);
        dst[4] = cmd;
        dst[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(dst[6..], wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(dst[8..], ts);
        BinaryPrimitives.WriteUInt32LittleEndian(dst[12..], sn);
        BinaryPrimitives.WriteUInt32LittleEndian(dst[16..], una);
        BinaryPrimitives.WriteUInt32LittleEndian(dst[20..], (uint)len);
    }
}
