using System.Globalization;
using System.Text.Json;

namespace Main;

/// <summary>
/// Constants shared with the game server (wire cipher tables and key-step numbers), the inflate cap
/// of received bodies and the text cipher's default key. Read from <c>assets/cipher.json</c> by both
/// client and server; the compiled-in defaults are the shipped values of that file.
/// </summary>
public sealed class CipherSettings
{
    /// <summary>The shipped values.</summary>
    public static CipherSettings Default { get; } = new(
        DefaultSendMap,
        startXorKey: 0x0BACA38A,
        packetKey: 0x55D7565E,
        keyMultiplier: 0x8590FC29,
        keyIncrement: 0x89330735,
        firstKeyHigh: 0x27F0,
        maxInflatedBytes: 4 * 1024 * 1024,
        desKey: "30586264",
        desBytes: new byte[] { 0x5E, 0x07, 0xA3, 0xC9, 0x2B, 0x61, 0xD4, 0x8F });

    /// <summary>
    /// The settings new cipher instances and the text cipher use, those of the running flow's scope (the client's
    /// current world); set once at start-up.
    /// </summary>
    public static CipherSettings Current
    {
        get => WireContext.Scope.Cipher;
        set => WireContext.Scope.Cipher = value;
    }

    internal readonly byte[] sendByteMap;
    internal readonly byte[] recvByteMap;
    private readonly byte[] desBytes;

    private CipherSettings(byte[] sendMap, uint startXorKey, uint packetKey, uint keyMultiplier,
        uint keyIncrement, ushort firstKeyHigh, int maxInflatedBytes, string desKey, byte[] desBytes)
    {
        sendByteMap = sendMap;
        recvByteMap = Inverse(sendMap);
        StartXorKey = startXorKey;
        PacketKey = packetKey;
        KeyMultiplier = keyMultiplier;
        KeyIncrement = keyIncrement;
        FirstKeyHigh = firstKeyHigh;
        MaxInflatedBytes = maxInflatedBytes;
        DesKey = desKey;
        this.desBytes = desBytes;
    }

    /// <summary>Starting XOR key of both directions.</summary>
    public uint StartXorKey { get; }

    /// <summary>Fixed key mixed into every key step.</summary>
    public uint PacketKey { get; }

    /// <summary>Key step: w × multiplier + increment (mod 2^32), high 16 bits.</summary>
    public uint KeyMultiplier { get; }

    public uint KeyIncrement { get; }

    /// <summary>Fixed upper 16 bits of the first-packet key.</summary>
    public ushort FirstKeyHigh { get; }

    /// <summary>Largest inflated body accepted from the server (bytes); beyond, the body is damaged.</summary>
    public int MaxInflatedBytes { get; }

