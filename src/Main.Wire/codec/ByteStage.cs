/*
 * Encodes or decodes a span in place, in two mirrored halves: Substitute adds the running offset
 * and then looks the result up, Restore looks up first and then subtracts. Both public entries
 * check the table, choose one vector loop by path and length, and hand the bytes it left over to
 * the scalar loop. The loops are joined by the count of bytes done and by round, which each
 * advances by 3 per byte modulo 256, so the scalar tail resumes at the right offset. The caller
 * keeps round between calls, and a receiver recovers the text only if it starts from the sender's
 * round and uses the inverse table.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Main;

/// <summary>
/// The cipher's byte stage: a 256-entry substitution whose index offset grows by 3 per byte. The
/// offset of byte i is known up front (start + 3i), so nothing is serial: 64, 32 or 16 bytes go through
/// at a time (<see cref="CipherWidth"/>), one at a time for the rest. Stateless.
/// </summary>
internal static class ByteStage
{
    private const int Step = 3;          // offset added per byte
    /// <summary>
    /// Also the size of LaneOffsets, so the 512-bit loops and the offset table must change
    /// together.
    /// </summary>
    private const int Lanes = 64;        // bytes per 512-bit block

    /// <summary>
    /// Must stay above the two narrower fields: static initializers run in textual order, and those
    /// take their lanes from this one.
    /// </summary>
    private static readonly Vector512<byte> LaneOffsets = MakeLaneOffsets();
    private static readonly Vector256<byte> LaneOffsets256 = LaneOffsets.GetLower();
    private static readonly Vector128<byte> LaneOffsets128 = LaneOffsets.GetLower().GetLower();

    /// <summary>Sending: p → map[p + offset]; returns the 8-bit sum of the plain bytes.</summary>
    public static byte Substitute(Span<byte> bytes, byte[] map, ref byte round) => Substitute(bytes, map, ref round, CipherWidths.Best);

    /// <summary>As <see cref="Substitute(Span{byte}, byte[], ref byte)"/> on at most the vectors of <paramref name="path"/>.</summary>
    public static byte Substitute(Span<byte> bytes, byte[] map, ref byte round, CipherWidth path)
    {
        // The 128- and 256-bit loops load table rows without bounds checks, so this test has to
        // come before them. A longer table passes, but its entries from 256 on are not used.
        if (map.Length < 256) throw new ArgumentException("the substitution table has 256 entries", nameof(map));
        // A caller can ask for a narrower path than CipherWidths.Best but not a wider one; a wider
        // request is lowered to Best.
        path = path < CipherWidths.Best ? path : CipherWidths.Best;
        int i = 0;
        byte sum = 0;
        // One vector loop runs per call, with no step down to narrower vectors for the remainder.
        // On the Vector512 path 100 bytes split into 64 by vector and 36 by scalar.
        if (path == CipherWidth.Vector512 && bytes.Length >= Lanes)
        {
            i = SubstituteVector(bytes, map, ref round, out sum);
        }
        else if (path >= CipherWidth.Vector128 && bytes.Length >= 16)
        {
            // A Vector512 path with 16 to 63 bytes also lands here and takes the 128-bit loop,
            // since only an exact Vector256 selects the 256-bit one. 40 bytes then go as 32 in two
            // vectors plus 8 scalar.
            i = path == CipherWidth.Vector256 && bytes.Length >= 32
                ? Substitute256(bytes, map, ref round, out sum)
                : Substitute128(bytes, map, ref round, out sum);
        }
        // By now round already stands at the offset of byte i, so the scalar loop continues the
        // sequence. The two partial sums are added modulo 256. An empty span gives 0 and leaves
        // round as it was.
        return (byte)(sum + SubstituteScalar(bytes[i..], map, ref round));
    }

    /// <summary>Receiving: c → map[c] − offset (the map being the inverse of the sending one).</summary>
    public static void Restore(Span<byte> bytes, byte[] map, ref byte round) => Restore(bytes, map, ref round, CipherWidths.Best);

    /// <summary>As <see cref="Restore(Span{byte}, byte[], ref byte)"/> on at most the vectors of <paramref name="path"/>.</summary>
    public static void Restore(Span<byte> bytes, byte[] map, ref byte round, CipherWidth path)
    {
        if (map.Length < 256) throw new ArgumentException("the substitution table has 256 entries", nameof(map));
        path = path < CipherWidths.Best ? path : CipherWidths.Best;
        int i = 0;
        if (path == CipherWidth.Vector512 && bytes.Length >= Lanes)
        {
            i = RestoreVector(bytes, map, ref round);
        }
        else if (path >= CipherWidth.Vector128 && bytes.Length >= 16)
        {
            i = path == CipherWidth.Vector256 && bytes.Length >= 32
                ? Restore256(bytes, map, ref round)
                : Restore128(bytes, map, ref round);
        }
        // Takes the tail, or the whole span when no vector loop ran; i is then still 0.
        RestoreScalar(bytes[i..], map, ref round);
    }

    // 256 and 128 bits: the table is sixteen 16-byte rows; each row is looked up by the low nibble with a
    // byte shuffle, and four levels of selects by index bits 4..7 pick the row. 16 shuffles and 15 selects
    // per vector, where a 64-lane permute does it in four.
    private static int Substitute256(Span<byte> bytes, byte[] map, ref byte round, out byte sum)
    {
        Span<Vector256<byte>> rows = stackalloc Vector256<byte>[16];
        for (int j = 0; j < 16; j++)
        {
            // Row j holds map[16j..16j+15], so the last load reads entries 240..255 and needs the
            // full 256.
            var row = Vector128.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(map), (nuint)(16 * j));
            rows[j] = Vector256.Create(row, row);
        }
        ref byte start = ref MemoryMarshal.GetReference(bytes);
        var acc = Vector256<byte>.Zero;
        byte r = round;
        int i = 0;
        // The bound keeps each 32-byte load and store inside the span: with 70 bytes the loop
        // stops at i = 64 and leaves 6.
        for (; bytes.Length - i >= 32; i += 32)
        {
            ref byte at = ref Unsafe.Add(ref start, i);
            var plain = Vector256.LoadUnsafe(ref at);
            acc += plain;   // wraps: only the sum modulo 256 is wanted
            // Lane k gets offset r + 3k, wrapping per byte as the scalar cast does. The plain
            // vector was loaded before this store, so overwriting the same place loses nothing.
            Lookup256(plain + (LaneOffsets256 + Vector256.Create(r)), rows).StoreUnsafe(ref at);
            // Moves on by 96 per vector: r = 200 gives 296, which wraps to 40.
            r = (byte)(r + Step * 32);
        }
        round = r;
        // Adds the 32 lanes with byte wrap-around, which agrees with the scalar sum modulo 256.
        sum = Vector256.Sum(acc);
        return i;
    }

    /// <summary>
    /// The cipher byte itself is the index here and the offset comes off the looked-up value. The
    /// order can't be swapped, because the table is not linear in its index.
    /// </summary>
    private static int Restore256(Span<byte> bytes, byte[] map, ref byte round)
    {
        Span<Vector256<byte>> rows = stackalloc Vector256<byte>[16];
        for (int j = 0; j < 16; j++)
        {
            var row = Vector128.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(map), (nuint)(16 * j));
            rows[j] = Vector256.Create(row, row);
        }
        ref byte start = ref MemoryMarshal.GetReference(bytes);
        byte r = round;
        int i = 0;
        for (; bytes.Length - i >= 32; i += 32)
        {
            ref byte at = ref Unsafe.Add(ref start, i);
            (Lookup256(Vector256.LoadUnsafe(ref at), rows) - (LaneOffsets256 + Vector256.Create(r))).StoreUnsafe(ref at);
            r = (byte)(r + Step * 32);
        }
        // Written back once after the loop. From round 10, one vector of 32 bytes leaves 106, the
        // offset that byte 32 needs.
        round = r;
        return i;
    }

    /// <summary>
    /// Works as Substitute256 does, but a row fits one vector and needs no duplicate half. The
    /// caller guarantees at least 16 bytes and a checked table.
    /// </summary>
    private static int Substitute128(Span<byte> bytes, byte[] map, ref byte round, out byte sum)
    {
        Span<Vector128<byte>> rows = stackalloc Vector128<byte>[16];
        for (int j = 0; j < 16; j++)
        {
            rows[j] = Vector128.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(map), (nuint)(16 * j));
        }
        ref byte start = ref MemoryMarshal.GetReference(bytes);
        var acc = Vector128<byte>.Zero;
        byte r = round;
        int i = 0;
        for (; bytes.Length - i >= 16; i += 16)
        {
            ref byte at = ref Unsafe.Add(ref start, i);
            var plain = Vector128.LoadUnsafe(ref at);
            acc += plain;
            Lookup128(plain + (LaneOffsets128 + Vector128.Create(r)), rows).StoreUnsafe(ref at);
            // 16 bytes advance the offset by 48.
            r = (byte)(r + Step * 16);
        }
        round = r;
        sum = Vector128.Sum(acc);
        return i;
    }

    /// <summary>
    /// Mirrors Substitute128 with the subtraction after the lookup; it must advance round by the
    /// same 48 per vector to stay in step with the sender.
    /// </summary>
    private static int Restore128(Span<byte> bytes, byte[] map, ref byte round)
    {
        Span<Vector128<byte>> rows = stackalloc Vector128<byte>[16];
        for (int j = 0; j < 16; j++)
        {
            rows[j] = Vector128.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(map), (nuint)(16 * j));
        }
        ref byte start = ref MemoryMarshal.GetReference(bytes);
        byte r = round;
        int i = 0;
        for (; bytes.Length - i >= 16; i += 16)
        {
            ref byte at = ref Unsafe.Add(ref start, i);
            (Lookup128(Vector128.LoadUnsafe(ref at), rows) - (LaneOffsets128 + Vector128.Create(r))).StoreUnsafe(ref at);
            r = (byte)(r + Step * 16);
        }
        round = r;
        return i;
    }

    /// <summary>
    /// Gives map[index] for 32 bytes at once. Masking the index to its low nibble also keeps bit 7
    /// clear, which matters because the shuffle writes zero where that bit is set.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<byte> Lookup256(Vector256<byte> index, ReadOnlySpan<Vector256<byte>> rows)
    {
        // AVX2's byte shuffle works within each 128-bit half, which is why every row fills both halves.
        var low = index & Vector256.Create((byte)0x0F);
        // Comparing with the tested bit turns it into a whole byte of ones or zeros, the mask
        // ConditionalSelect needs since it chooses bit by bit.
        var b4 = Vector256.Equals(index & Vector256.Create((byte)0x10), Vector256.Create((byte)0x10));
        var b5 = Vector256.Equals(index & Vector256.Create((byte)0x20), Vector256.Create((byte)0x20));
        var b6 = Vector256.Equals(index & Vector256.Create((byte)0x40), Vector256.Create((byte)0x40));
        var b7 = Vector256.Equals(index & Vector256.Create((byte)0x80), Vector256.Create((byte)0x80));
        // q0 to q3 each cover 64 entries: b5 picks the pair of rows and b4 the odd or even row in
        // it.
        var q0 = Vector256.ConditionalSelect(b5,
            Vector256.ConditionalSelect(b4, Avx2.Shuffle(rows[3], low), Avx2.Shuffle(rows[2], low)),
            Vector256.ConditionalSelect(b4, Avx2.Shuffle(rows[1], low), Avx2.Shuffle(rows[0], low)));
        var q1 = Vector256.ConditionalSelect(b5,
            Vector256.ConditionalSelect(b4, Avx2.Shuffle(rows[7], low), Avx2.Shuffle(rows[6], low)),
            Vector256.ConditionalSelect(b4, Avx2.Shuffle(rows[5], low), Avx2.Shuffle(rows[4], low)));
        var q2 = Vector256.ConditionalSelect(b5,
            Vector256.ConditionalSelect(b4, Avx2.Shuffle(rows[11], low), Avx2.Shuffle(rows[10], low)),
            Vector256.ConditionalSelect(b4, Avx2.Shuffle(rows[9], low), Avx2.Shuffle(rows[8], low)));
        var q3 = Vector256.ConditionalSelect(b5,
            Vector256.ConditionalSelect(b4, Avx2.Shuffle(rows[15], low), Avx2.Shuffle(rows[14], low)),
            Vector256.ConditionalSelect(b4, Avx2.Shuffle(rows[13], low), Avx2.Shuffle(rows[12], low)));
        // For index 0xB7 the low nibble is 7, b4, b5 and b7 are set and b6 is clear, so q2
        // supplies row 11, entry 7: 11 × 16 + 7 = 183 = 0xB7.
        return Vector256.ConditionalSelect(b7, Vector256.ConditionalSelect(b6, q3, q2), Vector256.ConditionalSelect(b6, q1, q0));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<byte> Lookup128(Vector128<byte> index, ReadOnlySpan<Vector128<byte>> rows)
    {
        // ShuffleNative is SSSE3's byte shuffle on x86 and a table lookup on ARM; the indices stay below 16.
        var low = index & Vector128.Create((byte)0x0F);
        var b4 = Vector128.Equals(index & Vector128.Create((byte)0x10), Vector128.Create((byte)0x10));
        var b5 = Vector128.Equals(index & Vector128.Create((byte)0x20), Vector128.Create((byte)0x20));
        var b6 = Vector128.Equals(index & Vector128.Create((byte)0x40), Vector128.Create((byte)0x40));
        var b7 = Vector128.Equals(index & Vector128.Create((byte)0x80), Vector128.Create((byte)0x80));
        // Index 0x4A shows the route: nibble 10 with only b6 set leads to q1 and there to rows[4],
        // entry 4 × 16 + 10 = 74.
        var q0 = Vector128.ConditionalSelect(b5,
            Vector128.ConditionalSelect(b4, Vector128.ShuffleNative(rows[3], low), Vector128.ShuffleNative(rows[2], low)),
            Vector128.ConditionalSelect(b4, Vector128.ShuffleNative(rows[1], low), Vector128.ShuffleNative(rows[0], low)));
        var q1 = Vector128.ConditionalSelect(b5,
            Vector128.ConditionalSelect(b4, Vector128.ShuffleNative(rows[7], low), Vector128.ShuffleNative(rows[6], low)),
            Vector128.ConditionalSelect(b4, Vector128.ShuffleNative(rows[5], low), Vector128.ShuffleNative(rows[4], low)));
        var q2 = Vector128.ConditionalSelect(b5,
            Vector128.ConditionalSelect(b4, Vector128.ShuffleNative(rows[11], low), Vector128.ShuffleNative(rows[10], low)),
            Vector128.ConditionalSelect(b4, Vector128.ShuffleNative(rows[9], low), Vector128.ShuffleNative(rows[8], low)));
        var q3 = Vector128.ConditionalSelect(b5,
            Vector128.ConditionalSelect(b4, Vector128.ShuffleNative(rows[15], low), Vector128.ShuffleNative(rows[14], low)),
            Vector128.ConditionalSelect(b4, Vector128.ShuffleNative(rows[13], low), Vector128.ShuffleNative(rows[12], low)));
        return Vector128.ConditionalSelect(b7, Vector128.ConditionalSelect(b6, q3, q2), Vector128.ConditionalSelect(b6, q1, q0));
    }

    /// <summary>
    /// Reference form of the sending step and the finisher for the vector loops. It checks the
    /// table itself, so it can be called directly from elsewhere in the assembly.
    /// </summary>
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
            // The cast to byte both wraps the index and keeps it in 0..255, which is what permits
            // the unchecked table read. With p = 250 and r = 10 the sum 260 becomes map[4].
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
            // Undoes the sending example: the inverse table gives 4, and 4 − 10 = −6 wraps back to
            // 250.
            bytes[i] = (byte)(Unsafe.Add(ref table, bytes[i]) - r);
            r += Step;
        }
        round = r;
    }

    // Returns how many bytes it did (whole blocks); the caller finishes the rest.
    private static int SubstituteVector(Span<byte> bytes, byte[] map, ref byte round, out byte sum)
    {
        // The table fits four registers, so it is loaded once and stays there for the whole loop.
        var (t0, t1, t2, t3) = Table(map);
        ref byte start = ref MemoryMarshal.GetReference(bytes);
        var acc = Vector512<ulong>.Zero;
        byte r = round;
        int i = 0;
        for (; bytes.Length - i >= Lanes; i += Lanes)
        {
            ref byte at = ref Unsafe.Add(ref start, i);
            var plain = Vector512.LoadUnsafe(ref at);
            // The absolute difference from zero is the byte itself, so this adds each group of 8
            // bytes into a 64-bit lane, at most 8 × 255 = 2040 per block, instead of wrapping per
            // byte.
            acc += Avx512BW.SumAbsoluteDifferences(plain, Vector512<byte>.Zero).AsUInt64();
            Lookup(plain + (LaneOffsets + Vector512.Create(r)), t0, t1, t2, t3).StoreUnsafe(ref at);
            r = (byte)(r + Step * Lanes);
        }
        round = r;
        // The total is exact up to here; keeping its low byte gives the same modulo-256 sum as the
        // other loops.
        sum = (byte)Vector512.Sum(acc);
        return i;
    }

    /// <summary>
    /// Looks up first and subtracts second, stepping r by 192 per block just as SubstituteVector
    /// does.
    /// </summary>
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
        // The permute ignores index bit 7, so low and high are both computed for every byte and
        // one result is dropped. Index 0x85 reads entry 5 of t2, which is map[133].
        var high = Avx512Vbmi.PermuteVar64x8x2(t2, index, t3);
        // Read as signed, bytes 0x80..0xFF are negative, so the comparison gives a full-byte mask
        // of bit 7.
        var upper = Vector512.LessThan(index.AsSByte(), Vector512<sbyte>.Zero).AsByte();
        return Vector512.ConditionalSelect(upper, high, low);
    }

    /// <summary>
    /// Splits the table into quarters starting at 0, 64, 128 and 192. The order matters: Lookup
    /// pairs the first two for indices below 128 and the last two for the rest.
    /// </summary>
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
        // The largest value is 3 × 63 = 189, so no lane wraps here; wrapping starts only once r is
        // added.
        for (int i = 0; i < Lanes; i++) offsets[i] = (byte)(Step * i);
        return Vector512.Create((ReadOnlySpan<byte>)offsets);
    }
}
