using System.Buffers.Binary;
using System.Security.Cryptography;

namespace DevServers.Game;

/// <summary>
/// Proof that a KCP client receives at the address it sends from, held by the client and not by the server.
/// The answer to a connect request carries one data segment the client's KCP has "already received" (a sequence
/// number far behind its next expected one): it delivers nothing and is acknowledged at once, and the
/// acknowledgement echoes the segment's sequence number and time stamp. Those carry the issue time and a MAC of
/// (address, port, conversation id, issue time), so a datagram with a fresh, matching acknowledgement comes from
/// someone who saw the answer. Every client that runs the published KCP protocol does this unchanged. Thread-safe.
/// </summary>
internal sealed class KcpCookie
{
    /// <summary>Segment header of the KCP protocol (bytes).</summary>
    public const int SegmentSize = 24;
    /// <summary>The connect answer's data datagram: type byte 0 and the one segment (bytes).</summary>
    public const int PushDatagramSize = 1 + SegmentSize;
    /// <summary>A cookie is accepted this long after it was issued (ms); the client answers within its connect time-out.</summary>
    public const uint LifetimeMs = 10_000;

    private const byte CmdPush = 81;
    private const byte CmdAck = 82;
    // Sequence numbers with both top bits set: behind any fresh receiver's window (its next expected is 0), and
    // never reached by a real conversation. The low 30 bits are the issue time (ms, wrapping).
    private const uint Marker = 0xC000_0000;
    private const uint TimeMask = 0x3FFF_FFFF;
    private const ushort Window = 128;

    private readonly byte[] key = RandomNumberGenerator.GetBytes(32);

