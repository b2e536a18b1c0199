using System.Net;
using System.Text;

namespace Engine;

/// <summary>
/// A GET of an http, https or file address, run off the main thread and polled from routines: bytes received
/// so far, abort, time-out in seconds (0 = none), a body limit at which it stops itself, result, response code,
/// error text, final address after redirects, and the body as text or bytes. A small file is read at once, in
/// <see cref="Send"/>. Dispose releases it at any moment.
/// </summary>
public class WebRequest : IDisposable
{
    /// <summary>Files up to this size are read within <see cref="Send"/>: from the page cache that takes about a millisecond.</summary>
    public const int InlineFileBytes = 4 << 20;

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _cancel = new();
    private long _bytesReceived;
    private long _expectedLength = -1;
    private volatile bool _done;
    private volatile bool _aborted;
    private bool _sent;
    private bool _disposed;
    private byte[]? _body;
    private string? _charset;
    private string? _text;

    protected WebRequest(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        RequestUrl = url;
        Url = url;
    }

    /// <summary>Makes a GET request for an address; call <see cref="Send"/> to start it.</summary>
    public static WebRequest Get(string url) => new(url);

    /// <summary>The address as requested.</summary>
    public string RequestUrl { get; }

    /// <summary>The address of the response after redirects (the requested one until a response arrives).</summary>
    public string Url { get; private set; }

    /// <summary>Time-out of the whole request in seconds; 0 means none. Set before <see cref="Send"/>.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>
    /// The largest body accepted, in bytes; no limit by default (a body never exceeds the largest array). The
    /// request stops itself at the first byte beyond, or at once when the response declares a longer body, and
    /// ends with <see cref="BodyTooLarge"/> set and no body kept: as a <see cref="WebRequestResult.DataProcessingError"/>,
    /// or as the <see cref="WebRequestResult.ProtocolError"/> of an error status. Set before <see cref="Send"/>.
    /// </summary>
    public long MaxBodyBytes { get; set; } = long.MaxValue;

    /// <summary>True when the request stopped because the body was longer than <see cref="MaxBodyBytes"/>.</summary>
    public bool BodyTooLarge { get; private set; }

    /// <summary>Body bytes received so far; updated while the body streams.</summary>
    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>True once the request has ended, whatever its outcome.</summary>
    public bool IsDone => _done;

    /// <summary>Progress from 0 to 1 when the length is known, else 0 until done.</summary>
    public float Progress => _done ? 1f : Interlocked.Read(ref _expectedLength) is > 0 and var total ? Math.Min(1f, BytesReceived / (float)total) : 0f;

    /// <summary>The outcome; <see cref="WebRequestResult.InProgress"/> until done.</summary>
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status code, 200 for a file that was read, 0 when no response arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The error text, or null when the request succeeded or is still running.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// The body's bytes once done (also for an error status): the one array the body was read into, or joined into
    /// once, not a copy, so a caller may keep it. Null when nothing was received, when the body was longer than
    /// <see cref="MaxBodyBytes"/>, or once disposed.
    /// </summary>
    public byte[]? Bytes => _done && !_disposed ? _body : null;

    /// <summary>
    /// The body's text as UTF-8 bytes once done, read as <see cref="Text"/> reads it: the body's own array (less a
    /// UTF-8 byte-order mark) when the body already is that text, so that a large text is never held as a string as
    /// well; otherwise the decoded text, encoded. Null when <see cref="Text"/> is.
    /// </summary>
    public byte[]? TextBytes
    {
        get
        {
            if (!_done || _disposed || _body is null)
                return null;
            var (encoding, preamble) = TextEncoding(_body, _charset);
            if (encoding.CodePage == Encoding.UTF8.CodePage && System.Text.Unicode.Utf8.IsValid(_body.AsSpan(preamble)))
                return preamble == 0 ? _body : _body[preamble..];
            return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(Text!);
        }
    }

