using Microsoft.AspNetCore.Http;

namespace RangeServing;

/// <summary>
/// Writes a file answer by hand so that it can go wrong in the ways <see cref="RangeFaults"/> names. A correct
/// answer does not come here: ASP.NET Core's own range processing (enableRangeProcessing) serves it.
/// </summary>
public static class FaultyRangeWriter
{
    private const int BufferSize = 64 * 1024;
    private static readonly TimeSpan s_cutDelay = TimeSpan.FromMilliseconds(100);

    /// <summary>Answers a GET or HEAD with <paramref name="source"/> (seekable, read from its start), wrongly as told.</summary>
    public static async Task WriteAsync(HttpContext context, Stream source, string contentType, RangeFaults faults)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(faults);
        var response = context.Response;
        var length = source.Length;
        var range = faults.IgnoreRange ? ByteRange.Whole(length) : ByteRange.Parse(context.Request.Headers.Range.ToString(), length);
        if (range.Unsatisfiable)
        {
            response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            response.Headers.ContentRange = "bytes */" + length;
            return;
        }
        response.StatusCode = range.Partial ? StatusCodes.Status206PartialContent : StatusCodes.Status200OK;
        response.ContentType = contentType;
        response.Headers.AcceptRanges = "bytes";
        var contentRange = faults.ContentRange is { } wrongRange ? wrongRange(range) : range.ContentRange;
        if (contentRange is not null)
            response.Headers.ContentRange = contentRange;

        var send = range.Count;
        if (faults.DeclaredLength is { } declared)
        {
            response.ContentLength = declared;
            // Kestrel refuses to write past a declared length.
            send = Math.Min(send, declared);
        }
        else if (!faults.Unsized && !faults.ExtraByte)
        {
            response.ContentLength = range.Count;
        }
        if (HttpMethods.IsHead(context.Request.Method))
            return;

        var stop = faults.CutAfter ?? faults.StallAfter;
        var sent = stop is null ? send : Math.Clamp(stop(range.Count), 0, send);
        await CopyAsync(source, range.Start, sent, faults.Corrupt ? range.Count / 2 : -1, response.Body, context.RequestAborted);

        if (faults.ExtraByte)
            await response.Body.WriteAsync(new byte[] { 0x5a }, context.RequestAborted);
        if (faults.CutAfter is not null && sent < send)
        {
            await response.Body.FlushAsync(context.RequestAborted);
            // Aborting drops whatever Kestrel has not yet handed to the socket; give the flushed bytes time to leave.
            await Task.Delay(s_cutDelay, context.RequestAborted);
            context.Abort();
        }
        else if (faults.StallAfter is not null)
        {
            await response.Body.FlushAsync(context.RequestAborted);
            await (faults.StallUntil ?? (c => Task.Delay(Timeout.Infinite, c.RequestAborted)))(context);
        }
    }

    private static async Task CopyAsync(Stream source, long start, long count, long corruptAt, Stream body, CancellationToken cancel)
    {
        source.Position = start;
        var buffer = new byte[(int)Math.Clamp(count, 1, BufferSize)];
        long sent = 0;
        while (sent < count)
        {
            var read = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count - sent)), cancel);
            if (read == 0)
                throw new EndOfStreamException($"The file ended {count - sent} bytes early.");
            if (corruptAt >= sent && corruptAt < sent + read)
                buffer[corruptAt - sent] ^= 0xff;
            await body.WriteAsync(buffer.AsMemory(0, read), cancel);
            sent += read;
        }
    }
}
