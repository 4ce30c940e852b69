using System.Buffers.Binary;
using System.Text;

namespace Main;

/// <summary>
/// The message of the game-server connection: a growable little-endian byte body with a write length
/// and a read cursor. Owned by whoever took it with <see cref="New()"/> until <see cref="Dispose"/>
/// (or the read of its last byte) returns it to the process-wide pool.
/// </summary>
public sealed class CSBuffer : IDisposable
{
    /// <summary>Idle buffers, shared by all threads.</summary>
    public static readonly CSBufferPool Pool = new(poolMaxCount + 1);

    /// <summary>Pool limit; the test is made before adding, so the pool can reach one more.</summary>
    public const int poolMaxCount = 200;

    // One idle buffer per thread in front of the shared pool: a thread that releases and takes in turn (the main
    // thread's send, the network thread's receive) does so with no atomic operation. At most one a thread, so the
    // idle buffers are bounded by the pool's 201 plus one per thread; a thread that ends leaves its one to the GC.
    [ThreadStatic] private static CSBuffer? threadSlot;

    /// <summary>The buffer this thread keeps in front of <see cref="Pool"/>, or null.</summary>
    internal static CSBuffer? ThreadSlot => threadSlot;

    /// <summary>Empties this thread's slot; what it held is dropped (tests that count the pool start here).</summary>
    internal static CSBuffer? TakeThreadSlot()
    {
        CSBuffer? bf = threadSlot;
        threadSlot = null;
        return bf;
    }

    // This thread's slot first, then the shared pool.
    private static bool TryTakeIdle(out CSBuffer bf)
    {
        ref CSBuffer? slot = ref threadSlot;   // one look-up of the thread's storage
        CSBuffer? mine = slot;
        if (mine is not null)
        {
            slot = null;
            bf = mine;
            return true;
        }
        return Pool.TryDequeue(out bf);
    }

    private const int InitialSize = 1024;      // bytes of a new storage

    private static int maxPooledStorage = 64 * 1024;

