using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Main;

/// <summary>
/// Symmetric cipher of one game-server connection: byte substitution with a rolling offset, then a
/// 32-bit XOR stream whose key follows the cipher words, from offset 8 of every packet. Send and
/// receive keep separate state, so each direction is one continuous stream; owned by one socket.
/// </summary>
public sealed class Encrypt
{
    private const int CipherStart = 8; // bytes 0..7 of the head stay in clear
    private const int KeyOffset = 12;  // where the first client packet carries its key

    private byte sendRound;
    private byte recvRound;
    private uint sendXorKey;
    private uint recvXorKey;
    private uint sendPacketCount;
    private uint recvPacketCount;
    private uint packetKey;

    /// <summary>Bytes of the packet head.</summary>
    public readonly ushort headSize = 12;

    /// <summary>Bytes of one XOR word.</summary>
    public readonly ushort uint32Size = 4;

    private PakHead sendHead;
    private PakHead recvHead;

    #pragma warning disable IDE1006 // names the client's code is given
    private readonly Dictionary<int, byte[]> EncryptdicBytes = new();
    private readonly Dictionary<int, byte[]> CrevassedicBytes = new();
    #pragma warning restore IDE1006

    private readonly byte[] sendMap;
    private readonly byte[] recvMap;
    private readonly uint multiplier;
    private readonly uint increment;
    private readonly ushort firstKeyHigh;

    // The game server's side: never makes a key, takes the client's from its first packet.
    private readonly bool serverSide;
    private bool haveClientKey;

    public Encrypt() : this(CipherSettings.Current)
    {
    }

    public Encrypt(CipherSettings settings) : this(settings, serverSide: false)
    {
    }

    private Encrypt(CipherSettings settings, bool serverSide)
    {
        sendMap = settings.sendByteMap;
        recvMap = settings.recvByteMap;
        multiplier = settings.KeyMultiplier;
        increment = settings.KeyIncrement;
        firstKeyHigh = settings.FirstKeyHigh;
        packetKey = settings.PacketKey;
        sendXorKey = settings.StartXorKey;
        recvXorKey = settings.StartXorKey;
        this.serverSide = serverSide;
    }

    /// <summary>
    /// The game server's mirror of a client's cipher: its <see cref="CrevasseBuffer"/> takes the key
    /// from offset 12 of the first packet and drops those 4 bytes (returning the shorter length);
    /// its <see cref="EncryptBuffer"/> enciphers replies from that key on and never adds a key.
    /// </summary>
    public static Encrypt ForServer(CipherSettings? settings = null) =>
        new(settings ?? CipherSettings.Current, serverSide: true);

    /// <summary>The send substitution table in use (a copy: the tables are shared with the game server and never change).</summary>
    public static byte[] g_SendByteMap => CipherSettings.Current.SendByteMap;

    /// <summary>The receive substitution table in use, the inverse of <see cref="g_SendByteMap"/> (a copy).</summary>
    public static byte[] g_RecvByteMap => CipherSettings.Current.RecvByteMap;

    public uint SetValue1
    {
        get => packetKey;
        set { packetKey = value; KeysSet = true; }
    }

    public uint SetValue2
    {
        get => sendXorKey;
        set { sendXorKey = value; KeysSet = true; }
    }

    public uint SetValue3
    {
        get => recvXorKey;
        set { recvXorKey = value; KeysSet = true; }
    }

    /// <summary>Whether game code replaced a key; a socket then keeps this instance across reconnects.</summary>
    public bool KeysSet { get; private set; }

    internal byte SendRound => sendRound;

    /// <summary>Packets enciphered since the last reset; 0 until the first packet (which carries the key) has gone.</summary>
    public uint SendPacketCount => sendPacketCount;

    internal uint RecvPacketCount => recvPacketCount;

    internal PakHead SendHead => sendHead;

    internal PakHead RecvHead => recvHead;

    /// <summary>Whether the next <see cref="EncryptBuffer"/> makes the key and grows the packet by 4.</summary>
    public bool FirstSendPending => !serverSide && sendPacketCount == 0;

