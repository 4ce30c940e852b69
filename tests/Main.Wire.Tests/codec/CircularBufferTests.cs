/*
 * Tests a byte queue built from 8192-byte chunks and offered as a Stream. Writes append to the
 * last chunk and reads consume from the first, with FirstIndex and LastIndex marking the positions
 * inside them. Emptied chunks go to a cache that later writes draw on. The tests follow these
 * counters across chunk borders, for the synchronous calls and for the async pumps, which move at
 * most one chunk's worth per call.
 */
namespace Main.Wire.Tests.codec;

public class CircularBufferTests
{
    /// <summary>
    /// Values wrap at 256, so Seq(3, 255) is 255, 0, 1. The repeating pattern shows lost or
    /// reordered bytes.
    /// </summary>
    private static byte[] Seq(int n, int start = 0) => Enumerable.Range(start, n).Select(i => (byte)i).ToArray();

    [Fact]
    public void Chunks_fill_to_8192_before_a_new_one_is_added()
    {
        var cb = new CircularBuffer();
        Assert.Equal(0, cb.Length);
        Assert.Equal(1, cb.ChunkCount);
        cb.Write(Seq(8192), 0, 8192);
        // An exactly full chunk stays the last one with its index at 8192; the next write is what
        // adds a second.
        Assert.Equal((1, 8192, 8192L), (cb.ChunkCount, cb.LastIndex, cb.Length));
        cb.Write(new byte[] { 0xEE }, 0, 1);
        Assert.Equal((2, 8193L), (cb.ChunkCount, cb.Length));

        var into = new byte[8192];
        Assert.Equal(8192, cb.Read(into, 0, 8192));
        Assert.Equal(Seq(8192), into);
        // Reading the first chunk to its end moves it to the cache and starts the next at index 0.
        Assert.Equal((1, 0, 1L), (cb.ChunkCount, cb.FirstIndex, cb.Length));
        Assert.Equal(1, cb.CachedChunks);
    }

    [Fact]
    public void Read_takes_at_most_length_and_keeps_order_across_chunks()
    {
        var cb = new CircularBuffer();
        var data = Seq(20000, 3);
        cb.Write(data, 0, 7000);
        // Starts in the middle of a chunk and crosses two borders, at 8192 and 16384, so one call
        // has to split its data.
        cb.Write(data, 7000, 13000);
        var into = new byte[30000];
        Assert.Equal(20000, cb.Read(into, 0, 30000));
        Assert.Equal(data, into[..20000]);
        Assert.Equal(0, cb.Length);
        // An empty queue returns 0 at once and does not wait for data.
        Assert.Equal(0, cb.Read(into, 0, 10));
    }

    [Fact]
    public void Too_small_target_fails_before_consuming()
    {
        var cb = new CircularBuffer();
        cb.Write(Seq(20), 0, 20);
        // Offset 5 plus count 6 needs 11 bytes and the array has 10. The message lists length,
        // offset and count in that order and is compared letter by letter.
        var ex = Assert.Throws<ArgumentException>(() => cb.Read(new byte[10], 5, 6));
        Assert.Equal("bufferList length < coutn, buffer length: 10 5 6", ex.Message);
        Assert.Equal(20, cb.Length);
    }

    [Fact]
    public void Zero_write_changes_nothing_and_recycled_chunks_are_reused()
    {
        var cb = new CircularBuffer();
        cb.Write(Seq(10), 0, 0);
        Assert.Equal(0, cb.Length);
        cb.Write(new byte[8192 * 2], 0, 8192 * 2);
        var sink = new byte[8192 * 2];
        Assert.Equal(8192 * 2, cb.Read(sink, 0, 8192 * 2));
        Assert.Equal(0, cb.Length);
        // The empty queue restarts from the cache: no new chunk.
        int cached = cb.CachedChunks;
        cb.Write(Seq(100), 0, 100);
        // Only the difference is checked: one chunk leaves the cache to hold the new bytes.
        Assert.Equal(cached - 1, cb.CachedChunks);
        Assert.Equal(100, cb.Length);
        Assert.Equal(0, cb.First[0]);
    }

    [Fact]
    public void Stream_surface()
    {
        var cb = new CircularBuffer();
        Assert.True(cb.CanRead);
        Assert.True(cb.CanWrite);
        Assert.False(cb.CanSeek);
        cb.Position = 42;
        Assert.Equal(42, cb.Position);
        // Assert.Throws wants exactly NotImplementedException, so changing these members to
        // NotSupportedException would fail here.
        Assert.Throws<NotImplementedException>(() => cb.Flush());
        Assert.Throws<NotImplementedException>(() => cb.Seek(0, SeekOrigin.Begin));
        Assert.Throws<NotImplementedException>(() => cb.SetLength(1));
    }

    [Fact]
    public async Task Async_pumps_move_one_chunk_piece_at_a_time()
    {
        var cb = new CircularBuffer();
        var source = new MemoryStream(Seq(10000));
        Assert.Equal(8192, await cb.ReadFromAsync(source));
        // Differs from Write, which leaves a full chunk in last place: the pump adds an empty one
        // straight away, so its next read has room.
        Assert.Equal((2, 0), (cb.ChunkCount, cb.LastIndex)); // full chunk: a new one was added
        Assert.Equal(1808, await cb.ReadFromAsync(source));
        Assert.Equal(0, await cb.ReadFromAsync(source)); // end of stream
        Assert.Equal(10000, cb.Length);

        var sink = new MemoryStream();
        await cb.WriteToAsync(sink);
        // One call sends just the first chunk; the remaining 1808 bytes need a second call.
        Assert.Equal(8192, sink.Length);
        Assert.Equal(0, cb.FirstIndex);
        await cb.WriteToAsync(sink);
        Assert.Equal(Seq(10000), sink.ToArray());
        Assert.Equal(0, cb.Length);
    }
}
