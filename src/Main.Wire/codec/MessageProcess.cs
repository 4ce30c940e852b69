using System.Buffers;

namespace Main;

/// <summary>
/// Turns an outgoing message buffer into a packet in place (compression, head, cipher) and a received
/// packet back into a message. One per socket, used from one thread; the buffers stay the caller's.
/// </summary>
public sealed class MessageProcess
{
    /// <summary>Bodies of this many bytes or more are zlib-compressed.</summary>
    public const int CompressThreshold = 1024;

    private const int HeadSize = NetDefine.HeadSize;
    private const int CipherRoom = 7;           // cipher fill (≤ 3) + first-packet key (4), bytes
    private const int KeptScratch = 64 * 1024;  // a larger compression scratch is not kept, bytes

    private PakHead desCmdHead;

    private readonly int maxInflatedBytes;
    private MemoryStream? compressed;

    public MessageProcess() : this(CipherSettings.Current)
    {
    }

    public MessageProcess(CipherSettings settings) => maxInflatedBytes = settings.MaxInflatedBytes;

    /// <summary>The head of the last packet taken apart.</summary>
    public PakHead LastReceivedHead => desCmdHead;

    /// <summary>
    /// Makes <paramref name="bf"/> a packet and returns it. A packet that its 16-bit size cannot state
    /// fails with <see cref="InvalidDataException"/>; the caller sends nothing and releases the buffer.
    /// </summary>
    public CSBuffer SerializeFrom(CSBuffer bf, Encrypt encrypt, bool isEnc)
    {
        if (bf.bytes.Length - bf.Length < HeadSize)
        {
            bf.FixSizeAndReset(bf.bytes.Length + HeadSize);
        }

        bool compress = bf.Length >= CompressThreshold;
        int bodyLength = compress
            ? Compress.CompressInto(bf.bytes.AsSpan(0, bf.Length), compressed ??= new MemoryStream())
            : bf.Length;
        int packetLength = bodyLength + HeadSize + (isEnc && encrypt.FirstSendPending ? 4 : 0);
        if (packetLength > ushort.MaxValue)
        {
            DropLargeScratch();
            throw new InvalidDataException(
                $"packet of {packetLength} bytes exceeds the {ushort.MaxValue} bytes its head can state");
        }
        // The body goes behind the head's room once: the compressed one straight from the scratch,
        // a plain one moved up in place; then the head is written in front of it.
        if (compress)
        {
            bf.FixSizeAndReset(bodyLength);
            compressed!.GetBuffer().AsSpan(0, bodyLength).CopyTo(bf.bytes.AsSpan(HeadSize));
            DropLargeScratch();
        }
        else
        {
            Buffer.BlockCopy(bf.bytes, 0, bf.bytes, HeadSize, bodyLength);
        }
        bf.Length = bodyLength + HeadSize;
        NetDefine.Write(new PakHead
        {
            compress = compress ? (byte)1 : (byte)0,
            size = (ushort)bf.Length,
            mid = bf.mid,
            sid = bf.sid,
        }, bf.bytes);
        if (isEnc && bf.bytes.Length - bf.Length < CipherRoom)
        {
            bf.FixSizeAndReset(bf.Length + CipherRoom);
        }
        // Only what the cipher reads past the packet (its fill and the first packet's key) must be
        // zero; clearing the whole storage made every message on a once-grown buffer pay for all of it.
        bf.bytes.AsSpan(bf.Length, Math.Min(CipherRoom, bf.bytes.Length - bf.Length)).Clear();

        if (isEnc)
        {
            bf.Length = encrypt.EncryptBuffer(bf.bytes, bf.Length);
        }
        return bf;
    }

    /// <summary>
    /// Makes the packet in <paramref name="bf"/> its message (mid, sid and body) and returns it.
    /// A packet shorter than its head, or a damaged or oversized compressed body, fails with
    /// <see cref="InvalidDataException"/>; the caller logs it and releases the buffer.
    /// </summary>
    public CSBuffer DeserializeFrom(CSBuffer bf, Encrypt encrypt, bool isEnc)
    {
        if (bf.Length < HeadSize)
        {
            throw new InvalidDataException($"packet of {bf.Length} bytes is shorter than its {HeadSize}-byte head");
        }
        if (bf.bytes.Length - bf.Length < HeadSize)
        {
            bf.FixSizeAndReset(bf.bytes.Length + HeadSize);
        }
        if (isEnc)
        {
            bf.Length = encrypt.CrevasseBuffer(bf.bytes, bf.Length);
        }
        desCmdHead = NetDefine.Read(bf.bytes);
        bf.mid = desCmdHead.mid;
        bf.sid = desCmdHead.sid;
        bf.RemoveBytes(0, HeadSize);

        if (desCmdHead.compress != 0)
        {
            byte[] inflated = ArrayPool<byte>.Shared.Rent(Math.Max(4096, bf.Length * 4));
            try
            {
                int n = Compress.InflateInto(bf.bytes, 0, bf.Length, ref inflated, maxInflatedBytes);
                bf.Length = 0;
                bf.FixSizeAndReset(n);
                Buffer.BlockCopy(inflated, 0, bf.bytes, 0, n);
                bf.Length = n;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(inflated);
            }
        }
        return bf;
    }

    private void DropLargeScratch()
    {
        if (compressed is not null && compressed.Capacity > KeptScratch)
        {
            compressed = null;
        }
    }
}
