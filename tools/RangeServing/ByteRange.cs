namespace RangeServing;

/// <summary>The part of a file that an answer sends: all of it, or the range that the request asked for.</summary>
public readonly record struct ByteRange(long Start, long Count, long Length, bool Partial)
{
    /// <summary>The whole file.</summary>
    public static ByteRange Whole(long length) => new(0, length, length, false);

    /// <summary>
    /// The range of a Range header. Only the forms a resuming client sends count: "bytes=N-" and "bytes=N-M";
    /// anything else is answered in full. A start at or past the end stays partial (and unsatisfiable).
    /// </summary>
    public static ByteRange Parse(string? header, long length)
    {
        var whole = Whole(length);
        if (header is null || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(','))
            return whole;
        var value = header[6..].Trim();
        var dash = value.IndexOf('-');
        if (dash <= 0 || !long.TryParse(value.AsSpan(0, dash), out var start) || start < 0)
            return whole;
        var end = length - 1;
        if (dash < value.Length - 1 && (!long.TryParse(value.AsSpan(dash + 1), out end) || end < start))
            return whole;
        return new ByteRange(start, Math.Max(0, Math.Min(end, length - 1) - start + 1), length, true);
    }

    /// <summary>True for a partial range that starts at or past the end of the file.</summary>
    public bool Unsatisfiable => Partial && Start >= Length;

    /// <summary>The right Content-Range header of a partial answer, else null.</summary>
    public string? ContentRange => Partial ? $"bytes {Start}-{Start + Count - 1}/{Length}" : null;
}
