namespace Engine;

/// <summary>
/// A body as it arrives, in about its own size: one array of the expected length when that length is known and
/// trusted, otherwise chunks that grow with the body and are joined once at its end. Reads go straight into the
/// array or chunk, never through a buffer of their own, and never more than one byte past the limit, so that the
/// first byte beyond it is the last one read.
/// </summary>
internal sealed class BodyBuffer
{
    private const int FirstChunkBytes = 16 * 1024;
    private const int MaxChunkBytes = 4 << 20;

    private readonly long _limit;
    private readonly long _expected;
    private readonly List<byte[]> _full = new();
    private byte[] _chunk;
    private int _used;

    /// <param name="expected">The length to read into one array, or -1; a length past the limit counts as unknown.</param>
    /// <param name="limit">The largest body kept; a body can never be longer than the largest array.</param>
    public BodyBuffer(long expected, long limit)
    {
        _limit = Math.Min(limit, Array.MaxLength);
        _expected = expected >= 0 && expected <= _limit ? expected : -1;
        _chunk = _expected >= 0 ? GC.AllocateUninitializedArray<byte>((int)_expected) : new byte[NextChunkBytes()];
    }

    /// <summary>Bytes read so far.</summary>
    public long Length { get; private set; }

    /// <summary>More bytes have come than the limit allows.</summary>
    public bool Exceeded => Length > _limit;

    /// <summary>True while another read is wanted: the expected length has not been reached and the limit not passed.</summary>
    public bool WantsMore => !Exceeded && (_expected < 0 || Length < _expected);

    /// <summary>Where the next read goes.</summary>
    public Memory<byte> Space()
    {
        if (_used == _chunk.Length)
        {
            _full.Add(_chunk);
            _chunk = new byte[NextChunkBytes()];
            _used = 0;
        }
        var room = _chunk.Length - _used;
        var allowed = _limit - Length;
        if (allowed < room)
            room = (int)allowed + 1;
        return _chunk.AsMemory(_used, room);
    }

    /// <summary>Takes <paramref name="count"/> bytes read into the last <see cref="Space"/>.</summary>
    public void Advance(int count)
    {
        _used += count;
        Length += count;
    }

    /// <summary>The body in one array of its length: the array read into when it is exactly full, else one join.</summary>
    public byte[] ToArray()
    {
        if (_full.Count == 0 && _used == _chunk.Length)
            return _chunk;
        var body = GC.AllocateUninitializedArray<byte>((int)Length);
        var offset = 0;
        foreach (var chunk in _full)
        {
            chunk.CopyTo(body, offset);
            offset += chunk.Length;
        }
        _chunk.AsSpan(0, _used).CopyTo(body.AsSpan(offset));
        _full.Clear();
        return body;
    }

    // Each chunk about as large as the body so far, so that a long body takes few of them; never much past the limit.
    private int NextChunkBytes() => (int)Math.Min(Math.Clamp(Length, FirstChunkBytes, MaxChunkBytes), _limit - Length + 1);
}
