using System.Buffers.Binary;
using System.Runtime.CompilerServices;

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

    private readonly Dictionary<int, byte[]> EncryptdicBytes = new();
    private readonly Dictionary<int, byte[]> CrevassedicBytes = new();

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

    internal uint SendPacketCount => sendPacketCount;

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

        byte sum = 0;
        byte round = sendRound;
        byte[] map = sendMap;
        for (int i = CipherStart; i < size; i++)
        {
            byte p = src[i];
            sum += p;
            src[i] = map[(byte)(p + round)]; // the rolling offset runs on across packets
            round += 3;
        }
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
            // The sender did not send the cipher of its zero fill: it is the last key's own bytes,
            // and the last key is known only once the words before it are deciphered.
            recvXorKey = XorBack(region[..^4], recvXorKey);
            var last = region[^4..];
            for (int j = 4 - fill; j < 4; j++)
            {
                last[j] = (byte)(recvXorKey >> (8 * j));
            }
            recvXorKey = XorBack(last, recvXorKey);
        }
        else
        {
            recvXorKey = XorBack(region, recvXorKey);
        }
        recvHead = NetDefine.Read(scr);
        byte round = recvRound;
        byte[] map = recvMap;
        for (int i = CipherStart; i < size; i++)
        {
            scr[i] = (byte)(map[scr[i]] - round);
            round += 3;
        }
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

    // XOR stage, sending: each plain word against the key, the key then follows the cipher word.
    private uint XorForward(Span<byte> words, uint k)
    {
        uint fixedKey = packetKey, mul = multiplier, inc = increment;
        for (int i = 0; i + 4 <= words.Length; i += 4)
        {
            var word = words.Slice(i, 4);
            uint c = BinaryPrimitives.ReadUInt32LittleEndian(word) ^ k;
            BinaryPrimitives.WriteUInt32LittleEndian(word, c);
            k = NextKey(c, fixedKey, mul, inc);
        }
        return k;
    }

    // XOR stage, receiving: the same key stream, computed from the cipher words as they arrive.
    private uint XorBack(Span<byte> words, uint k)
    {
        uint fixedKey = packetKey, mul = multiplier, inc = increment;
        for (int i = 0; i + 4 <= words.Length; i += 4)
        {
            var word = words.Slice(i, 4);
            uint c = BinaryPrimitives.ReadUInt32LittleEndian(word);
            BinaryPrimitives.WriteUInt32LittleEndian(word, c ^ k);
            k = NextKey(c, fixedKey, mul, inc);
        }
        return k;
    }

    private ushort SeedRandMap(ushort wSeed) => Seed(wSeed, multiplier, increment);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ushort Seed(uint w, uint mul, uint inc) => (ushort)((w * mul + inc) >> 16);

    // The key after cipher word c: it follows the ciphertext, so both ends stay in step.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint NextKey(uint c, uint fixedKey, uint mul, uint inc) =>
        fixedKey ^ ((uint)Seed(c >> 16, mul, inc) << 16 | Seed(c & 0xFFFF, mul, inc));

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
