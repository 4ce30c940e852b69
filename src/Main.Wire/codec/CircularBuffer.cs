namespace Main;

/// <summary>
/// Unbounded byte queue of recycled 8192-byte chunks, presented as a stream. Owns its chunks;
/// consumed chunks are kept for reuse for the life of the buffer, never freed.
/// </summary>
public class CircularBuffer : Stream
{
    /// <summary>Bytes per chunk.</summary>
    public int ChunkSize = 8192;

    private readonly Queue<byte[]> bufferQueue = new();
    private readonly Queue<byte[]> bufferCache = new();
    private byte[] lastBuffer = null!;

    public CircularBuffer()
    {
        AddLast();
    }

    /// <summary>Write position inside the last chunk, 0..ChunkSize.</summary>
    public int LastIndex { get; set; }

    /// <summary>Read position inside the first chunk, 0..ChunkSize.</summary>
    public int FirstIndex { get; set; }

    /// <summary>Chunks in use; for tests.</summary>
    internal int ChunkCount => bufferQueue.Count;

    /// <summary>Chunks waiting for reuse; for tests.</summary>
    internal int CachedChunks => bufferCache.Count;

    public void AddLast()
    {
        byte[] chunk = bufferCache.Count > 0 ? bufferCache.Dequeue() : new byte[ChunkSize];
        bufferQueue.Enqueue(chunk);
        lastBuffer = chunk;
    }

    public void RemoveFirst() => bufferCache.Enqueue(bufferQueue.Dequeue());

    public byte[] First
    {
        get
        {
            if (bufferQueue.Count == 0)
            {
                RestartEmpty();
            }
            return bufferQueue.Peek();
        }
    }

    public byte[] Last
    {
        get
        {
            if (bufferQueue.Count == 0)
            {
                RestartEmpty();
            }
            return lastBuffer;
        }
    }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length =>
        bufferQueue.Count == 0 ? 0 : LastIndex + (long)ChunkSize * (bufferQueue.Count - 1) - FirstIndex;

    /// <summary>Stored and returned, used for nothing else.</summary>
    public override long Position { get; set; }

    public override void Write(byte[] buffer, int offset, int count)
    {
        if (count <= 0)
        {
            return;
        }
        Write(new ReadOnlySpan<byte>(buffer, offset, count));
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        while (buffer.Length > 0)
        {
            if (LastIndex == ChunkSize || bufferQueue.Count == 0)
            {
                AddLast();
                LastIndex = 0;
            }
            int free = ChunkSize - LastIndex;
            int n = Math.Min(free, buffer.Length);
            buffer[..n].CopyTo(lastBuffer.AsSpan(LastIndex));
            LastIndex += n;
            buffer = buffer[n..];
        }
    }

    /// <summary>Removes up to <paramref name="count"/> bytes into <paramref name="buffer"/> at <paramref name="offset"/>.</summary>
    public override int Read(byte[] buffer, int offset, int count)
    {
        if (buffer.Length < offset + count)
        {
            throw new ArgumentException(
                $"bufferList length < coutn, buffer length: {buffer.Length} {offset} {count}");
        }
        return Read(buffer.AsSpan(offset, count));
    }

    public override int Read(Span<byte> buffer)
    {
        int count = (int)Math.Min(buffer.Length, Length);
        int copied = 0;
        while (copied < count)
        {
            int avail = ChunkSize - FirstIndex;
            int rest = count - copied;
            byte[] first = bufferQueue.Peek();
            if (avail > rest)
            {
                first.AsSpan(FirstIndex, rest).CopyTo(buffer[copied..]);
                FirstIndex += rest;
                copied += rest;
            }
            else
            {
                first.AsSpan(FirstIndex, avail).CopyTo(buffer[copied..]);
                copied += avail;
                FirstIndex = 0;
                RemoveFirst();
            }
        }
        return count;
    }

    /// <summary>Sends the next piece (at most to the end of the first chunk) to <paramref name="stream"/> and consumes it.</summary>
    public async Task WriteToAsync(Stream stream)
    {
        int size = (int)Math.Min(Length, ChunkSize - FirstIndex);
        await stream.WriteAsync(First.AsMemory(FirstIndex, size)).ConfigureAwait(false);
        Consumed(size);
    }

    /// <summary>
    /// <paramref name="count"/> bytes from <see cref="FirstIndex"/> of the first chunk were taken (sent) in place: moves
    /// past them, to the next chunk when the first one is used up.
    /// </summary>
    public void Consumed(int count)
    {
        FirstIndex += count;
        if (FirstIndex == ChunkSize)
        {
            FirstIndex = 0;
            RemoveFirst();
        }
    }

    /// <summary>
    /// <paramref name="count"/> bytes were received in place into the last chunk from <see cref="LastIndex"/>: moves
    /// past them, to a new chunk when the last one is full.
    /// </summary>
    public void Appended(int count)
    {
        LastIndex += count;
        if (LastIndex == ChunkSize)
        {
            AddLast();
            LastIndex = 0;
        }
    }

    /// <summary>Receives into the free part of the last chunk; the result is the byte count (0 at the end).</summary>
    public async Task<int> ReadFromAsync(Stream stream)
    {
        int n = await stream.ReadAsync(Last.AsMemory(LastIndex, ChunkSize - LastIndex)).ConfigureAwait(false);
        if (n <= 0)
        {
            return 0;
        }
        Appended(n);
        return n;
    }

    public override void Flush() => throw new NotImplementedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotImplementedException();

    public override void SetLength(long value) => throw new NotImplementedException();

    private void RestartEmpty()
    {
        AddLast();
        LastIndex = 0;
        FirstIndex = 0;
    }
}
