
/*
 * These tests check that ResourcePatch.Create and ResourcePatch.Apply are inverses, that a patch
 * stays small when the versions share content, and that Apply refuses input that doesn't fit.
 * Contents are pseudo-random from fixed seeds, so each run sees the same data.
 */
namespace ResourceFormats.Tests;

public sealed class ResourcePatchTests
{
    private static byte[] Bytes(int length, int seed)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }

    public static TheoryData<string, byte[], byte[]> Pairs()
    {
        byte[] old = Bytes(300_000, 1);
        byte[] edited = (byte[])old.Clone();
        edited.AsSpan(150_000, 20).Fill(7);
        // The last 100,000 old bytes come first, then 5,000 new ones, then the first 200,000 old
        // ones, so shared content sits at other offsets.
        byte[] moved = [.. old.AsSpan(200_000), .. Bytes(5_000, 2), .. old.AsSpan(0, 200_000)];
        return new()
        {
            { "a few bytes changed", old, edited },
            { "halves swapped around new bytes", old, moved },
            { "from nothing", [], Bytes(1_000, 3) },
            { "to nothing", old, [] },
            { "both empty", [], [] },
        };
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_patch_rebuilds_the_new_content_from_the_old(string _, byte[] old, byte[] now)
    {
        byte[] patch = ResourcePatch.Create(old, now);
        // Apply fills a buffer the caller has sized, so the new length must be known beforehand.
        var rebuilt = new byte[now.Length];
        ResourcePatch.Apply(old, patch, rebuilt);
        Assert.Equal(now, rebuilt);
    }

    [Fact]
    public void What_the_versions_share_costs_next_to_nothing()
    {
        byte[] old = Bytes(1_000_000, 4);
        byte[] now = (byte[])old.Clone();
        now.AsSpan(500_000, 100).Fill(1);
        // Random bytes hardly compress, so a patch within 1,000 bytes for 1,000,000 must come from
        // reusing the old content.
        Assert.InRange(ResourcePatch.Create(old, now).Length, 1, 1_000);
    }

    [Fact]
    public void Other_old_bytes_a_damaged_patch_or_another_length_are_refused()
    {
        byte[] old = Bytes(50_000, 5);
        byte[] now = (byte[])old.Clone();
        now[10] ^= 1;
        byte[] patch = ResourcePatch.Create(old, now);

        byte[] otherOld = (byte[])old.Clone();
        // This byte lies far from the edit at index 10, and the XOR is certain to change it.
        otherOld[20_000] ^= 0xFF;
        Assert.Throws<InvalidDataException>(() => ResourcePatch.Apply(otherOld, patch, new byte[now.Length]));
        byte[] damaged = (byte[])patch.Clone();
        damaged[^5] ^= 0x55;
        Assert.Throws<InvalidDataException>(() => ResourcePatch.Apply(old, damaged, new byte[now.Length]));
        Assert.Throws<InvalidDataException>(() => ResourcePatch.Apply(old, patch, new byte[now.Length + 1]));
        Assert.Throws<InvalidDataException>(() => ResourcePatch.Apply(old, patch.AsSpan(0, patch.Length / 2), new byte[now.Length]));
    }
}
