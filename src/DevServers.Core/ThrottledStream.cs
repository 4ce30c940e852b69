/*
 * Slows a response by sending it in small pieces and pausing whenever the total sent runs ahead of
 * the rate. The schedule counts from the stream's construction, not from each write, so time lost
 * in a slow write is made up by later pieces going out without a pause.
 */
namespace DevServers;

/// <summary>Write-only wrapper that spaces writes out to a byte rate; the inner stream stays owned by the caller.</summary>
internal sealed class ThrottledStream(Stream inner, long bytesPerSecond, CancellationToken aborted) : Stream
{
    /// <summary>Largest piece written at once (bytes), so the rate is smooth.</summary>
    private const int Chunk = 4096;

    private readonly DateTime start = DateTime.UtcNow;
    private long sent;

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // Either token ends a write or a pause, so an aborted request does not sit out its
        // remaining delay.
        using var both = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, aborted);
        while (!buffer.IsEmpty)
        {
            var piece = buffer[..Math.Min(Chunk, buffer.Length)];
            await inner.WriteAsync(piece, both.Token);
            await inner.FlushAsync(both.Token);
            sent += piece.Length;
            buffer = buffer[piece.Length..];
            // When the total is due, less the time elapsed: at 8192 bytes per second the first
            // 4096 are due at 0.5 s, so after 0.1 s the wait is 0.4 s. The cast keeps the fraction
            // that integer division would drop.
            var due = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - (DateTime.UtcNow - start);
            if (due > TimeSpan.Zero) await Task.Delay(due, both.Token);
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>
    /// Blocks the calling thread through the pauses too.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count, default).GetAwaiter().GetResult();
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
    public override void Flush() => inner.Flush();
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
