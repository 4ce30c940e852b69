using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Main;

/// <summary>
/// The widest vectors the cipher may use; each path falls back to the narrower ones where the machine lacks
/// it, and every path gives the same bytes. <see cref="CipherWidths.Best"/> is what the machine has.
/// </summary>
internal enum CipherWidth
{
    /// <summary>Byte by byte, word by word.</summary>
    Scalar,
    /// <summary>16 bytes at a time (SSSE3 on x86, AdvSimd on ARM).</summary>
    Vector128,
    /// <summary>32 bytes at a time (AVX2).</summary>
    Vector256,
    /// <summary>64 bytes at a time (AVX-512 with VBMI).</summary>
    Vector512,
}

/// <summary>Which cipher paths this machine runs.</summary>
internal static class CipherWidths
{
    /// <summary>The widest path this machine accelerates.</summary>
    public static readonly CipherWidth Best = !BitConverter.IsLittleEndian ? CipherWidth.Scalar
        : Avx512Vbmi.IsSupported && Avx512F.IsSupported && Avx512BW.IsSupported ? CipherWidth.Vector512
        : Avx2.IsSupported ? CipherWidth.Vector256
        : Vector128.IsHardwareAccelerated && (Ssse3.IsSupported || !IsX86) ? CipherWidth.Vector128
        : CipherWidth.Scalar;

    private static bool IsX86 => System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture
        is System.Runtime.InteropServices.Architecture.X86 or System.Runtime.InteropServices.Architecture.X64;

    /// <summary>Whether <paramref name="path"/> runs accelerated here (a wider one than <see cref="Best"/> does not).</summary>
    public static bool Runs(CipherWidth path) => path <= Best;
}
