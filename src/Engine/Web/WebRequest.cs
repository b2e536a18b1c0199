using System.Net;
using System.Text;

namespace Engine;

/// <summary>
/// A GET of an http, https or file address, run off the main thread and polled from routines: bytes received
/// so far, abort, time-out in seconds (0 = none), result, response code, error text, final address after
/// redirects, and the body as text or bytes. Dispose releases it at any moment.
/// </summary>
public class WebRequest : IDisposable
{
    private const int BufferSize = 64 * 1024;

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
    /// The largest body kept in memory, in bytes; no limit by default. A longer body is still read, to its end or
    /// until the request is aborted, and counted in <see cref="BytesReceived"/>, but not kept: <see cref="Bytes"/>
    /// and <see cref="Text"/> are then null. Set before <see cref="Send"/>.
    /// </summary>
    public long MaxBodyBytes { get; set; } = long.MaxValue;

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
    /// The body's bytes once done (also for an error status); null when nothing was received, when the body was
    /// longer than <see cref="MaxBodyBytes"/>, or once disposed.
    /// </summary>
    public byte[]? Bytes => _done && !_disposed ? _body : null;

    /// <summary>The character set that the response's content type names, or null.</summary>
    public string? Charset => _charset;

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
                await ReadFileAsync(uri, token).ConfigureAwait(false);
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
        if (response.Content.Headers.ContentLength is long length)
            Interlocked.Exchange(ref _expectedLength, length);
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var body = await ReadAllAsync(stream, token).ConfigureAwait(false);
        _body = body;
        if (!response.IsSuccessStatusCode)
        {
            Finish(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
            return;
        }
        Complete(body);
    }

    private async Task ReadFileAsync(Uri uri, CancellationToken token)
    {
        var path = uri.LocalPath;
        if (!File.Exists(path))
        {
            Finish(WebRequestResult.ConnectionError, $"Cannot open file: {path}");
            return;
        }
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, useAsync: true);
        Interlocked.Exchange(ref _expectedLength, stream.Length);
        var body = await ReadAllAsync(stream, token).ConfigureAwait(false);
        _body = body;
        ResponseCode = 200;
        Complete(body);
    }

    private void Complete(byte[]? body)
    {
        try
        {
            // A body past the caller's limit was not kept; the caller tells that case by the byte count.
            if (body is not null)
                ProcessBody(body);
        }
        catch (Exception ex)
        {
            Finish(WebRequestResult.DataProcessingError, ex.Message);
            return;
        }
        Finish(WebRequestResult.Success, null);
    }

    // Memory follows the bytes that arrive, never the declared length: a header may claim any size. A body past
    // the limit is drained and counted, so the caller sees how much came, but the memory is given back.
    private async Task<byte[]?> ReadAllAsync(Stream stream, CancellationToken token)
    {
        var limit = MaxBodyBytes;
        MemoryStream? memory = new();
        var buffer = new byte[BufferSize];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            Interlocked.Add(ref _bytesReceived, read);
            if (memory is null)
                continue;
            if (memory.Length + read > limit)
            {
                memory.Dispose();
                memory = null;
                continue;
            }
            memory.Write(buffer, 0, read);
        }
        return memory?.ToArray();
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
        // A byte-order mark settles the encoding and is not part of the text; left in, it breaks JSON parsing.
        ReadOnlySpan<byte> bytes = body;
        if (bytes is [0xEF, 0xBB, 0xBF, ..])
            return Encoding.UTF8.GetString(bytes[3..]);
        if (bytes is [0xFF, 0xFE, ..])
            return Encoding.Unicode.GetString(bytes[2..]);
        if (bytes is [0xFE, 0xFF, ..])
            return Encoding.BigEndianUnicode.GetString(bytes[2..]);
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
        return encoding.GetString(body);
    }
}
