using System.Security.Cryptography;
using Engine;
using GameClient;
using Microsoft.AspNetCore.Http;
using TestSupport;

namespace Update.Tests.Transfer;

/// <summary>
/// A loopback server that serves one bundle under any root at a rate on the app's test clock: it sends
/// <c>chunkBytes</c>, moves the clock on by <c>secondsPerChunk</c>, pauses a moment in real time and goes on, to the
/// end of the body or until the client hangs up. The rate that the client sees is the one on the clock: a client
/// that falls behind meanwhile only finds more bytes waiting, never fewer. Byte ranges are answered as a content
/// server would. After <see cref="HangUpSeconds"/> on the clock the server drops the connection, so that a client
/// without a floor still comes to an end.
/// </summary>
internal sealed class TricklingServer : IDisposable
{
    public const double HangUpSeconds = 300;

    private static readonly TimeSpan s_pause = TimeSpan.FromMilliseconds(2);

    private readonly LoopbackServer _server;
    private readonly ManualClock _clock;
    private readonly byte[] _bytes;
    private readonly int _chunkBytes;
    private readonly double _secondsPerChunk;
    private readonly List<string?> _ranges = new();

    public TricklingServer(ManualClock clock, int size, int chunkBytes, double secondsPerChunk, string name = "ui_login.pck")
    {
        _clock = clock;
        _bytes = RandomNumberGenerator.GetBytes(size);
        _chunkBytes = chunkBytes;
        _secondsPerChunk = secondsPerChunk;
        Bundle = new ProgressiveBundle { name = name, bytes = size, md5 = Convert.ToHexStringLower(MD5.HashData(_bytes)), dependencies = [], assets = [] };
        _server = LoopbackServer.Start(AnswerAsync);
    }

    public ProgressiveBundle Bundle { get; }

    public byte[] Bytes => _bytes;

    /// <summary>Two roots of this server.</summary>
    public string[] Roots => [_server.BaseAddress + "/r0", _server.BaseAddress + "/r1"];

    /// <summary>The Range header of each bundle request, in arrival order (null: none).</summary>
    public IReadOnlyList<string?> Ranges
    {
        get { lock (_ranges) return _ranges.ToArray(); }
    }

    public void Dispose() => _server.Dispose();

    private async Task AnswerAsync(HttpContext context)
    {
        if (!(context.Request.Path.Value ?? "").EndsWith("/bundles/" + Bundle.md5 + "/" + Bundle.name, StringComparison.Ordinal))
        {
            context.Response.StatusCode = 404;
            return;
        }
        var range = context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null;
        lock (_ranges) _ranges.Add(range);
        long start = 0;
        if (range is not null && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
            start = long.Parse(range["bytes=".Length..^1]);
        var response = context.Response;
        response.StatusCode = start > 0 ? 206 : 200;
        response.ContentLength = _bytes.Length - start;
        if (start > 0)
            response.Headers.ContentRange = $"bytes {start}-{_bytes.Length - 1}/{_bytes.Length}";
        try
        {
            var hangUp = _clock.Seconds + HangUpSeconds;
            for (var at = start; at < _bytes.Length; at += _chunkBytes)
            {
                if (_clock.Seconds >= hangUp)
                {
                    context.Abort();
                    return;
                }
                await response.Body.WriteAsync(_bytes.AsMemory((int)at, (int)Math.Min(_chunkBytes, _bytes.Length - at)), context.RequestAborted);
                await response.Body.FlushAsync(context.RequestAborted);
                _clock.Advance(_secondsPerChunk);
                await Task.Delay(s_pause, context.RequestAborted);
            }
        }
        catch (Exception error) when (error is OperationCanceledException or IOException)
        {
            // The client gave up on the body.
        }
    }
}