    /// <summary>The body as text in the response's charset (UTF-8 when it names none).</summary>
    public string? Text
    {
        get
        {
            if (!_done || _disposed || _body is null)
                return null;
            return _text ??= DecodeText(_body, _charset);
        }
    }

    /// <summary>Starts the request. A request is sent once.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent)
            throw new InvalidOperationException("The request has already been sent.");
        ArgumentOutOfRangeException.ThrowIfNegative(TimeoutSeconds);
        _sent = true;
        var operation = new WebRequestOperation(this);
        if (!ReadSmallFileAtOnce())
            _ = Task.Run(RunAsync);
        return operation;
    }

    /// <summary>Stops the request; it ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (_done || _aborted)
            return;
        _aborted = true;
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Aborts the request if it is running and releases what it holds.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Abort();
        _body = null;
        _text = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Called on the worker with the body of a successful response before the request is done; an exception makes it a data processing error.</summary>
    protected virtual void ProcessBody(byte[] body) { }

    private async Task RunAsync()
    {
        if (TimeoutSeconds > 0)
            _cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        var token = _cancel.Token;
        try
        {
            if (!Uri.TryCreate(RequestUrl, UriKind.Absolute, out var uri))
            {
                Finish(WebRequestResult.ConnectionError, $"Invalid address: {RequestUrl}");
                return;
            }
            if (uri.IsFile)
                await ReadFileAsync(uri.LocalPath, token).ConfigureAwait(false);
            else if (uri.Scheme is "http" or "https")
                await ReadHttpAsync(uri, token).ConfigureAwait(false);
            else
                Finish(WebRequestResult.ConnectionError, $"Unsupported address scheme: {uri.Scheme}");
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.ConnectionError, _aborted ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException ex)
        {
            Finish(WebRequestResult.ConnectionError, ex.HttpRequestError switch
            {
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                _ => ex.Message,
            });
        }
        catch (IOException ex) when (!token.IsCancellationRequested)
        {
            Finish(WebRequestResult.ConnectionError, ex.Message);
        }
        catch (Exception ex)
        {
            Finish(WebRequestResult.ConnectionError, _aborted ? "Request aborted" : ex.Message);
        }
        finally
        {
            _cancel.Dispose();
        }
    }

    private async Task ReadHttpAsync(Uri uri, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        ResponseCode = (long)response.StatusCode;
        Url = response.RequestMessage?.RequestUri?.AbsoluteUri ?? RequestUrl;
        _charset = response.Content.Headers.ContentType?.CharSet;
        var declared = response.Content.Headers.ContentLength ?? -1;
        if (declared >= 0)
            Interlocked.Exchange(ref _expectedLength, declared);
        if (declared > MaxBodyBytes)
        {
            StopTooLarge(response);
            return;
        }
        // A header may claim any size: the declared length sizes the body's array only within a limit that the
        // caller set, so a lie costs at most what the caller accepted. Otherwise memory follows the bytes that come.
        var body = new BodyBuffer(MaxBodyBytes < long.MaxValue ? declared : -1, MaxBodyBytes);
        await using (var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
        {
            while (body.WantsMore && await stream.ReadAsync(body.Space(), token).ConfigureAwait(false) is var read and > 0)
                Received(body, read);
        }
        if (body.Exceeded)
        {
            StopTooLarge(response);
            return;
        }
        _body = body.ToArray();
        if (!response.IsSuccessStatusCode)
        {
            Finish(WebRequestResult.ProtocolError, StatusText(response));
            return;
        }
        Complete(_body);
    }

    private static string StatusText(HttpResponseMessage response) =>
        $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

    // A small file is read in the step that sends the request, so that a routine looking at it goes on in the
    // same frame instead of waiting one for a read that takes a moment. Larger files are read on the pool.
    private bool ReadSmallFileAtOnce()
    {
        if (!Uri.TryCreate(RequestUrl, UriKind.Absolute, out var uri) || !uri.IsFile)
            return false;
        var file = new FileInfo(uri.LocalPath);
        if (file.Exists && file.Length > InlineFileBytes)
            return false;
        try
        {
            if (OpenFile(uri.LocalPath, useAsync: false) is { } opened)
            {
                using (opened.Stream)
                {
                    while (opened.Body.WantsMore && opened.Stream.Read(opened.Body.Space().Span) is var read and > 0)
                        Received(opened.Body, read);
                }
                EndFile(opened.Body);
            }
        }
        catch (Exception ex)
        {
            Finish(WebRequestResult.ConnectionError, ex.Message);
        }
        finally
        {
            _cancel.Dispose();
        }
        return true;
    }

    private async Task ReadFileAsync(string path, CancellationToken token)
    {
        if (OpenFile(path, useAsync: true) is not { } opened)
            return;
        await using (opened.Stream.ConfigureAwait(false))
        {
            while (opened.Body.WantsMore && await opened.Stream.ReadAsync(opened.Body.Space(), token).ConfigureAwait(false) is var read and > 0)
                Received(opened.Body, read);
        }
        EndFile(opened.Body);
    }

    /// <summary>The file and the array its body goes into; null once the request has ended (no such file, or too long).</summary>
    private (FileStream Stream, BodyBuffer Body)? OpenFile(string path, bool useAsync)
    {
        if (!File.Exists(path))
        {
            Finish(WebRequestResult.ConnectionError, $"Cannot open file: {path}");
            return null;
        }
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, useAsync);
        var length = stream.Length;
        Interlocked.Exchange(ref _expectedLength, length);
        if (length > MaxBodyBytes)
        {
            stream.Dispose();
            StopTooLarge();
            return null;
        }
        return (stream, new BodyBuffer(length, MaxBodyBytes));
    }

    private void EndFile(BodyBuffer body)
    {
        if (body.Exceeded)
        {
            StopTooLarge();
            return;
        }
        _body = body.ToArray();
        ResponseCode = 200;
        Complete(_body);
    }

    private void Received(BodyBuffer body, int count)
    {
        body.Advance(count);
        Interlocked.Add(ref _bytesReceived, count);
    }

    // An error status says more than the size of the page that came with it; either way no body is kept.
    private void StopTooLarge(HttpResponseMessage? response = null)
    {
        BodyTooLarge = true;
        if (response is { IsSuccessStatusCode: false })
            Finish(WebRequestResult.ProtocolError, StatusText(response));
        else
            Finish(WebRequestResult.DataProcessingError, $"Body larger than {MaxBodyBytes} bytes");
    }

    private void Complete(byte[] body)
    {
        try
        {
            ProcessBody(body);
        }
        catch (Exception ex)
        {
            Finish(WebRequestResult.DataProcessingError, ex.Message);
            return;
        }
        Finish(WebRequestResult.Success, null);
    }

    private void Finish(WebRequestResult result, string? error)
    {
        if (_done)
            return;
        Result = result;
        Error = error;
        _done = true;
    }

    private static string DecodeText(byte[] body, string? charset)
    {
        var (encoding, preamble) = TextEncoding(body, charset);
        return encoding.GetString(body, preamble, body.Length - preamble);
    }

    // The body's encoding and the length of the byte-order mark that starts it.
    private static (Encoding Encoding, int Preamble) TextEncoding(ReadOnlySpan<byte> bytes, string? charset)
    {
        // A byte-order mark settles the encoding and is not part of the text; left in, it breaks JSON parsing.
        if (bytes is [0xEF, 0xBB, 0xBF, ..])
            return (Encoding.UTF8, 3);
        if (bytes is [0xFF, 0xFE, ..])
            return (Encoding.Unicode, 2);
        if (bytes is [0xFE, 0xFF, ..])
            return (Encoding.BigEndianUnicode, 2);
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            var name = charset.Trim('"', ' ');
            try
            {
                // Code pages such as gbk or shift_jis are not built in; ask their provider before the built-in set.
                encoding = CodePagesEncodingProvider.Instance.GetEncoding(name) ?? Encoding.GetEncoding(name);
            }
            catch (ArgumentException)
            {
            }
        }
        return (encoding, 0);
    }
}
