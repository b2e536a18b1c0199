/*
 * Builds a middleware that logs a line per request and counts the body bytes on their way out. It
 * puts a CountingStream in front of the response body, runs the rest of the pipeline, then
 * restores the body and writes the line from the count, the status and the elapsed time. It has to
 * be registered ahead of the middleware whose answers it should log, since it covers just what
 * runs inside next.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// One line per answer, written when the answer has ended: when, what was asked, and what went back, for example
/// "2026-05-01T10:00:00.123Z GET /code/x.dll.bytes?sha256=... bytes=100- -> 206, 39900 bytes, 5012.4 ms".
/// The bytes are those of the body that left, so a cut or abandoned download shows how far it got.
/// </summary>
internal static class RequestLog
{
    public static Func<HttpContext, RequestDelegate, Task> Middleware(TextWriter log)
    {
        // Requests can end on different threads at once; the synchronized wrapper keeps their
        // lines from mixing.
        var output = TextWriter.Synchronized(log);
        return async (context, next) =>
        {
            // The wall clock gives the time stamp; the stopwatch below gives the duration, which a
            // change of the system clock does not distort.
            var started = DateTime.UtcNow;
            var clock = Stopwatch.StartNew();
            var request = context.Request;
            // Empty when the request has no Range header, and then left out of the line.
            var range = request.Headers.Range.ToString();
            var asked = $"{request.Method} {request.Path}{request.QueryString}" + (range.Length > 0 ? " " + range : "");
            var body = context.Response.Body;
            var counted = new CountingStream(body);
            context.Response.Body = counted;
            try
            {
                await next(context);
            }
            finally
            {
                // Runs when next throws as well, so a failed answer is logged too; the exception
                // then goes on to the caller.
                context.Response.Body = body;
                var ended = context.RequestAborted.IsCancellationRequested ? ", connection closed early" : "";
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{started:yyyy-MM-ddTHH:mm:ss.fffZ} {asked} -> {context.Response.StatusCode}, {counted.Written} bytes, {clock.Elapsed.TotalMilliseconds:0.0} ms{ended}"));
            }
        };
    }

    /// <summary>Passes every write on and counts its bytes.</summary>
    private sealed class CountingStream(Stream inner) : Stream
    {
        private long _written;

        public long Written => Interlocked.Read(ref _written);

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            inner.Write(buffer, offset, count);
            // Added after the inner write has returned, so a write that throws does not count.
            Interlocked.Add(ref _written, count);
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await inner.WriteAsync(buffer, cancellationToken);
            Interlocked.Add(ref _written, buffer.Length);
        }

        /// <summary>
        /// Goes through the overload above, which does the counting, so these bytes are added once.
        /// </summary>
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