    /// <summary>Writes the connect answer's cookie datagram for (<paramref name="endpoint"/>, <paramref name="conv"/>) issued at <paramref name="nowMs"/>.</summary>
    public void WritePush(Span<byte> datagram, ulong endpoint, uint conv, uint nowMs)
    {
        uint sn = Marker | (nowMs & TimeMask);
        datagram[0] = 0;
        Span<byte> seg = datagram.Slice(1, SegmentSize);
        BinaryPrimitives.WriteUInt32LittleEndian(seg, conv);
        seg[4] = CmdPush;
        seg[5] = 0;
        BinaryPrimitives.WriteUInt16LittleEndian(seg[6..], Window);
        BinaryPrimitives.WriteUInt32LittleEndian(seg[8..], Mac(endpoint, conv, sn));
        BinaryPrimitives.WriteUInt32LittleEndian(seg[12..], sn);
        BinaryPrimitives.WriteUInt32LittleEndian(seg[16..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(seg[20..], 0);
    }

    /// <summary>
    /// Looks through a datagram's KCP segments for the acknowledgement of a cookie of ours; true with its issue
    /// time when one is there, matches (<paramref name="endpoint"/>, <paramref name="conv"/>) and is still fresh.
    /// <paramref name="carriesCookie"/> tells whether any cookie acknowledgement is there at all, valid or not.
    /// </summary>
    public bool TryFind(ReadOnlySpan<byte> segments, ulong endpoint, uint conv, uint nowMs, out uint issuedMs, out bool carriesCookie)
    {
        issuedMs = 0;
        carriesCookie = false;
        bool found = false;
        while (segments.Length >= SegmentSize)
        {
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(segments[20..]);
            if (segments[4] == CmdAck && IsCookieSn(BinaryPrimitives.ReadUInt32LittleEndian(segments[12..])))
            {
                carriesCookie = true;
                uint sn = BinaryPrimitives.ReadUInt32LittleEndian(segments[12..]);
                uint ts = BinaryPrimitives.ReadUInt32LittleEndian(segments[8..]);
                uint issued = sn & TimeMask;
                if (!found && Age(nowMs, issued) <= LifetimeMs && ts == Mac(endpoint, conv, sn))
                {
                    found = true;
                    issuedMs = issued;
                }
            }
            if (len > (uint)(segments.Length - SegmentSize)) break;
            segments = segments.Slice(SegmentSize + (int)len);
        }
        return found;
    }

    /// <summary>
    /// Copies the segments without the cookie acknowledgements (they are no acknowledgements of the conversation's
    /// own data and would spoil its round-trip estimate); returns the bytes written.
    /// </summary>
    public static int Strip(ReadOnlySpan<byte> segments, Span<byte> destination)
    {
        int written = 0;
        while (segments.Length >= SegmentSize)
        {
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(segments[20..]);
            int size = len > (uint)(segments.Length - SegmentSize) ? segments.Length : SegmentSize + (int)len;
            bool cookie = segments[4] == CmdAck && IsCookieSn(BinaryPrimitives.ReadUInt32LittleEndian(segments[12..]));
            if (!cookie)
            {
                segments[..size].CopyTo(destination[written..]);
                written += size;
            }
            segments = segments[size..];
        }
        segments.CopyTo(destination[written..]);
        return written + segments.Length;
    }

    /// <summary>
    /// Whether the segments are those of a client that has received nothing of its conversation yet (every
    /// acknowledgement field 0) and begins its stream (data with sequence number 0): a new client whose cookie was
    /// lost, not one of a conversation this server has forgotten.
    /// </summary>
    public static bool StartsFresh(ReadOnlySpan<byte> segments)
    {
        bool start = false;
        while (segments.Length >= SegmentSize)
        {
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(segments[20..]);
            if (BinaryPrimitives.ReadUInt32LittleEndian(segments[16..]) != 0) return false;
            start |= segments[4] == CmdPush && BinaryPrimitives.ReadUInt32LittleEndian(segments[12..]) == 0;
            if (len > (uint)(segments.Length - SegmentSize)) break;
            segments = segments.Slice(SegmentSize + (int)len);
        }
        return start;
    }

    /// <summary>Whether there are segments and every acknowledgement field is 0: their sender has received nothing of its conversation.</summary>
    public static bool ReceivedNothing(ReadOnlySpan<byte> segments)
    {
        if (segments.Length < SegmentSize) return false;
        while (segments.Length >= SegmentSize)
        {
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(segments[20..]);
            if (BinaryPrimitives.ReadUInt32LittleEndian(segments[16..]) != 0) return false;
            if (len > (uint)(segments.Length - SegmentSize)) break;
            segments = segments.Slice(SegmentSize + (int)len);
        }
        return true;
    }

    /// <summary>
    /// Whether the segments may be those of a new client whose proof has not arrived yet: it has received nothing
    /// (every acknowledgement field 0) and sends data no later than its first window (nothing of it acknowledged, it
    /// cannot send further than the window its peer announced, ours in the cookie or the default, both
    /// <see cref="Window"/>). A conversation that went further is one this server does not hold.
    /// </summary>
    public static bool MayBeNew(ReadOnlySpan<byte> segments)
    {
        bool data = false;
        while (segments.Length >= SegmentSize)
        {
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(segments[20..]);
            if (BinaryPrimitives.ReadUInt32LittleEndian(segments[16..]) != 0) return false;
            if (segments[4] == CmdPush)
            {
                if (BinaryPrimitives.ReadUInt32LittleEndian(segments[12..]) >= Window) return false;
                data = true;
            }
            if (len > (uint)(segments.Length - SegmentSize)) break;
            segments = segments.Slice(SegmentSize + (int)len);
        }
        return data;
    }

    /// <summary>Whether issue time <paramref name="a"/> is later than <paramref name="b"/> (30-bit wrapping ms).</summary>
    public static bool IsLater(uint a, uint b)
    {
        uint d = (a - b) & TimeMask;
        return d != 0 && d < (TimeMask >> 1);
    }

    private static uint Age(uint nowMs, uint issued) => ((nowMs & TimeMask) - issued) & TimeMask;

    private static bool IsCookieSn(uint sn) => (sn & Marker) == Marker;

    private uint Mac(ulong endpoint, uint conv, uint sn)
    {
        Span<byte> input = stackalloc byte[16];
        BinaryPrimitives.WriteUInt64LittleEndian(input, endpoint);
        BinaryPrimitives.WriteUInt32LittleEndian(input[8..], conv);
        BinaryPrimitives.WriteUInt32LittleEndian(input[12..], sn);
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(key, input, mac);
        return BinaryPrimitives.ReadUInt32LittleEndian(mac);
    }
}
