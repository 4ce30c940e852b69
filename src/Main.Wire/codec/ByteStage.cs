using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Main;

/// <summary>
/// The cipher's byte stage: a 256-entry substitution whose index offset grows by 3 per byte. The
/// offset of byte i is known up front (start + 3i), so nothing is serial: 64 bytes go through at a
/// time where the machine has 64-lane byte permutes, one at a time elsewhere. Stateless.
/// </summary>
internal static class ByteStage
{
    private const int Step = 3;          // offset added per byte
    private const int Lanes = 64;        // bytes per vector block

    private static readonly Vector512<byte> LaneOffsets = MakeLaneOffsets();

    /// <summary>Sending: p → map[p + offset]; returns the 8-bit sum of the plain bytes.</summary>
    public static byte Substitute(Span<byte> bytes, byte[] map, ref byte round)
    {
        int i = 0;
        byte sum = 0;
        if (Avx512Vbmi.IsSupported && bytes.Length >= Lanes)
        {
            i = SubstituteVector(bytes, map, ref round, out sum);
        }
        return (byte)(sum + SubstituteScalar(bytes[i..], map, ref round));
    }

    /// <summary>Receiving: c → map[c] − offset (the map being the inverse of the sending one).</summary>
    public static void Restore(Span<byte> bytes, byte[] map, ref byte round)
    {
        int i = 0;
        if (Avx512Vbmi.IsSupported && bytes.Length >= Lanes)
        {
            i = RestoreVector(bytes, map, ref round);
        }
        RestoreScalar(bytes[i..], map, ref round);
    }

    internal static byte SubstituteScalar(Span<byte> bytes, byte[] map, ref byte round)
    {
        byte sum = 0;
        byte r = round;
        ref byte table = ref MemoryMarshal.GetArrayDataReference(map);
        if (map.Length < 256) throw new ArgumentException("the substitution table has 256 entries", nameof(map));
        for (int i = 0; i < bytes.Length; i++)
        {
            byte p = bytes[i];
            sum += p;
            bytes[i] = Unsafe.Add(ref table, (byte)(p + r));
            r += Step;
        }
        round = r;
        return sum;
    }

    internal static void RestoreScalar(Span<byte> bytes, byte[] map, ref byte round)
    {
        byte r = round;
        ref byte table = ref MemoryMarshal.GetArrayDataReference(map);
        if (map.Length < 256) throw new ArgumentException("the substitution table has 256 entries", nameof(map));
        for (int i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)(Unsafe.Add(ref table, bytes[i]) - r);
            r += Step;
        }
        round = r;
    }

    // Returns how many bytes it did (whole blocks); the caller finishes the rest.
    private static int SubstituteVector(Span<byte> bytes, byte[] map, ref byte round, out byte sum)
    {
        var (t0, t1, t2, t3) = Table(map);
        ref byte start = ref MemoryMarshal.GetReference(bytes);
        var acc = Vector512<ulong>.Zero;
        byte r = round;
        int i = 0;
        for (; bytes.Length - i >= Lanes; i += Lanes)
        {
            ref byte at = ref Unsafe.Add(ref start, i);
            var plain = Vector512.LoadUnsafe(ref at);
            acc += Avx512BW.SumAbsoluteDifferences(plain, Vector512<byte>.Zero).AsUInt64();
            Lookup(plain + (LaneOffsets + Vector512.Create(r)), t0, t1, t2, t3).StoreUnsafe(ref at);
            r = (byte)(r + Step * Lanes);
        }
        round = r;
        sum = (byte)Vector512.Sum(acc);
        return i;
    }

    private static int RestoreVector(Span<byte> bytes, byte[] map, ref byte round)
    {
        var (t0, t1, t2, t3) = Table(map);
        ref byte start = ref MemoryMarshal.GetReference(bytes);
        byte r = round;
        int i = 0;
        for (; bytes.Length - i >= Lanes; i += Lanes)
        {
            ref byte at = ref Unsafe.Add(ref start, i);
            var mapped = Lookup(Vector512.LoadUnsafe(ref at), t0, t1, t2, t3);
            (mapped - (LaneOffsets + Vector512.Create(r))).StoreUnsafe(ref at);
            r = (byte)(r + Step * Lanes);
        }
        round = r;
        return i;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<byte> Lookup(Vector512<byte> index, Vector512<byte> t0, Vector512<byte> t1,
        Vector512<byte> t2, Vector512<byte> t3)
    {
        // Each permute covers 128 entries (index bits 0..6); bit 7 picks the half.
        var low = Avx512Vbmi.PermuteVar64x8x2(t0, index, t1);
        var high = Avx512Vbmi.PermuteVar64x8x2(t2, index, t3);
        var upper = Vector512.LessThan(index.AsSByte(), Vector512<sbyte>.Zero).AsByte();
        return Vector512.ConditionalSelect(upper, high, low);
    }

    private static (Vector512<byte>, Vector512<byte>, Vector512<byte>, Vector512<byte>) Table(byte[] map)
    {
        if (map.Length < 256) throw new ArgumentException("the substitution table has 256 entries", nameof(map));
        ref byte m = ref MemoryMarshal.GetArrayDataReference(map);
        return (Vector512.LoadUnsafe(ref m), Vector512.LoadUnsafe(ref m, 64),
            Vector512.LoadUnsafe(ref m, 128), Vector512.LoadUnsafe(ref m, 192));
    }

    private static Vector512<byte> MakeLaneOffsets()
    {
        Span<byte> offsets = stackalloc byte[Lanes];
        for (int i = 0; i < Lanes; i++) offsets[i] = (byte)(Step * i);
        return Vector512.Create((ReadOnlySpan<byte>)offsets);
    }
}
