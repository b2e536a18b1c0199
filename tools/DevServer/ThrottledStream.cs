using System.Diagnostics;

namespace DevServer;

/// <summary>
/// A seekable read-only file stream that hands out its bytes no faster than a rate, in small reads, so that the
/// pace shows as a steady stream and not as one burst and a pause.
/// </summary>
internal sealed class ThrottledStream : Stream
{
    private const int ChunkBytes = 16 * 1024;

    private readonly Stream _inner;
    private readonly long _bytesPerSecond;
    private readonly int _chunk;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _handedOut;

    public ThrottledStream(Stream inner, long bytesPerSecond)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytesPerSecond);
        _inner = inner;
        _bytesPerSecond = bytesPerSecond;
        _chunk = (int)Math.Clamp(bytesPerSecond / 10, 256, ChunkBytes);
    }

    public override bool CanRead => true;
    public override bool CanSeek => _inner.CanSeek;
    public override bool CanWrite => false;
    public override long Length => _inner.Length;

    public override long Position
    {
        get => _inner.Position;
        set => _inner.Position = value;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var read = await _inner.ReadAsync(buffer[..Math.Min(buffer.Length, _chunk)], cancellationToken);
        _handedOut += read;
        // Wait before the bytes go out, so that none leaves earlier than the rate allows, the last one included.
        var due = TimeSpan.FromSeconds((double)_handedOut / _bytesPerSecond) - _clock.Elapsed;
        if (due > TimeSpan.Zero)
            await Task.Delay(due, cancellationToken);
        return read;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) =>
        ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override long Seek(long offset, SeekOrigin origin) => _inner.Seek(offset, origin);

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            _inner.Dispose();
        base.Dispose(disposing);
    }
}
