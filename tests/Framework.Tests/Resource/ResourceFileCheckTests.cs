/*
 * Feeds ResourceFileCheck files that are wrong in one chosen way and checks which fault it names.
 * Each case starts from a good compressed file and its entry, then changes the file, the entry or
 * both so that the checks before the intended one still pass. The download check, the stored-form
 * check and ReadInflated all look at the same file and must agree on whether the stored bytes are
 * at fault. Entry ties the two sides together: calling it again after a change makes the listed
 * hashes fit the changed file.
 */
using Framework.Resource;
using ResourceFormats;

namespace Framework.Tests.Resource;

public sealed class ResourceFileCheckTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("gc-fw-check-").FullName;

    /// <summary>
    /// The folder is new for each case, as xUnit makes an instance per case; a failed delete with
    /// an IOException must not fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(root, true); }
        catch (IOException) { }
    }

    // (case, expected verdict of the download check: null = accepted). Each case's file keeps the listed
    // length, so the verdict comes from the hashes or the inflated content.
    public static TheoryData<string, string?> Cases => new()
    {
        { "good", null },
        // The last byte is in the zlib checksum too: the stored form's verdict comes first.
        { "flipped last byte", "CRC32 does not match." },
        { "same CRC32, other SHA-256", "SHA-256 does not match." },
        { "listed hashes of a file that is not zlib", "Not a zlib stream" },
        { "inflates longer than listed", "Inflates to more than" },
        { "inflates shorter than listed", "Inflates to 4000 bytes, expected 4001." },
        { "inflated CRC32 wrong", "Inflated CRC32 does not match." },
        { "bytes after the zlib stream, listed", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Download_check_reads_the_stored_form_first_then_the_inflated_content(string kind, string? expected)
    {
        byte[] content = new byte[4000];
        // The fixed seed gives the same 4000 bytes in every run.
        new Random(3).NextBytes(content);
        byte[] file = ResourceHashes.Compress(content);
        var entry = Entry(content, file);
        switch (kind)
        {
            case "flipped last byte":
                // XOR with a value other than zero is sure to change the byte, and the length
                // stays as listed.
                file[^1] ^= 0x55;
                break;
            case "same CRC32, other SHA-256":
                // The file is untouched, so its length and CRC32 still match and the check has to
                // get as far as the SHA-256.
                entry = entry with { Sha256 = new byte[32] };
                break;
            case "listed hashes of a file that is not zlib":
                file = new byte[file.Length];
                // The entry is built again from the zeroed file, so length and both hashes match
                // and inflating is the first step that can fail.
                entry = Entry(content, file);
                break;
            case "inflates longer than listed":
                // Lists 3999 bytes for content of 4000, so the stream still has data when the
                // listed length is reached.
                entry = entry with { Length = content.Length - 1 };
                break;
            case "inflates shorter than listed":
                // Lists 4001 bytes for content of 4000; these are the two numbers in the expected
                // message.
                entry = entry with { Length = content.Length + 1 };
                break;
            case "inflated CRC32 wrong":
                // Flipping one bit of the listed value is enough; the file and its stored hashes
                // stay right.
                entry = entry with { Crc32 = entry.Crc32 ^ 1 };
                break;
            case "bytes after the zlib stream, listed":
                // The three extra bytes are part of the listed length and hashes, so the file
                // counts as good although the zlib stream ends before them.
                file = [.. file, 1, 2, 3];
                entry = Entry(content, file);
                break;
        }
        string path = Path.Combine(root, "r.dat");
        File.WriteAllBytes(path, file);

        string? verdict = ResourceFileCheck.CheckDownloaded(path, entry);

        // Compared by its start, since some expected texts are just the opening words of the
        // message.
        if (expected is null) Assert.Null(verdict);
        else Assert.StartsWith(expected, verdict);
        // The stored-form check agrees wherever the stored form is at fault, and accepts it otherwise.
        string? stored = ResourceFileCheck.CheckStored(path, entry);
        // The stored-form check doesn't inflate, so a fault in the content alone must come back as
        // null.
        if (expected is "CRC32 does not match." or "SHA-256 does not match.") Assert.Equal(expected, stored);
        else Assert.Null(stored);
        // Reading the inflated content (what a patch starts from) takes and refuses the same files.
        byte[] inflated = new byte[Math.Max(entry.Length, 0)];
        string? read = ResourceFileCheck.ReadInflated(path, entry, inflated);
        Assert.Equal(expected is null, read is null);
        // For faults in the inflated content the two methods need only both refuse; their wording
        // is not compared.
        if (expected is "CRC32 does not match." or "SHA-256 does not match.") Assert.Equal(expected, read);
        if (read is null) Assert.Equal(content, inflated);
    }

    [Fact]
    public void Missing_or_wrong_length_files_are_refused_before_any_read()
    {
        byte[] file = ResourceHashes.Compress(new byte[100]);
        var entry = Entry(new byte[100], file);
        string path = Path.Combine(root, "r.dat");
        Assert.Equal("The file is missing.", ResourceFileCheck.CheckDownloaded(path, entry));
        // One byte more than listed: the verdict must name the length, although the hashes would
        // differ too.
        File.WriteAllBytes(path, [.. file, 0]);
        Assert.Equal($"Length is {file.Length + 1}, expected {file.Length}.", ResourceFileCheck.CheckDownloaded(path, entry));
        Assert.Equal($"Length is {file.Length + 1}, expected {file.Length}.", ResourceFileCheck.CheckStored(path, entry));
    }

    /// <summary>
    /// CRC32 is taken twice, over the content and over the compressed file, while the SHA-256
    /// covers the compressed file alone.
    /// </summary>
    private static ResourceEntry Entry(byte[] content, byte[] file) =>
        new("R", null, content.Length, ResourceHashes.Crc32Of(content), file.Length, ResourceHashes.Crc32Of(file), ResourceHashes.Sha256Of(file), ["G"]);
}
