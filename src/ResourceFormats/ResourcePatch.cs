using ZstdSharp.Unsafe;

namespace ResourceFormats;

/// <summary>
/// Binary patches between two versions of a resource's inflated archive: a zstd frame whose matches may reach
/// back into the old content (a prefix), so what the versions share costs a few bytes. The frame records the
/// new length; applying needs exactly the old bytes the patch was made from. Holds nothing between calls.
/// </summary>
public static unsafe class ResourcePatch
{
    /// <summary>Compression level patches are made at: patches are made once and fetched by every device.</summary>
    public const int DefaultLevel = 19;

    /// <summary>Largest window (log2 bytes) a patch may ask a device for: 2 GiB, zstd's ceiling on 64-bit.</summary>
    private const int MaxWindowLog = 31;

    /// <summary>Smallest window (log2 bytes) zstd takes.</summary>
    private const int MinWindowLog = 10;

    /// <summary>A patch that rebuilds <paramref name="newContent"/> from <paramref name="oldContent"/>.</summary>
    public static byte[] Create(ReadOnlySpan<byte> oldContent, ReadOnlySpan<byte> newContent, int level = DefaultLevel)
    {
        var cctx = Methods.ZSTD_createCCtx();
        if (cctx is null) throw new OutOfMemoryException("No zstd compression context.");
        try
        {
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_compressionLevel, level));
            // The window must span the old content and the new, so a match can reach any old byte.
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_windowLog, WindowLogFor(oldContent.Length + (long)newContent.Length)));
            // Long-distance matching finds what moved far within files larger than the level's search window.
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_checksumFlag, 1));
            nuint bound = Methods.ZSTD_compressBound((nuint)newContent.Length);
            var output = new byte[checked((int)bound)];
            fixed (byte* old = oldContent)
            fixed (byte* src = newContent)
            fixed (byte* dst = output)
            {
                // A one-byte stand-in keeps the pointer valid for an empty old file.
                byte empty = 0;
                Check(Methods.ZSTD_CCtx_refPrefix(cctx, old is null ? &empty : old, (nuint)oldContent.Length));
                nuint n = Check(Methods.ZSTD_compress2(cctx, dst, bound, src is null ? &empty : src, (nuint)newContent.Length));
                return output.AsSpan(0, (int)n).ToArray();
            }
        }
        finally
        {
            Methods.ZSTD_freeCCtx(cctx);
        }
    }

    /// <summary>
    /// Rebuilds the new content into <paramref name="destination"/>, which must be exactly the new length.
    /// Damaged or foreign patches, or other old bytes, throw <see cref="InvalidDataException"/> (zstd's own
    /// checksum catches what the caller's checks would later). Memory: the old and new content, both the
    /// caller's; the decoder writes into <paramref name="destination"/> directly, with no window of its own.
    /// </summary>
    public static void Apply(ReadOnlySpan<byte> oldContent, ReadOnlySpan<byte> patch, Span<byte> destination)
    {
        var dctx = Methods.ZSTD_createDCtx();
        if (dctx is null) throw new OutOfMemoryException("No zstd decompression context.");
        try
        {
            Check(Methods.ZSTD_DCtx_setParameter(dctx, ZSTD_dParameter.ZSTD_d_windowLogMax, MaxWindowLog));
            fixed (byte* old = oldContent)
            fixed (byte* src = patch)
            fixed (byte* dst = destination)
            {
                byte empty = 0;
                ulong size = Methods.ZSTD_getFrameContentSize(src is null ? &empty : src, (nuint)patch.Length);
                if (size != (ulong)destination.Length)
                    throw new InvalidDataException($"The patch rebuilds {(size >= ulong.MaxValue - 1 ? "an unknown number of" : size.ToString(System.Globalization.CultureInfo.InvariantCulture))} bytes, expected {destination.Length}.");
                Check(Methods.ZSTD_DCtx_refPrefix(dctx, old is null ? &empty : old, (nuint)oldContent.Length));
                nuint n = Check(Methods.ZSTD_decompressDCtx(dctx, dst is null ? &empty : dst, (nuint)destination.Length, src, (nuint)patch.Length));
                if (n != (nuint)destination.Length) throw new InvalidDataException($"The patch rebuilt {n} bytes, expected {destination.Length}.");
            }
        }
        finally
        {
            Methods.ZSTD_freeDCtx(dctx);
        }
    }

    private static int WindowLogFor(long bytes)
    {
        int log = MinWindowLog;
        while (log < MaxWindowLog && (1L << log) < bytes) log++;
        return log;
    }

    private static nuint Check(nuint code) =>
        Methods.ZSTD_isError(code) ? throw new InvalidDataException("Bad patch: " + Methods.ZSTD_getErrorName(code)) : code;
}
