namespace Engine;

/// <summary>The pending send of a <see cref="WebRequest"/>; a routine yields it to wait for the request.</summary>
public sealed class WebRequestOperation : IAsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    /// <summary>The request being sent.</summary>
    public WebRequest Request { get; }

    /// <inheritdoc/>
    public bool IsDone => Request.IsDone;

    /// <inheritdoc/>
    public float Progress => Request.Progress;
}