    /// <summary>
    /// Enciphers the packet of <paramref name="size"/> bytes in place; returns its new length (size,
    /// or size + 4 on the first packet). Needs 3 spare bytes past size, and 4 more on the first packet.
    /// </summary>
    public ushort EncryptBuffer(byte[] src, int size)
    {
        if (serverSide && !haveClientKey)
        {
            throw new InvalidOperationException("no key yet: the client's first packet has not arrived");
        }
        bool first = FirstSendPending;
        int n = CheckPacket(src, size, first ? 4 : 0);
        int fill = Fill(n);
        int total = first ? size + 4 : size;
        if (total > ushort.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(size), $"packet of {total} bytes exceeds the 65535 its head can state");
        }
        src.AsSpan(size, fill).Clear(); // the fill words are enciphered as zeros on both ends

        byte round = sendRound;
        byte sum = ByteStage.Substitute(src.AsSpan(CipherStart, size - CipherStart), sendMap, ref round, Path);
        sendRound = round;
        src[1] = (byte)-sum;

        uint k = sendXorKey;
        if (first)
        {
            k = NewKey();
            sendXorKey = k;
            recvXorKey = k;
        }
        uint firstKey = k;
        k = XorForward(src.AsSpan(CipherStart, n + fill), k);

        if (first)
        {
            Buffer.BlockCopy(src, KeyOffset, src, KeyOffset + 4, size + fill - KeyOffset);
            BinaryPrimitives.WriteUInt32LittleEndian(src.AsSpan(KeyOffset), firstKey);
        }
        BinaryPrimitives.WriteUInt16LittleEndian(src.AsSpan(2), (ushort)total);
        sendXorKey = k;
        sendPacketCount++;
        sendHead = NetDefine.Read(src);
        return (ushort)total;
    }

    /// <summary>
    /// Deciphers the received packet of <paramref name="size"/> bytes in place and returns its length
    /// (on the server's side, 4 less for the client's first packet). Needs 3 spare bytes past size.
    /// </summary>
    public ushort CrevasseBuffer(byte[] scr, int size)
    {
        CheckPacket(scr, size, 0);
        if (serverSide && !haveClientKey)
        {
            if (size < KeyOffset + 4)
            {
                throw new InvalidDataException($"first packet of {size} bytes carries no key");
            }
            uint key = BinaryPrimitives.ReadUInt32LittleEndian(scr.AsSpan(KeyOffset));
            Buffer.BlockCopy(scr, KeyOffset + 4, scr, KeyOffset, size - KeyOffset - 4);
            size -= 4;
            recvXorKey = key;
            sendXorKey = key;
            haveClientKey = true;
        }
        recvPacketCount++;
        int n = size - CipherStart;
        int fill = Fill(n);
        var region = scr.AsSpan(CipherStart, n + fill);
        if (fill != 0)
        {
            // The sender did not send the cipher of its zero fill: it is the last word's key's own
            // bytes, and that key follows from the cipher word before it.
            int words = region.Length / 4;
            uint lastKey = words == 1
                ? recvXorKey
                : NextKey(BinaryPrimitives.ReadUInt32LittleEndian(region[^8..]), packetKey, multiplier, increment);
            var last = region[^4..];
            for (int j = 4 - fill; j < 4; j++)
            {
                last[j] = (byte)(lastKey >> (8 * j));
            }
        }
        recvXorKey = XorBack(region, recvXorKey);
        recvHead = NetDefine.Read(scr);
        byte round = recvRound;
        ByteStage.Restore(scr.AsSpan(CipherStart, size - CipherStart), recvMap, ref round, Path);
        recvRound = round;
        return (ushort)size;
    }

    /// <summary>The send work array of exactly <paramref name="len"/> bytes, kept for reuse.</summary>
    public byte[] EncryptCacheByte(int len) => CacheByte(EncryptdicBytes, len);

    /// <summary>The receive work array of exactly <paramref name="len"/> bytes, kept for reuse.</summary>
    public byte[] CrevasseCacheByte(int len) => CacheByte(CrevassedicBytes, len);

    private static byte[] CacheByte(Dictionary<int, byte[]> cache, int len)
    {
        if (!cache.TryGetValue(len, out var bytes))
        {
            bytes = new byte[len];
            cache.Add(len, bytes);
        }
        return bytes;
    }

    // XOR stage, sending: each plain word against the key, the key then follows the cipher word. The
    // key step maps the low half of a cipher word to the low half of the next key and the high half
    // to the high half, so the chain runs as two independent 16-bit chains (one multiply, add, shift
    // and XOR each per word) instead of one that waits for both multiplies.
    private uint XorForward(Span<byte> words, uint k)
    {
        uint mul = multiplier, inc = increment;
        uint fixedLo = packetKey & 0xFFFF, fixedHi = packetKey >> 16;
        int count = words.Length / 4;
        if (count == 0)
        {
            return k;
        }
        ref byte start = ref MemoryMarshal.GetReference(words);
        uint w = Unsafe.ReadUnaligned<uint>(ref start);
        if (!BitConverter.IsLittleEndian) w = BinaryPrimitives.ReverseEndianness(w);
        uint cLo = (w & 0xFFFF) ^ (k & 0xFFFF);
        uint cHi = (w >> 16) ^ (k >> 16);
        for (int i = 1; i < count; i++)
        {
            ref byte at = ref Unsafe.Add(ref start, i * 4);
            Store(ref Unsafe.Add(ref at, -4), cHi << 16 | cLo);
            w = Unsafe.ReadUnaligned<uint>(ref at);
            if (!BitConverter.IsLittleEndian) w = BinaryPrimitives.ReverseEndianness(w);
            cLo = ((w & 0xFFFF) ^ fixedLo) ^ ((cLo * mul + inc) >> 16);
            cHi = ((w >> 16) ^ fixedHi) ^ ((cHi * mul + inc) >> 16);
        }
        Store(ref Unsafe.Add(ref start, (count - 1) * 4), cHi << 16 | cLo);
        return NextKey(cHi << 16 | cLo, packetKey, mul, inc);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(ref byte at, uint value)
    {
        if (!BitConverter.IsLittleEndian) value = BinaryPrimitives.ReverseEndianness(value);
        Unsafe.WriteUnaligned(ref at, value);
    }

    // XOR stage, receiving: each word's key follows from the cipher word before it, which is already
    // known, so the words are independent and run in parallel. The vector blocks go from the top down, so
    // the word below a block is still cipher when the block reads it; the words left at the bottom follow
    // one by one.
    internal uint XorBack(Span<byte> words, uint k, CipherWidth path)
    {
        uint fixedKey = packetKey, mul = multiplier, inc = increment;
        int count = words.Length / 4;
        if (count == 0)
        {
            return k;
        }
        path = path < CipherWidths.Best ? path : CipherWidths.Best;
        ref byte start = ref MemoryMarshal.GetReference(words);
        uint last = BinaryPrimitives.ReadUInt32LittleEndian(words[((count - 1) * 4)..]);
        int end = count;   // words [end, count) are done
        if (path == CipherWidth.Vector512)
        {
            end = XorBack512(ref start, end, fixedKey, mul, inc);
        }
        if (path >= CipherWidth.Vector256)
        {
            end = XorBack256(ref start, end, fixedKey, mul, inc);
        }
        if (path >= CipherWidth.Vector128)
        {
            end = XorBack128(ref start, end, fixedKey, mul, inc);
        }
        uint prev = BinaryPrimitives.ReadUInt32LittleEndian(words);
        Store(ref start, prev ^ k);
        for (int i = 1; i < end; i++)
        {
            ref byte at = ref Unsafe.Add(ref start, i * 4);
            uint c = Unsafe.ReadUnaligned<uint>(ref at);
            if (!BitConverter.IsLittleEndian) c = BinaryPrimitives.ReverseEndianness(c);
            Store(ref at, c ^ NextKey(prev, fixedKey, mul, inc));
            prev = c;
        }
        return NextKey(last, fixedKey, mul, inc);
    }

    private uint XorBack(Span<byte> words, uint k) => XorBack(words, k, Path);

    // Blocks of 16, 8 or 4 words below `end` and above word 0; returns the lowest word done.
    private static int XorBack512(ref byte start, int end, uint fixedKey, uint mul, uint inc)
    {
        var vMul = Vector512.Create(mul);
        var vInc = Vector512.Create(inc);
        var vFixed = Vector512.Create(fixedKey);
        var vLow = Vector512.Create(0xFFFFu);
        var vHigh = Vector512.Create(0xFFFF0000u);
        for (; end - 16 >= 1; end -= 16)
        {
            ref uint at = ref Unsafe.As<byte, uint>(ref Unsafe.Add(ref start, (end - 16) * 4));
            var cipher = Vector512.LoadUnsafe(ref at);
            var previous = Vector512.LoadUnsafe(ref Unsafe.Subtract(ref at, 1));
            var keys = vFixed ^ ((((previous >>> 16) * vMul + vInc) & vHigh) | (((previous & vLow) * vMul + vInc) >>> 16));
            (cipher ^ keys).StoreUnsafe(ref at);
        }
        return end;
    }

    private static int XorBack256(ref byte start, int end, uint fixedKey, uint mul, uint inc)
    {
        var vMul = Vector256.Create(mul);
        var vInc = Vector256.Create(inc);
        var vFixed = Vector256.Create(fixedKey);
        var vLow = Vector256.Create(0xFFFFu);
        var vHigh = Vector256.Create(0xFFFF0000u);
        for (; end - 8 >= 1; end -= 8)
        {
            ref uint at = ref Unsafe.As<byte, uint>(ref Unsafe.Add(ref start, (end - 8) * 4));
            var cipher = Vector256.LoadUnsafe(ref at);
            var previous = Vector256.LoadUnsafe(ref Unsafe.Subtract(ref at, 1));
            var keys = vFixed ^ ((((previous >>> 16) * vMul + vInc) & vHigh) | (((previous & vLow) * vMul + vInc) >>> 16));
            (cipher ^ keys).StoreUnsafe(ref at);
        }
        return end;
    }

    private static int XorBack128(ref byte start, int end, uint fixedKey, uint mul, uint inc)
    {
        var vMul = Vector128.Create(mul);
        var vInc = Vector128.Create(inc);
        var vFixed = Vector128.Create(fixedKey);
        var vLow = Vector128.Create(0xFFFFu);
        var vHigh = Vector128.Create(0xFFFF0000u);
        for (; end - 4 >= 1; end -= 4)
        {
            ref uint at = ref Unsafe.As<byte, uint>(ref Unsafe.Add(ref start, (end - 4) * 4));
            var cipher = Vector128.LoadUnsafe(ref at);
            var previous = Vector128.LoadUnsafe(ref Unsafe.Subtract(ref at, 1));
            var keys = vFixed ^ ((((previous >>> 16) * vMul + vInc) & vHigh) | (((previous & vLow) * vMul + vInc) >>> 16));
            (cipher ^ keys).StoreUnsafe(ref at);
        }
        return end;
    }

    private ushort SeedRandMap(ushort wSeed) => Seed(wSeed, multiplier, increment);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ushort Seed(uint w, uint mul, uint inc) => (ushort)((w * mul + inc) >> 16);

    // The key after cipher word c: it follows the ciphertext, so both ends stay in step.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint NextKey(uint c, uint fixedKey, uint mul, uint inc) =>
        fixedKey ^ ((uint)Seed(c >> 16, mul, inc) << 16 | Seed(c & 0xFFFF, mul, inc));

    /// <summary>The widest vectors this instance's cipher uses (the machine's best unless a test narrows it); same bytes on every path.</summary>
    internal CipherWidth Path { get; set; } = CipherWidths.Best;

    /// <summary>Where the first-packet key's seed comes from; tests fix it.</summary>
    internal Func<uint> KeySeed { get; set; } = TickAndRandomSeed;

    // The millisecond tick count mixed with the four words of a new random identifier.
    private static uint TickAndRandomSeed()
    {
        uint s = (uint)Environment.TickCount;
        Span<byte> id = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(id);
        for (int i = 0; i < 16; i += 4)
        {
            s ^= BinaryPrimitives.ReadUInt32LittleEndian(id[i..]);
        }
        return s;
    }

    private uint NewKey() => packetKey ^ ((uint)firstKeyHigh << 16 | SeedRandMap((ushort)KeySeed()));

    private static int Fill(int n) => (4 - n % 4) % 4;

    // Returns the region length; checks the head and the spare room before anything changes.
    private int CheckPacket(byte[] buffer, int size, int extra)
    {
        if (size < headSize)
        {
            throw new InvalidDataException($"packet of {size} bytes is shorter than its {headSize}-byte head");
        }
        int n = size - CipherStart;
        if (buffer.Length < size + Fill(n) + extra)
        {
            throw new ArgumentException(
                $"buffer of {buffer.Length} bytes leaves no room past the packet of {size} bytes", nameof(buffer));
        }
        return n;
    }
}