    /// <summary>These settings with another cap on inflated bodies (a server that takes smaller bodies than the client does).</summary>
    public CipherSettings WithMaxInflatedBytes(int bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytes);
        return new CipherSettings(sendByteMap, StartXorKey, PacketKey, KeyMultiplier, KeyIncrement, FirstKeyHigh, bytes, DesKey, desBytes);
    }

    /// <summary>Default key text of the text cipher (8 ASCII characters).</summary>
    public string DesKey { get; }

    /// <summary>A copy of the send substitution table (a permutation of 0..255).</summary>
    public byte[] SendByteMap => (byte[])sendByteMap.Clone();

    /// <summary>A copy of the receive table, the inverse of the send table.</summary>
    public byte[] RecvByteMap => (byte[])recvByteMap.Clone();

    /// <summary>A copy of the fixed 8-byte array.</summary>
    public byte[] DesBytes => (byte[])desBytes.Clone();

    /// <summary>
    /// Reads a settings file; absent entries keep the shipped values. Bad syntax fails with
    /// <see cref="JsonException"/>, a wrong shape or value with <see cref="FormatException"/>.
    /// </summary>
    public static CipherSettings Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>
    /// The settings file at <paramref name="path"/>, or the shipped values when there is none;
    /// a file that is there but wrong fails (a peer with other constants could not talk to us).
    /// </summary>
    public static CipherSettings LoadOrDefault(string path) => File.Exists(path) ? Load(path) : Default;

    /// <summary>
    /// Parses settings text; absent entries keep the shipped values. Bad syntax fails with
    /// <see cref="JsonException"/>; any other bad input (not an object, an entry of the wrong kind or
    /// out of range) with <see cref="FormatException"/> naming the entry, and nothing else escapes.
    /// </summary>
    public static CipherSettings Parse(string json)
    {
        var d = Default;
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"cipher settings must be a JSON object, not {Kind(root)}");
        }
        byte[] send = Hex(root, "sendByteMap", 256) ?? d.sendByteMap;
        if (!IsPermutation(send))
        {
            throw new FormatException("sendByteMap is not a permutation of 0..255");
        }
        byte[]? recv = Hex(root, "recvByteMap", 256);
        if (recv is not null && !recv.AsSpan().SequenceEqual(Inverse(send)))
        {
            throw new FormatException("recvByteMap is not the inverse of sendByteMap");
        }
        int maxInflated = d.MaxInflatedBytes;
        if (root.TryGetProperty("maxInflatedBytes", out var m))
        {
            if (m.ValueKind != JsonValueKind.Number || !m.TryGetInt32(out maxInflated))
            {
                throw new FormatException($"maxInflatedBytes must be a whole number of bytes, not {Kind(m)}");
            }
        }
        if (maxInflated <= 0)
        {
            throw new FormatException("maxInflatedBytes must be positive");
        }
        string desKey = d.DesKey;
        if (root.TryGetProperty("desKey", out var k))
        {
            desKey = k.ValueKind == JsonValueKind.String
                ? k.GetString()!
                : throw new FormatException($"desKey must be a text of 8 ASCII characters, not {Kind(k)}");
        }
        if (desKey.Length != 8 || desKey.Any(c => c > 127))
        {
            throw new FormatException("desKey must be 8 ASCII characters");
        }
        uint firstKeyHigh = Number(root, "firstKeyHigh", d.FirstKeyHigh);
        if (firstKeyHigh > ushort.MaxValue)
        {
            throw new FormatException($"firstKeyHigh must fit 16 bits, not 0x{firstKeyHigh:X}");
        }
        return new CipherSettings(send,
            Number(root, "startXorKey", d.StartXorKey),
            Number(root, "packetKey", d.PacketKey),
            Number(root, "keyMultiplier", d.KeyMultiplier),
            Number(root, "keyIncrement", d.KeyIncrement),
            (ushort)firstKeyHigh,
            maxInflated,
            desKey,
            Hex(root, "desBytes", 8) ?? d.desBytes);
    }

    private static byte[]? Hex(JsonElement root, string name, int length)
    {
        if (!root.TryGetProperty(name, out var e))
        {
            return null;
        }
        if (e.ValueKind != JsonValueKind.String)
        {
            throw new FormatException($"{name} must be a text of {length} hexadecimal bytes, not {Kind(e)}");
        }
        byte[] bytes;
        try
        {
            bytes = Convert.FromHexString(e.GetString()!);
        }
        catch (FormatException)
        {
            throw new FormatException($"{name} is not hexadecimal");
        }
        if (bytes.Length != length)
        {
            throw new FormatException($"{name} must hold {length} bytes, not {bytes.Length}");
        }
        return bytes;
    }

    // A JSON number, or a text "0x…" in hexadecimal; 32 bits unsigned.
    private static uint Number(JsonElement root, string name, uint fallback)
    {
        if (!root.TryGetProperty(name, out var e))
        {
            return fallback;
        }
        uint value = 0;
        bool ok = false;
        if (e.ValueKind == JsonValueKind.Number)
        {
            ok = e.TryGetUInt32(out value);
        }
        else if (e.ValueKind == JsonValueKind.String)
        {
            string text = e.GetString()!;
            ok = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                ? uint.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value)
                : uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
        }
        if (!ok)
        {
            throw new FormatException($"{name} must be a 32-bit unsigned number or a \"0x…\" text, not {Kind(e)}");
        }
        return value;
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "\"" + Shorten(e.GetString()!) + "\"",
        JsonValueKind.Number => Shorten(e.GetRawText()),
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        _ => "null",
    };

    private static string Shorten(string text) => text.Length <= 20 ? text : text[..20] + "…";

    private static bool IsPermutation(byte[] table)
    {
        Span<bool> seen = stackalloc bool[256];
        foreach (byte b in table)
        {
            if (seen[b])
            {
                return false;
            }
            seen[b] = true;
        }
        return table.Length == 256;
    }

    private static byte[] Inverse(byte[] table)
    {
        var inverse = new byte[256];
        for (int i = 0; i < 256; i++)
        {
            inverse[table[i]] = (byte)i;
        }
        return inverse;
    }

    private static byte[] DefaultSendMap => new byte[]
    {
            0x8F, 0x00, 0xEB, 0xC9, 0x42, 0x66, 0xC4, 0x43, 0xEE, 0x2B, 0x4A, 0xAF, 0xCB, 0x06, 0x90, 0xD9,
            0xA8, 0xAA, 0x60, 0x02, 0x61, 0x30, 0x27, 0x98, 0xFC, 0x88, 0x37, 0xC3, 0xE0, 0xDA, 0xA6, 0xE3,
            0x0C, 0xF9, 0x0F, 0x92, 0x4B, 0xF7, 0x4C, 0x47, 0xA2, 0x77, 0xCA, 0x0B, 0x03, 0x39, 0x01, 0x20,
            0x7F, 0xE4, 0x6B, 0xE9, 0x46, 0x9B, 0x3E, 0x9D, 0xBC, 0x6F, 0xD4, 0x40, 0x07, 0x94, 0x4F, 0xBD,
            0x17, 0x70, 0x38, 0x5F, 0xAB, 0x41, 0xB2, 0x08, 0xC2, 0xCD, 0xBF, 0x4D, 0x83, 0x7D, 0x59, 0xA0,
            0xEC, 0x19, 0x7B, 0xAD, 0x6A, 0xF5, 0x7C, 0xF3, 0x33, 0x5C, 0x75, 0xE8, 0x68, 0x91, 0x0A, 0x80,
            0x32, 0xDF, 0x31, 0x57, 0x50, 0x5A, 0x79, 0xA5, 0x2C, 0x48, 0x18, 0xFB, 0x72, 0x6E, 0x44, 0x7E,
            0x93, 0xF4, 0xB1, 0xDB, 0xEF, 0xEA, 0xAC, 0x2D, 0x3B, 0xB5, 0x95, 0x62, 0xD2, 0xB3, 0xFE, 0x7A,
            0x1F, 0xDD, 0xA1, 0x11, 0xA4, 0x6C, 0x73, 0x63, 0x45, 0x1E, 0x3D, 0x3F, 0x5E, 0x0D, 0x49, 0x1C,
            0x21, 0xED, 0x23, 0x69, 0xF6, 0xB7, 0x4E, 0x2E, 0xD0, 0xC7, 0xD8, 0xCC, 0x3A, 0xE5, 0x53, 0xB6,
            0xE1, 0x26, 0x84, 0x9A, 0xDE, 0xE2, 0x9E, 0xF1, 0xA9, 0xC6, 0x1A, 0x96, 0x5B, 0xC5, 0xCF, 0x10,
            0x51, 0x22, 0xCE, 0xA3, 0xBE, 0x2F, 0x81, 0x55, 0xDC, 0x67, 0x04, 0x2A, 0x71, 0x24, 0x6D, 0xBA,
            0xAE, 0xD3, 0xD1, 0xC8, 0x28, 0x9C, 0x89, 0x05, 0xE6, 0x25, 0xC0, 0x82, 0xF0, 0x78, 0xF8, 0x3C,
            0xB8, 0xA7, 0xB9, 0x8D, 0x85, 0x8C, 0x36, 0x99, 0xFF, 0x9F, 0xFD, 0x74, 0x86, 0xD6, 0xB4, 0xD5,
            0x1D, 0x35, 0x29, 0x8E, 0x58, 0x14, 0xC1, 0x52, 0x54, 0xF2, 0x1B, 0x8A, 0xD7, 0x65, 0x15, 0x34,
            0x13, 0x16, 0x5D, 0x12, 0x0E, 0x87, 0xBB, 0x76, 0xB0, 0x64, 0x8B, 0xE7, 0x56, 0x09, 0x97, 0xFA,
    };
}
