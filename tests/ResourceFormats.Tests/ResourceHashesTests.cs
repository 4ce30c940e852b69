
/*
 * Round-trips bytes through ResourceHashes.Compress and Decompress and pins the size limit, slice
 * handling and refusal of input that is not zlib.
 */
namespace ResourceFormats.Tests;

public sealed class ResourceHashesTests
{
    [Fact]
    public void Decompress_gives_the_content_back_and_refuses_more_than_allowed_or_what_is_not_zlib()
    {
        byte[] content = new byte[200_000];
        new Random(5).NextBytes(content);
        byte[] compressed = ResourceHashes.Compress(content);

        Assert.Equal(content, ResourceHashes.Decompress(compressed, content.Length));
        // A slice of a larger buffer is read in place, from its own start.
        byte[] padded = [9, 9, .. compressed, 9];
        Assert.Equal(content, ResourceHashes.Decompress(padded.AsSpan(2, compressed.Length), content.Length));
        // The limit is inclusive: 200,000 bytes pass above, while a limit of 199,999 must throw.
        Assert.Throws<InvalidDataException>(() => ResourceHashes.Decompress(compressed, content.Length - 1));
        // Zero bytes cannot start a zlib stream, whose header must name method 8.
        Assert.Throws<InvalidDataException>(() => ResourceHashes.Decompress(new byte[64], content.Length));
        Assert.Empty(ResourceHashes.Decompress([], 10));
    }
}
