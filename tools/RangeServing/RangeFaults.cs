namespace RangeServing;

/// <summary>How one byte-range answer goes wrong on purpose; <see cref="None"/> answers correctly.</summary>
public sealed record RangeFaults
{
    public static readonly RangeFaults None = new();

    /// <summary>Ignores the Range header and sends the whole file with 200.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>The Content-Range header sent for a range, instead of the right one; null leaves the header out.</summary>
    public Func<ByteRange, string?>? ContentRange { get; init; }

    /// <summary>A Content-Length declared instead of the right one; no more bytes than that are sent.</summary>
    public long? DeclaredLength { get; init; }

    /// <summary>Declares no Content-Length and sends exactly the range.</summary>
    public bool Unsized { get; init; }

    /// <summary>Declares no Content-Length and sends one byte more than the range.</summary>
    public bool ExtraByte { get; init; }

    /// <summary>Sends the right number of bytes with the one in the middle of the range changed.</summary>
    public bool Corrupt { get; init; }

    /// <summary>Breaks the connection after this many body bytes (given the range's byte count).</summary>
    public Func<long, long>? CutAfter { get; init; }

    /// <summary>Sends this many body bytes (given the range's byte count), then nothing until <see cref="StallUntil"/> ends.</summary>
    public Func<long, long>? StallAfter { get; init; }

    /// <summary>What a stalled answer waits for; by default until the client goes away.</summary>
    public Func<Microsoft.AspNetCore.Http.HttpContext, Task>? StallUntil { get; init; }
}
