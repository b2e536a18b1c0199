namespace Fixtures;

/// <summary>What a content server does wrong when it answers one request.</summary>
public enum ContentFaultKind
{
    /// <summary>A correct answer: 200, or 206 with the asked range.</summary>
    None,

    /// <summary>Ignores the Range header and sends the whole file with 200.</summary>
    IgnoreRange,

    /// <summary>Sends the given Content-Range text instead of the right one; null leaves the header out.</summary>
    ContentRange,

    /// <summary>Declares the given Content-Length instead of the right one.</summary>
    ContentLength,

    /// <summary>Declares no Content-Length and sends exactly the asked bytes.</summary>
    Unsized,

    /// <summary>Declares no Content-Length and sends one byte more than asked.</summary>
    ExtraByte,

    /// <summary>Sends the right headers and the right number of bytes, one of them changed.</summary>
    Corrupt,

    /// <summary>Sends the right headers, then breaks the connection after the given number of body bytes.</summary>
    Cut,

    /// <summary>Sends the right headers and the given number of body bytes, then sends nothing more until the client gives up or the stall is released.</summary>
    Stall,

    /// <summary>Answers with the given status code and a short text body.</summary>
    Status,
}

/// <summary>One answer of a content server, right or wrong; see <see cref="ContentFaultKind"/>.</summary>
public sealed record ContentFault(ContentFaultKind Kind, long Value = 0, string? Text = null)
{
    public static readonly ContentFault None = new(ContentFaultKind.None);
    public static readonly ContentFault IgnoreRange = new(ContentFaultKind.IgnoreRange);
    public static readonly ContentFault Unsized = new(ContentFaultKind.Unsized);
    public static readonly ContentFault ExtraByte = new(ContentFaultKind.ExtraByte);
    public static readonly ContentFault Corrupt = new(ContentFaultKind.Corrupt);
    public static readonly ContentFault NotFound = Status(404);
    public static readonly ContentFault ServerError = Status(500);

    /// <summary>A Content-Range header of this text; null sends none.</summary>
    public static ContentFault ContentRange(string? text) => new(ContentFaultKind.ContentRange, Text: text);

    /// <summary>A declared Content-Length of this value.</summary>
    public static ContentFault ContentLength(long value) => new(ContentFaultKind.ContentLength, value);

    /// <summary>The connection breaks after this many body bytes.</summary>
    public static ContentFault CutAfter(long bytes) => new(ContentFaultKind.Cut, bytes);

    /// <summary>The body stops after this many bytes and the connection stays open.</summary>
    public static ContentFault StallAfter(long bytes) => new(ContentFaultKind.Stall, bytes);

    /// <summary>An answer with this status code.</summary>
    public static ContentFault Status(int code) => new(ContentFaultKind.Status, code);

    public override string ToString() => Kind switch
    {
        ContentFaultKind.ContentRange => $"ContentRange({Text ?? "none"})",
        ContentFaultKind.ContentLength or ContentFaultKind.Cut or ContentFaultKind.Stall or ContentFaultKind.Status => $"{Kind}({Value})",
        _ => Kind.ToString(),
    };
}
