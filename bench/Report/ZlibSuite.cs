/*
 * Compares zlib levels 1 to 9 by compressed size and by time per message, on three kinds of
 * generated body at three sizes. For each pair Run first compresses once per level to get the
 * sizes and the streams to inflate, then times Deflate and Inflate through PerCall in rounds that
 * pass over all levels, and reports the medians. ZlibBodies makes the bodies from fixed seeds, so
 * the compressed input is the same from run to run. The compression output buffer is shared by all
 * calls for one body, so the work must stay on one thread.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using static Bench.Report.ReportBuilder;

namespace Bench.Report;

/// <summary>
/// zlib level by body kind (core-only: the compressor and inflater alone, no socket): compressed size,
/// deflate and inflate time per message for levels 1 to 9 on text-like, binary game-state and random-nibble
/// bodies, beside the level the codec ships with.
/// </summary>
internal static class ZlibSuite
{
    private static readonly int[] Sizes = [1024, 4096, 16384];
    private const int Rounds = 7;                       // timed rounds per case; the median is shown
    /// <summary>
    /// Sets the length of the suite: 7 rounds of 25 ms, twice for deflate and inflate, over 9
    /// levels is about 3.2 s per body, and 9 bodies take about 28 s.
    /// </summary>
    private static readonly TimeSpan RoundTime = TimeSpan.FromMilliseconds(25);

    public static void Run(ReportBuilder r, ReportOptions o, TextWriter log)
    {
        var kinds = new (string Name, Func<int, byte[]> Make)[]
        {
            ("text-like (lobby JSON)", ZlibBodies.Text),
            ("binary game state", ZlibBodies.GameState),
            ("random nibbles", ZlibBodies.Nibbles),
        };
        var rows = new List<string[]>();
        var detail = new List<string>();
        foreach (var (name, make) in kinds)
        foreach (int size in Sizes)
        {
            byte[] body = make(size);
            var output = new MemoryStream();
            var inflated = new byte[size];
            // Ten slots so that the level itself is the index; slot 0 stays empty.
            var sizes = new int[10];
            var streams = new byte[10][];
            for (int level = 1; level <= 9; level++)
            {
                sizes[level] = Deflate(body, output, level);
                // ToArray copies, which matters because the next Deflate overwrites the shared
                // buffer while these streams are still needed for the inflate timing.
                streams[level] = output.ToArray();
            }
            // Round after round over all levels, so that the machine's load falls alike on each.
            var deflates = new double[10][];
            var inflates = new double[10][];
            for (int level = 1; level <= 9; level++)
            {
                deflates[level] = new double[Rounds];
                inflates[level] = new double[Rounds];
                int l = level;
                // Untimed calls at each level, so that JIT compilation and the growth of the
                // output buffer do not land in the first round.
                for (int i = 0; i < 20; i++) Deflate(body, output, l);
            }
            for (int round = 0; round < Rounds; round++)
            for (int level = 1; level <= 9; level++)
            {
                int l = level;
                deflates[level][round] = PerCall(() => Deflate(body, output, l));
                inflates[level][round] = PerCall(() => Inflate(streams[l], inflated));
            }
            var cells = new List<(int Level, int Bytes, double DeflateUs, double InflateUs)>();
            for (int level = 1; level <= 9; level++) cells.Add((level, sizes[level], Median(deflates[level]), Median(inflates[level])));
            int shipped = Main.Compress.Level;
            foreach (var c in cells)
            {
                rows.Add([name, Bytes(size), c.Level == shipped ? $"**{c.Level}** (shipped)" : c.Level.ToString(),
                    $"{Bytes(c.Bytes)} ({(double)c.Bytes / size:P0})", Micros(c.DeflateUs), Micros(c.InflateUs)]);
            }
            log.WriteLine($"zlib {name} {size}: " + string.Join("; ", cells.Select(c => $"L{c.Level} {c.Bytes} B {c.DeflateUs:F1}/{c.InflateUs:F1} µs")));
            // The list starts at level 1, so level n sits at index n - 1. The shipped level must
            // therefore lie between 1 and 9.
            var ship = cells[shipped - 1];
            var optimal = cells[5];   // level 6: what CompressionLevel.Optimal maps to
            detail.Add($"{name} {Bytes(size)}: level {shipped} {Micros(ship.DeflateUs)} / {Bytes(ship.Bytes)} vs level 6 {Micros(optimal.DeflateUs)} / {Bytes(optimal.Bytes)}");
        }
        r.Heading("zlib level by body kind");
        r.Paragraph("Core-only (the compressor and the inflater on bytes in memory, no framing or socket): each body " +
            "compressed at levels 1 to 9 with `ZLibStream` (RFC 1950), the compressed size (share of the body) and the " +
            $"time to deflate and to inflate one message, median of {Rounds} rounds of {RoundTime.TotalMilliseconds:F0} ms taken level after level. " +
            "Bodies: text-like (the lobby's JSON-style records, keys repeating, values varying), binary game state " +
            "(entity records of id, position, state and health, moving a little from one to the next), and the codec " +
            "benchmark's random values 0..15. Level 6 is what `CompressionLevel.Optimal` gave before; the codec now " +
            $"ships level {Main.Compress.Level} (marked).");
        r.Table(["Body", "Size", "Level", "Compressed", "Deflate", "Inflate"], rows);
        r.Paragraph("Shipped level against level 6: " + string.Join("; ", detail) + ".");
    }

    /// <summary>
    /// Returns the compressed size and leaves the bytes in output. Setting the length to 0 keeps
    /// the buffer's capacity, so repeated timed calls do not pay for growing it again.
    /// </summary>
    private static int Deflate(byte[] body, MemoryStream output, int level)
    {
        output.SetLength(0);
        // The inner block closes the compressor before the length is read: closing writes the last
        // data and the checksum, and without it the size would be short and the stream incomplete.
        // leaveOpen keeps the output usable afterwards.
        using (var z = new ZLibStream(output, new ZLibCompressionOptions { CompressionLevel = level }, leaveOpen: true))
        {
            z.Write(body);
        }
        return (int)output.Length;
    }

    /// <summary>
    /// Read may return fewer bytes than asked for, so it is repeated until it returns 0. That also
    /// happens once the target is full, because the request is then for 0 bytes.
    /// </summary>
    private static int Inflate(byte[] compressed, byte[] into)
    {
        using var z = new ZLibStream(new MemoryStream(compressed, writable: false), CompressionMode.Decompress);
        int total = 0, n;
        while ((n = z.Read(into, total, into.Length - total)) > 0) total += n;
        return total;
    }

    // Time of one call (µs): as many calls as fit one round.
    private static double PerCall(Func<int> call)
    {
        var watch = Stopwatch.StartNew();
        int calls = 0;
        while (watch.Elapsed < RoundTime)
        {
            call();
            calls++;
        }
        // Divides the real elapsed time, including the last call's overrun, by the calls made: 500
        // calls in 25.01 ms give 50.02 µs. The delegate call and the clock check are included
        // alike at each level.
        return watch.Elapsed.TotalMicroseconds / calls;
    }
}

/// <summary>Deterministic message bodies of the kinds a game sends, for the zlib figures.</summary>
internal static class ZlibBodies
{
    private static readonly string[] Names = ["小明", "Aria", "player_042", "龙骑士", "Noor", "k1ng", "白雪", "Mateo"];

    /// <summary>JSON-style lobby records: room lists and player entries.</summary>
    public static byte[] Text(int size)
    {
        var random = new Random(7);
        var b = new StringBuilder("{\"rooms\":[");
        // Measures UTF-8 bytes, not characters, as the Chinese ones take 3 bytes each. It stops at
        // the first record that reaches the size, so the text is long enough and Fit cuts the
        // surplus, usually in the middle of a record.
        for (int i = 0; Encoding.UTF8.GetByteCount(b.ToString()) < size; i++)
        {
            b.Append($"{{\"id\":{100000 + random.Next(900000)},\"name\":\"{Names[random.Next(Names.Length)]}的房间{i}\",")
             .Append($"\"players\":{random.Next(1, 9)},\"max\":8,\"bet\":{random.Next(1, 50) * 100},\"state\":\"{(random.Next(3) == 0 ? "playing" : "waiting")}\",")
             .Append($"\"owner\":{{\"uid\":{random.Next(10_000_000)},\"level\":{random.Next(1, 80)},\"vip\":{(random.Next(0, 2) == 1 ? "true" : "false")}}}}},");
        }
        return Fit(Encoding.UTF8.GetBytes(b.ToString()), size);
    }

    /// <summary>Entity records: id, x, y (16-bit, drifting), state byte, health as a float.</summary>
    public static byte[] GameState(int size)
    {
        var random = new Random(9);
        var bytes = new byte[size];
        int x = 5000, y = 5000, id = 20_000;
        // A record takes 4 + 2 + 2 + 1 + 4 = 13 bytes and only whole ones are written. In 1,024
        // bytes that is 78 records, or 1,014 bytes, and the last 10 stay zero.
        for (int at = 0; at + 13 <= size; at += 13)
        {
            // The id always grows by 1 to 3 and the position moves by at most 40 per axis, so
            // neighbouring records share many high bytes, which gives the compressor something to
            // find.
            id += random.Next(1, 4);
            x += random.Next(-40, 41);
            y += random.Next(-40, 41);
            BitConverter.TryWriteBytes(bytes.AsSpan(at), id);
            BitConverter.TryWriteBytes(bytes.AsSpan(at + 4), (short)x);
            BitConverter.TryWriteBytes(bytes.AsSpan(at + 6), (short)y);
            bytes[at + 8] = (byte)random.Next(4);
            BitConverter.TryWriteBytes(bytes.AsSpan(at + 9), MathF.Round(random.NextSingle() * 100, 1));
        }
        return bytes;
    }

    /// <summary>Random values 0..15, as the codec benchmark's bodies.</summary>
    public static byte[] Nibbles(int size)
    {
        var random = new Random(1);
        var bytes = new byte[size];
        // Each byte holds one of 16 equally likely values, 4 bits of information, so no level can
        // get far below half the size; what differs here is mainly the time.
        for (int i = 0; i < size; i++) bytes[i] = (byte)random.Next(16);
        return bytes;
    }

    /// <summary>
    /// Cuts to exactly size bytes; shorter input is returned as it is, without padding.
    /// </summary>
    private static byte[] Fit(byte[] bytes, int size) => bytes.Length >= size ? bytes[..size] : bytes;
}
