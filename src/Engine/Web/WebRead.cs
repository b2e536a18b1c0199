using System.Collections;

namespace Engine;

/// <summary>
/// One GET for a routine to yield, the way it yields blocking work: the request is sent in the step that yields
/// the read and looked at once per frame while it runs; afterwards the read holds the body's bytes and text, or
/// why there is none. A request that is done when first looked at (a small file, read within its send) lets the
/// routine go on in the same frame. The body is bounded by the request itself, which stops at the first byte
/// beyond the limit. A read with no total time-out, or one longer than the low-speed window, also fails once the
/// transfer stays below the <see cref="LowSpeedLimit"/> floor for a whole window, measured on <see cref="App.Clock"/>
/// from frame to frame. Disposing the read while it runs (as a stopped routine does) releases the request; a read
/// that has ended keeps its outcome.
/// </summary>
public sealed class WebRead : IEnumerator, IDisposable
{
    private readonly LowSpeedLimit? _lowSpeed;
    private bool _started;

    /// <summary>A GET of <paramref name="url"/>; see <see cref="WebRead(WebRequest, int, long)"/>.</summary>
    public WebRead(string url, int timeoutSeconds = 0, long maxBodyBytes = long.MaxValue)
        : this(WebRequest.Get(url), timeoutSeconds, maxBodyBytes)
    {
    }

    /// <summary>
    /// Reads with a request not yet sent (a <see cref="BundleRequest"/>, say), with a total time-out in seconds (0 for
    /// none) and the largest body accepted.
    /// </summary>
    public WebRead(WebRequest request, int timeoutSeconds = 0, long maxBodyBytes = long.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentOutOfRangeException.ThrowIfNegative(timeoutSeconds);
        Request = request;
        request.TimeoutSeconds = timeoutSeconds;
        request.MaxBodyBytes = maxBodyBytes;
        // A total time-out within the floor's window ends a trickle first; without one, only the floor does.
        if (timeoutSeconds == 0 || timeoutSeconds > LowSpeedLimit.DefaultSeconds)
            _lowSpeed = new LowSpeedLimit();
    }

    /// <summary>The request: its response code, result, final address and byte count stay readable after the read.</summary>
    public WebRequest Request { get; }

    /// <summary>
    /// Asked once per frame while the request runs, with the bytes received so far. A text that it returns aborts
    /// the request and becomes the read's <see cref="Error"/>, with <see cref="WebReadFailure.Stopped"/>.
    /// </summary>
    public Func<long, string?>? Watch { get; init; }

    /// <summary>True once the read has ended, whatever its outcome.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Why there is no body; <see cref="WebReadFailure.None"/> after a success.</summary>
    public WebReadFailure Failure { get; private set; }

    /// <summary>True once the request has succeeded within the limit.</summary>
    public bool Succeeded => IsDone && Failure == WebReadFailure.None;

    /// <summary>
    /// The failure's text once the read failed: the request's error text, the low-speed floor's, the watch's, or
    /// what refused the send. Null after a success.
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>The body after a success: the request's own array, not a copy; null otherwise.</summary>
    public byte[]? Bytes => Succeeded ? Request.Bytes : null;

    /// <summary>The body as text after a success, in the response's charset (UTF-8 when it names none); null otherwise.</summary>
    public string? Text => Succeeded ? Request.Text : null;

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext()
    {
        if (IsDone)
            return false;
        if (!_started)
        {
            _started = true;
            try
            {
                Request.Send();
            }
            catch (Exception ex)
            {
                End(WebReadFailure.NotSent, ex.Message);
                return false;
            }
        }
        if (Request.IsDone)
        {
            EndWithRequest();
            return false;
        }
        var received = Request.BytesReceived;
        if (Watch?.Invoke(received) is { } stop)
        {
            Request.Abort();
            End(WebReadFailure.Stopped, stop);
            return false;
        }
        // Once the whole declared body is in, what remains is the request's own work on it (a bundle opening), not a transfer.
        if (_lowSpeed is not null && Request.Progress < 1f && _lowSpeed.IsTooSlow(App.Clock.Seconds, received))
        {
            Request.Abort();
            End(WebReadFailure.TooSlow, _lowSpeed.Describe());
            return false;
        }
        return true;
    }

    void IEnumerator.Reset() => throw new NotSupportedException();

    /// <summary>Stops and releases a request that is still running; an ended read keeps its outcome.</summary>
    public void Dispose()
    {
        if (IsDone)
            return;
        Request.Dispose();
        End(WebReadFailure.Request, "Request aborted");
    }

    private void EndWithRequest()
    {
        if (Request.Result == WebRequestResult.Success)
            End(WebReadFailure.None, null);
        else
            End(Request.Result == WebRequestResult.DataProcessingError && Request.BodyTooLarge ? WebReadFailure.TooLarge : WebReadFailure.Request, Request.Error ?? "");
    }

    private void End(WebReadFailure failure, string? error)
    {
        IsDone = true;
        Failure = failure;
        Error = error;
    }
}
