namespace Engine;

/// <summary>
/// A web request whose body is a bundle: once the request succeeds, <see cref="Bundle"/> is the opened bundle.
/// A body that is not a valid bundle ends the request as a data processing error with the reason as its error
/// text. Disposing the request leaves the bundle loaded.
/// </summary>
public sealed class BundleRequest : WebRequest
{
    private volatile Bundle? _bundle;

    private BundleRequest(string url)
        : base(url)
    {
    }

    /// <summary>Makes a GET request for a bundle at an address (usually a file address); call <see cref="WebRequest.Send"/> to start it.</summary>
    public static new BundleRequest Get(string url) => new(url);

    /// <summary>The bundle the request produced; null until it has succeeded, and after any failure.</summary>
    public Bundle? Bundle => Result == WebRequestResult.Success ? _bundle : null;

    /// <inheritdoc/>
    protected override void ProcessBody(byte[] body) => _bundle = Bundle.FromBytes(body, RequestUrl);
}
