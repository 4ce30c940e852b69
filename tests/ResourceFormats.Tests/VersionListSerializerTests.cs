/*
 * Checks VersionListSerializer by writing lists, damaging some of the bytes at known places and
 * reading them back. Sample supplies the common list, and the Refused helpers return the message
 * of the InvalidDataException that Read must throw. Several tests compute byte offsets from the
 * written layout, so a change to the format or to Sample's version text means recalculating them.
 */
using System.Buffers.Binary;

namespace ResourceFormats.Tests;

public sealed class VersionListSerializerTests
{
    /// <summary>
    /// Builds a fresh list per call. Lang exists in two variants under one asset entry, and only
    /// its "en" variant is in a second group, which gives the group table two names.
    /// </summary>
    private static VersionList Sample() => new("1.2.3", 7,
    [
        TestLists.Resource("Hall/Hotfix", null, "Hall", ("Assets/Hotfix/Hall.Hotfix.dll.bytes", [1, 2, 3])).Entry,
        TestLists.Resource("Lang", "en", "Hall", ("Assets/Lang/hello.txt", "hello"u8.ToArray())).Entry with { Groups = ["Hall", "Game"] },
        TestLists.Resource("Lang", "id", "Hall", ("Assets/Lang/hello.txt", "halo"u8.ToArray())).Entry,
    ],
    [new AssetEntry("Assets/Hotfix/Hall.Hotfix.dll.bytes", "Hall/Hotfix"), new AssetEntry("Assets/Lang/hello.txt", "Lang")]);

    [Fact]
    public void A_list_reads_back_as_written()
    {
        var list = VersionListSerializer.Read(VersionListSerializer.Write(Sample()));
        Assert.Equal(("1.2.3", 7), (list.ApplicableGameVersion, list.InternalResourceVersion));
        // Entries are compared as tuples with the hash as hex and the groups joined, because
        // default equality would compare the arrays and lists by reference.
        Assert.Equal(Sample().Resources.Select(r => (r.FullName, r.Length, r.Crc32, r.CompressedLength, r.CompressedCrc32, Convert.ToHexString(r.Sha256), string.Join(",", r.Groups))),
            list.Resources.Select(r => (r.FullName, r.Length, r.Crc32, r.CompressedLength, r.CompressedCrc32, Convert.ToHexString(r.Sha256), string.Join(",", r.Groups))));
        Assert.Equal("Lang.id", list.FindResourceOfAsset("Assets/Lang/hello.txt", "id")!.FullName);
        // Hall/Hotfix has no variant, so it is found even when "id" is asked for; Lang has only
        // "en" and "id", so "fr" below finds nothing.
        Assert.Equal("Hall/Hotfix", list.FindResourceOfAsset("Assets/Hotfix/Hall.Hotfix.dll.bytes", "id")!.FullName);
        Assert.Null(list.FindResourceOfAsset("Assets/Lang/hello.txt", "fr"));
    }

    [Fact]
    public void Every_truncation_and_every_flipped_byte_is_a_clear_error_or_a_list()
    {
        byte[] good = VersionListSerializer.Write(Sample());
        // No proper prefix may read as a list, the empty one included.
        for (int n = 0; n < good.Length; n++) Assert.Throws<InvalidDataException>(() => VersionListSerializer.Read(good.AsSpan(0, n)));
        for (int i = 0; i < good.Length; i++)
        {
            byte[] bad = (byte[])good.Clone();
            // XOR with a non-zero constant changes the byte every time. The result may still be a
            // readable list, so only an exception of another type fails.
            bad[i] ^= 0xA5;
            try { VersionListSerializer.Read(bad); }
            catch (InvalidDataException) { }
        }
    }

    public static TheoryData<string, string> Hostile => new()
    {
        { "../evil", "Unsafe resource name '../evil'" },
        { "/abs", "Unsafe resource name '/abs'" },
        { "a\\b", "Unsafe resource name 'a\\b'" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_resource_name_is_refused(string name, string message)
    {
        var list = new VersionList("1", 1, [Sample().Resources[0] with { Name = name }], []);
        var e = Assert.Throws<InvalidDataException>(() => VersionListSerializer.Read(VersionListSerializer.Write(list)));
        Assert.Equal(message + ".", e.Message);
    }

    [Fact]
    public void Lists_that_lie_about_their_content_are_refused()
    {
        var r = Sample().Resources[0];
        Assert.Contains("listed twice", Refused(new VersionList("1", 1, [r, r], [])));
        Assert.Contains("Unsafe asset name", Refused(new VersionList("1", 1, [r], [new AssetEntry("../x", r.Name)])));
        // Its file would land on the stored list itself.
        Assert.Contains("is reserved", Refused(new VersionList("1", 1, [r with { Name = "VersionList", Variant = null }], [])));
        byte[] good = VersionListSerializer.Write(Sample());
        Assert.Contains("trailing", Refused([.. good, 0]));
        // The offset used below is 4 + 1 + 2 + 5 + 4 = 16; the 5 is the length of "1.2.3",
        // preceded by its two-byte length.
        byte[] hugeCount = (byte[])good.Clone();
        // The group count follows magic, format, the game version text and the resource version.
        BinaryPrimitives.WriteInt32LittleEndian(hugeCount.AsSpan(4 + 1 + 2 + 5 + 4), int.MaxValue);
        Assert.Contains("does not fit", Refused(hugeCount));
        // Group tables the writer never makes: they would be merged or dropped on the next write. The second was
        // found by the random-input property (seed btzYtDEl-Yn1).
        byte[] groupTwice = (byte[])good.Clone();
        "Hall"u8.CopyTo(groupTwice.AsSpan(groupTwice.AsSpan().IndexOf("Game"u8)));
        // "Game" and "Hall" are both four bytes long, so the overwrite leaves the lengths intact
        // and only duplicates the name.
        Assert.Contains("Group 'Hall' is listed twice", Refused(groupTwice));
        // The asset list is empty so that the bytes end with the asset count, which puts the last
        // group index at Length - 8.
        var lone = new VersionList("1", 1, [r with { Groups = ["Game"] }, Sample().Resources[2] with { Groups = ["Hall"] }], []);
        byte[] unusedGroup = VersionListSerializer.Write(lone);
        // The second resource's only group index (the last four bytes before the asset count) moves from 1 to 0.
        BinaryPrimitives.WriteInt32LittleEndian(unusedGroup.AsSpan(unusedGroup.Length - 8), 0);
        // Both resources now point at index 0, "Game", which leaves "Hall" in the table without a
        // member.
        Assert.Contains("Group 'Hall' holds no resource", Refused(unusedGroup));
    }

    /// <summary>
    /// The list is written before the assertion starts, so the writer has to accept the bad list
    /// and the refusal has to come from Read.
    /// </summary>
    private static string Refused(VersionList list) => Refused(VersionListSerializer.Write(list));

    private static string Refused(byte[] bytes) => Assert.Throws<InvalidDataException>(() => VersionListSerializer.Read(bytes)).Message;
}