    /// <summary>
    /// Largest storage (bytes) a released buffer keeps in the pool; a larger one is replaced by a fresh
    /// 1024-byte storage. Default 64 KiB; at least 1024.
    /// </summary>
    public static int MaxPooledStorage
    {
        get => Volatile.Read(ref maxPooledStorage);
        set => Volatile.Write(ref maxPooledStorage, value >= InitialSize
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"the bound must be at least {InitialSize} bytes"));
    }
    private const int MaxPrefixed = ushort.MaxValue; // bytes a 16-bit length prefix can state

    private static readonly Encoding Utf16 = new UnicodeEncoding(false, false);
    private static readonly Encoding Utf32 = new UTF32Encoding(false, false);
    private static readonly Encoding Utf8 = new UTF8Encoding(false);

    public Encoding encoding;

    /// <summary>True once released (in the pool or refused by it).</summary>
    public bool cache;

    /// <summary>Spare room (bytes) added whenever the storage grows through the reserving path.</summary>
    public int reservedLen;

    public byte[] bytes { get; private set; }

    public ushort mid;
    public ushort sid;

    /// <summary>Connection a received message came from; −1 = none.</summary>
    public int netid;

    public int code;
    public int ext;

    /// <summary>Valid bytes; also the write position.</summary>
    public int Length { get; set; }

    /// <summary>Read cursor.</summary>
    public int ReadIndex { get; set; }

    public int WriteIndex
    {
        get => Length;
        set => Length = value;
    }

    // Scratch arrays reused by every typed read and write of this buffer.
    public readonly byte[] tmep1;
    public readonly byte[] tmep2;
    public readonly byte[] tmep4;
    public readonly byte[] tmep8;

    // Lease scope of a test that tracks this buffer, if any.
    internal CSBufferLeases? leases;

    private CSBuffer()
    {
        encoding = Utf16;
        reservedLen = 128;
        netid = -1;
        code = -1;
        ext = -1;
        tmep1 = new byte[1];
        tmep2 = new byte[2];
        tmep4 = new byte[4];
        tmep8 = new byte[8];
        bytes = new byte[InitialSize];
    }

    // ---------------------------------------------------------------- creation and release

    public static CSBuffer New()
    {
        if (!TryTakeIdle(out var bf))
        {
            bf = new CSBuffer();
        }
        bf.cache = false;
        bf.Length = 0;
        bf.ReadIndex = 0;
        bf.mid = 0;
        bf.sid = 0;
        bf.netid = -1;
        CSBufferLeases.OnLease(bf);
        return bf;
    }

    public static CSBuffer New(byte[] b) => New(b, 0, b.Length);

    /// <summary>A buffer holding <paramref name="b"/>[offset..len) (<paramref name="len"/> is an end index).</summary>
    public static CSBuffer New(byte[] b, int offset, int len)
    {
        CheckEndRange(b, offset, len);
        if (!TryTakeIdle(out var bf))
        {
            bf = new CSBuffer();
        }
        int count = len - offset;
        bf.FixSizeAndReset(count);
        Buffer.BlockCopy(b, offset, bf.bytes, 0, count);
        bf.cache = false;
        bf.Length = count;
        bf.ReadIndex = 0;
        bf.mid = 0;
        bf.sid = 0;
        CSBufferLeases.OnLease(bf);
        return bf;
    }

    /// <summary>
    /// Returns the buffer to this thread's slot when it is empty, else to the shared pool unless that already holds
    /// more than <see cref="poolMaxCount"/>; a released buffer is left alone.
    /// </summary>
    public void Dispose()
    {
        if (cache)
        {
            return;
        }
        Length = 0;
        ReadIndex = 0;
        cache = true;
        CSBufferLeases? scope = leases;
        CSBufferLeases.OnRelease(this);
        // A storage grown past the bound is not kept: a full pool would otherwise hold 201 of them.
        if (bytes.Length > MaxPooledStorage)
        {
            bytes = new byte[InitialSize];
        }
        ref CSBuffer? slot = ref threadSlot;
        if (slot is null)
        {
            slot = this;
            CSBufferLeases.OnPooled(this, scope);
        }
        else if (Pool.TryAdd(this))
        {
            CSBufferLeases.OnPooled(this, scope);
        }
        else
        {
            WireLog.Error("CSBuffer cache超出 {0}", poolMaxCount);
        }
    }

    public void Close() => Dispose();

    public void Clear()
    {
        Length = 0;
        ReadIndex = 0;
    }

    public CSBuffer Clone()
    {
        var copy = New();
        copy.FixSizeAndReset(copy.bytes.Length, bytes.Length);
        Buffer.BlockCopy(bytes, 0, copy.bytes, 0, bytes.Length);
        copy.Length = Length;
        copy.ReadIndex = ReadIndex;
        copy.netid = netid;
        copy.mid = mid;
        copy.sid = sid;
        copy.code = code;
        copy.ext = ext;
        return copy;
    }

    // ---------------------------------------------------------------- storage management

    /// <summary>Growth rule: below the target the storage becomes 2 × target − old size.</summary>
    public int FixSizeAndReset(int bytesLen, int targLen)
    {
        if (bytesLen >= targLen)
        {
            return bytesLen;
        }
        int size = 2 * targLen - bytesLen;
        if (size <= bytes.Length)
        {
            return bytes.Length; // a caller's stale bytesLen never shrinks the storage
        }
        var grown = new byte[size];
        Buffer.BlockCopy(bytes, 0, grown, 0, bytes.Length);
        bytes = grown;
        return size;
    }

    /// <summary>The reserving path: afterwards at least <see cref="reservedLen"/> bytes beyond the target are free.</summary>
    public int FixSizeAndReset(int tagLen) => FixSizeAndReset(bytes.Length, tagLen + reservedLen);

    /// <summary>Cuts [startIndex, endIndex) out of the content.</summary>
    public void RemoveBytes(int startIndex, int endIndex)
    {
        int count = endIndex - startIndex;
        if (count <= 0)
        {
            return;
        }
        if (startIndex < 0 || endIndex > Length)
        {
            throw new ArgumentOutOfRangeException(nameof(endIndex),
                $"range {startIndex}..{endIndex} leaves the content of {Length} bytes");
        }
        Buffer.BlockCopy(bytes, endIndex, bytes, startIndex, Length - endIndex);
        Length -= count;
    }

    /// <summary>Zeroes the storage from <paramref name="index"/> to its end.</summary>
    public void Reset(int index) => Array.Clear(bytes, index, bytes.Length - index);

    /// <summary>Prefixes the content with its 16-bit length.</summary>
    public void WriteLengthToHead()
    {
        int length = Length;
        CheckPrefixable(length);
        if (bytes.Length - length < 2)
        {
            FixSizeAndReset(bytes.Length, length + 2);
        }
        Buffer.BlockCopy(bytes, 0, bytes, 2, length);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)length);
        Length = length + 2;
    }

    /// <summary>Puts <paramref name="target"/>[offset..len) at <paramref name="inIndex"/> and ends the content there.</summary>
    public void CopyIn(byte[] target, int offset, int len, int inIndex)
    {
        CheckEndRange(target, offset, len);
        ArgumentOutOfRangeException.ThrowIfNegative(inIndex);
        int count = len - offset;
        Length = inIndex;
        FixSizeAndReset(inIndex + count);
        Buffer.BlockCopy(target, offset, bytes, inIndex, count);
        Length = inIndex + count;
    }

    /// <summary>Reads len − offset bytes at the cursor into <paramref name="target"/> from <paramref name="offset"/>.</summary>
    public byte[] CopyOut(byte[] target, int offset, int len)
    {
        CheckEndRange(target, offset, len);
        int count = len - offset;
        CheckStorage(count);
        Buffer.BlockCopy(bytes, ReadIndex, target, offset, count);
        ReadIndex += count;
        return target;
    }

    /// <summary>Selects the string encoding by name: UTF8, UTF32, ASCII, UNICODE; else the default (UTF-8).</summary>
    public string? Encode
    {
        set => encoding = value?.ToUpperInvariant() switch
        {
            "UTF8" => Utf8,
            "UTF32" => Utf32,
            "ASCII" => Encoding.ASCII,
            "UNICODE" => Utf16,
            _ => Utf8,
        };
    }

    // ---------------------------------------------------------------- writes

    /// <summary>Appends <paramref name="b"/>[startIndex..length) (<paramref name="length"/> is an end index).</summary>
    public void WriteBytes(byte[] b, int startIndex, int length)
    {
        int count = length - startIndex;
        if (count <= 0)
        {
            return;
        }
        WriteSpan(new ReadOnlySpan<byte>(b, startIndex, count));
    }

    public void WriteBytes(byte[] b, int length) => WriteBytes(b, 0, length);

    public void WriteBytes(byte[] b) => WriteBytes(b, 0, b.Length);

    public void WriteShort(short value) => WriteInt16(value);

    public void WriteInt16(short value) => WriteBytes(ExBytes.ExToBytes(value, tmep2), 0, 2);

    public void WriteUshort(ushort value) => WriteUInt16(value);

    public void WriteUInt16(ushort value) => WriteBytes(ExBytes.ExToBytes(value, tmep2), 0, 2);

    public void WriteInt(int value) => WriteInt32(value);

    public void WriteInt32(int value) => WriteBytes(ExBytes.ExToBytes(value, tmep4), 0, 4);

    public void WriteUInt(uint value) => WriteUInt32(value);

    public void WriteUInt32(uint value) => WriteBytes(ExBytes.ExToBytes(value, tmep4), 0, 4);

    public void WriteLong(long value) => WriteInt64(value);

    public void WriteInt64(long value) => WriteBytes(ExBytes.ExToBytes(value, tmep8), 0, 8);

    public void WriteUInt64(ulong value) => WriteBytes(ExBytes.ExToBytes(value, tmep8), 0, 8);

    public void WriteULong(ulong value) => WriteUInt64(value);

    public void WriteFloat(float value) => WriteBytes(ExBytes.ExToBytes(value, tmep4), 0, 4);

    public void WriteDouble(double value)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(tmep8, value);
        WriteBytes(tmep8, 0, 8);
    }

    public void WriteChar(char value) => WriteBytes(ExBytes.ExToBytes(value, tmep2), 0, 2);

    public void WriteBoolean(bool value) => WriteBytes(ExBytes.ExToBytes(value, tmep1), 0, 1);

    /// <summary>Appends one byte; grows only by the growth rule for Length + 1 (no reserve).</summary>
    public void WriteByte(byte value)
    {
        FixSizeAndReset(bytes.Length, Length + 1);
        bytes[Length] = value;
        Length++;
    }

    public void WriteByte(int value) => WriteByte((byte)value);

    /// <summary>Only 0..127: a negative value fails with an overflow error.</summary>
    public void WriteSByte(sbyte value) => WriteByte(checked((byte)value));

    /// <summary>A 16-bit byte count, then the encoded text.</summary>
    public void WriteString(string s)
    {
        int count = encoding.GetByteCount(s);
        CheckPrefixable(count);
        WriteUInt16((ushort)count);
        FixSizeAndReset(Length + count);
        Length += encoding.GetBytes(s, bytes.AsSpan(Length, count));
    }

    /// <summary>Exactly <paramref name="len"/> bytes: the encoded text, then zeros; no prefix.</summary>
    public void WriteString(string s, ushort len)
    {
        int count = encoding.GetByteCount(s);
        if (count > len)
        {
            throw new ArgumentException($"text of {count} bytes does not fit in {len}", nameof(s));
        }
        FixSizeAndReset(Length + len);
        var field = bytes.AsSpan(Length, len);
        encoding.GetBytes(s, field);
        field[count..].Clear();
        Length += len;
    }

    // ---------------------------------------------------------------- reads

    public byte ReadByte()
    {
        CheckStorage(1);
        byte value = bytes[ReadIndex];
        tmep1[0] = value;
        ReadIndex++;
        ReadEnd();
        return value;
    }

    /// <summary>A byte above 127 fails with an overflow error (after it was consumed).</summary>
    public sbyte ReadSByte() => checked((sbyte)ReadByte());

    public int ReadByteToInt() => ReadByte();

    public ushort ReadUshort() => ReadUInt16();

    // The argument is converted before this runs: the last read may return the buffer to the pool, and another
    // thread's New() and write could then change the scratch bytes the value came from.
    private T Converted<T>(T value)
    {
        ReadEnd();
        return value;
    }

    public ushort ReadUInt16() => Converted(ExBytes.ExToUInt16(ReadFixed(tmep2)));

    public short ReadShort() => ReadInt16();

    public short ReadInt16() => Converted(ExBytes.ExToInt16(ReadFixed(tmep2)));

    public uint ReadUInt() => ReadUInt32();

    public uint ReadUInt32() => Converted(ExBytes.ExToUInt32(ReadFixed(tmep4)));

    public int ReadInt() => ReadInt32();

    public int ReadInt32() => Converted(ExBytes.ExToInt32(ReadFixed(tmep4)));

    public ulong ReadULong() => ReadUInt64();

    public ulong ReadUInt64() => Converted(ExBytes.ExToUInt64(ReadFixed(tmep8)));

    public long ReadLong() => ReadInt64();

    public long ReadInt64() => Converted(ExBytes.ExToInt64(ReadFixed(tmep8)));

    public float ReadFloat() => Converted(ExBytes.ExToFloat(ReadFixed(tmep4)));

    public double ReadDouble() => Converted(BinaryPrimitives.ReadDoubleLittleEndian(ReadFixed(tmep8)));

    public char ReadChar() => Converted(ExBytes.ExToChar(ReadFixed(tmep2)));

    public bool ReadBoolean() => Converted(ExBytes.ExToBoolean(ReadFixed(tmep1)));

    public string ReadInt64Str() => ReadInt64().ToString(System.Globalization.CultureInfo.InvariantCulture);

    public byte[] ReadBytes(int len)
    {
        var result = new byte[len];
        ReadBytes(result, 0, len);
        return result;
    }

    /// <summary>Fills <paramref name="disbytes"/> from <paramref name="disstart"/> with <paramref name="len"/> bytes.</summary>
    public void ReadBytes(byte[] disbytes, int disstart, int len)
    {
        if (len <= 0)
        {
            return;
        }
        CheckStorage(len);
        bytes.AsSpan(ReadIndex, len).CopyTo(disbytes.AsSpan(disstart, len));
        ReadIndex += len;
        ReadEnd();
    }

    /// <summary>A 16-bit byte count, then the text; an impossible count logs and gives empty text.</summary>
    public string ReadString()
    {
        int len = ReadUInt16();
        if (len > bytes.Length - ReadIndex)
        {
            WireLog.Error("CSBuffer 读取 {0} 字符串失败!", len);
            return string.Empty;
        }
        return ReadString(len);
    }

    /// <summary><paramref name="len"/> bytes of text; does not release the buffer (call <see cref="ReadEnd"/>).</summary>
    public string ReadString(int len)
    {
        if (len <= 0)
        {
            return string.Empty;
        }
        CheckStorage(len);
        string text = encoding.GetString(bytes, ReadIndex, len);
        ReadIndex += len;
        return text;
    }

    /// <summary>Releases the buffer when everything has been read.</summary>
    public void ReadEnd()
    {
        if (ReadIndex == Length)
        {
            Dispose();
        }
    }

    // Reads from the end shrink Length and never release; too-short content leaves Length as is.

    public long ReadLastInt64() => TakeLast(tmep8) ? ExBytes.ExToInt64(tmep8) : 0;

    public int ReadLastInt32() => TakeLast(tmep4) ? ExBytes.ExToInt32(tmep4) : 0;

    public short ReadLastInt16() => TakeLast(tmep2) ? ExBytes.ExToInt16(tmep2) : (short)0;

    public byte ReadLastByte()
    {
        TakeLast(tmep1);
        return tmep1[0];
    }

    // ---------------------------------------------------------------- dumps

    public byte[] ToArray() => bytes.AsSpan(0, Length).ToArray();

    public byte[] ToBytes() => ToArray();

    public override string ToString() => ExBytes.ExToString(bytes, 0, Length);

    public string ToHex() => ExBytes.ExToHex(bytes, 0, Length);

    public string ToBin() => ExBytes.ExToBin(bytes, 0, Length);

    // ---------------------------------------------------------------- helpers

    internal void WriteSpan(ReadOnlySpan<byte> source)
    {
        FixSizeAndReset(Length + source.Length);
        source.CopyTo(bytes.AsSpan(Length));
        Length += source.Length;
    }

    // Copies the next scratch.Length bytes into scratch and advances. The caller converts the scratch
    // first and runs the release check after: once released, another thread's New() may write into it.
    private byte[] ReadFixed(byte[] scratch)
    {
        CheckStorage(scratch.Length);
        Buffer.BlockCopy(bytes, ReadIndex, scratch, 0, scratch.Length);
        ReadIndex += scratch.Length;
        return scratch;
    }

    private bool TakeLast(byte[] scratch)
    {
        if (Length < scratch.Length)
        {
            return false;
        }
        Length -= scratch.Length;
        Buffer.BlockCopy(bytes, Length, scratch, 0, scratch.Length);
        return true;
    }

    // Reads are not checked against Length, only against the storage.
    private void CheckStorage(int count)
    {
        if (ReadIndex < 0 || count > bytes.Length - ReadIndex)
        {
            throw new ArgumentOutOfRangeException(nameof(count),
                $"reading {count} bytes at {ReadIndex} passes the storage of {bytes.Length} bytes");
        }
    }

    private static void CheckPrefixable(int count)
    {
        if (count > MaxPrefixed)
        {
            throw new ArgumentOutOfRangeException(nameof(count),
                $"{count} bytes do not fit a 16-bit length prefix (at most {MaxPrefixed})");
        }
    }

    // offset..end must lie inside the array, end being an index, not a count.
    private static void CheckEndRange(byte[] array, int offset, int end)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (offset < 0 || end < offset || end > array.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(end),
                $"range {offset}..{end} leaves the array of {array.Length} bytes");
        }
    }
}
