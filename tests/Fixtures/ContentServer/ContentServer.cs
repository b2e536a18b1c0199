using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using RangeServing;
using TestSupport;

namespace Fixtures;

/// <summary>
/// A content server on Kestrel at 127.0.0.1 (port picked by the system). It serves bundles under every root
/// at root + "/bundles/" + MD5 + "/" + name with byte ranges, and documents (download controls, catalogs)
/// at fixed paths. Each root, and each document, can be told to answer wrongly (see <see cref="ContentFault"/>).
/// </summary>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    private const string BundlesSegment = "/bundles/";

    private WebApplication _app = null!;
    private readonly Dictionary<string, ContentRoot> _roots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Source> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Document> _documents = new(StringComparer.Ordinal);
    private readonly List<ContentRequest> _requests = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly SemaphoreSlim _stallsStarted = new(0);
    private CancellationTokenSource _stalls = new();

    /// <summary>"http://127.0.0.1:port" without a trailing slash.</summary>
    public string BaseAddress { get; private set; } = "";

    /// <summary>Every request so far, bundles and documents, in arrival order.</summary>
    public IReadOnlyList<ContentRequest> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    /// <summary>The addresses of the roots, in the order they were added.</summary>
    public string[] RootAddresses
    {
        get { lock (_roots) return _roots.Values.Select(r => r.Address).ToArray(); }
    }

    /// <summary>Starts a server with the given roots (path segments such as "r0"); more can be added later.</summary>
    public static ContentServer Start(params string[] roots)
    {
        var server = new ContentServer();
        (server._app, server.BaseAddress) = LoopbackHost.Start(server.HandleAsync);
        foreach (var root in roots)
            server.AddRoot(root);
        return server;
    }

    /// <summary>Adds a root served at BaseAddress + "/" + name.</summary>
    public ContentRoot AddRoot(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Contains('/'))
            throw new ArgumentException("A root name is one path segment.", nameof(name));
        var root = new ContentRoot(name, BaseAddress + "/" + name);
        lock (_roots) _roots.Add(name, root);
        return root;
    }

    /// <summary>The root of this name.</summary>
    public ContentRoot Root(string name)
    {
        lock (_roots) return _roots[name];
    }

    /// <summary>Serves a bundle under every root; returns its MD5 in lower case.</summary>
    public string AddBundle(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        lock (_bundles) _bundles[md5 + "/" + name] = new Source(bytes, null, bytes.Length);
        return md5;
    }

    /// <summary>Serves a file as a bundle under every root without loading it; the MD5 is computed when not given.</summary>
    public string AddBundleFile(string name, string path, string? md5 = null)
    {
        var length = new FileInfo(path).Length;
        if (md5 is null)
        {
            using var file = File.OpenRead(path);
            md5 = Convert.ToHexStringLower(MD5.HashData(file));
        }
        lock (_bundles) _bundles[md5.ToLowerInvariant() + "/" + name] = new Source(null, path, length);
        return md5.ToLowerInvariant();
    }

    /// <summary>Stops serving a bundle (its requests get 404).</summary>
    public void RemoveBundle(string name, string md5)
    {
        lock (_bundles) _bundles.Remove(md5.ToLowerInvariant() + "/" + name);
    }

    /// <summary>Serves a document at a path ("/..."), whatever the query, with an optional fault of its own.</summary>
    public string Publish(string path, string text, ContentFault? fault = null, string contentType = "application/json; charset=utf-8") =>
        Publish(path, Encoding.UTF8.GetBytes(text), fault, contentType);

    /// <summary>Serves a document at a path ("/..."), whatever the query; returns its address.</summary>
    public string Publish(string path, byte[] bytes, ContentFault? fault = null, string contentType = "application/json; charset=utf-8")
    {
        if (!path.StartsWith('/'))
            throw new ArgumentException("A document path begins with \"/\".", nameof(path));
        lock (_documents) _documents[path] = new Document(new Source(bytes, null, bytes.Length), fault ?? ContentFault.None, contentType);
        return BaseAddress + path;
    }

    /// <summary>Stops serving a document.</summary>
    public void Unpublish(string path)
    {
        lock (_documents) _documents.Remove(path);
    }

    /// <summary>Waits until a stalled answer has sent its bytes; false after the time-out.</summary>
    public bool WaitForStall(TimeSpan timeout) => _stallsStarted.Wait(timeout);

    /// <summary>Ends every stall in progress: those answers close their connections.</summary>
    public void ReleaseStalls()
    {
        var previous = Interlocked.Exchange(ref _stalls, new CancellationTokenSource());
        previous.Cancel();
        previous.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
        _stalls.Dispose();
        _stopping.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        var range = context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null;
        var request = new ContentRequest(path + context.Request.QueryString, range);
        lock (_requests) _requests.Add(request);

        if (FindBundle(path, request) is (Source bundle, ContentFault fault))
        {
            await AnswerAsync(context, bundle, fault, "application/octet-stream");
            return;
        }
        Document? document;
        lock (_documents) _documents.TryGetValue(path, out document);
        if (document is null)
        {
            await AnswerAsync(context, null, ContentFault.NotFound, "text/plain");
            return;
        }
        await AnswerAsync(context, document.Source, document.Fault, document.ContentType);
    }

    private (Source, ContentFault)? FindBundle(string path, ContentRequest request)
    {
        var slash = path.IndexOf('/', 1);
        if (slash < 0 || string.CompareOrdinal(path, slash, BundlesSegment, 0, BundlesSegment.Length) != 0)
            return null;
        ContentRoot? root;
        lock (_roots) _roots.TryGetValue(path.Substring(1, slash - 1), out root);
        if (root is null)
            return null;
        var fault = root.Take(request);
        Source? source;
        lock (_bundles) _bundles.TryGetValue(path.Substring(slash + BundlesSegment.Length), out source);
        return source is null ? (new Source(Array.Empty<byte>(), null, 0), fault.Kind == ContentFaultKind.Status ? fault : ContentFault.NotFound) : (source, fault);
    }

    private async Task AnswerAsync(HttpContext context, Source? source, ContentFault fault, string contentType)
    {
        var response = context.Response;
        if (fault.Kind == ContentFaultKind.Status || source is null)
        {
            response.StatusCode = fault.Kind == ContentFaultKind.Status ? (int)fault.Value : 404;
            if (response.StatusCode is not (204 or 304))
            {
                response.ContentType = "text/plain";
                await response.WriteAsync("status " + response.StatusCode);
            }
            return;
        }

        if (fault.Kind == ContentFaultKind.None)
        {
            IResult answer = source.Bytes is { } bytes
                ? TypedResults.Bytes(bytes, contentType, enableRangeProcessing: true)
                : TypedResults.PhysicalFile(source.Path!, contentType, enableRangeProcessing: true);
            await answer.ExecuteAsync(context);
            return;
        }
        await using var stream = source.Bytes is { } content
            ? new MemoryStream(content, writable: false)
            : (Stream)new FileStream(source.Path!, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        await FaultyRangeWriter.WriteAsync(context, stream, contentType, Faults(fault));
    }

    private RangeFaults Faults(ContentFault fault) => fault.Kind switch
    {
        ContentFaultKind.IgnoreRange => new RangeFaults { IgnoreRange = true },
        ContentFaultKind.ContentRange => new RangeFaults { ContentRange = _ => fault.Text },
        ContentFaultKind.ContentLength => new RangeFaults { DeclaredLength = fault.Value },
        ContentFaultKind.Unsized => new RangeFaults { Unsized = true },
        ContentFaultKind.ExtraByte => new RangeFaults { ExtraByte = true },
        ContentFaultKind.Corrupt => new RangeFaults { Corrupt = true },
        ContentFaultKind.Cut => new RangeFaults { CutAfter = _ => fault.Value },
        ContentFaultKind.Stall => new RangeFaults { StallAfter = _ => fault.Value, StallUntil = StallAsync },
        _ => throw new ArgumentOutOfRangeException(nameof(fault), fault, "Not a fault of a file answer."),
    };

    private async Task StallAsync(HttpContext context)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token, Volatile.Read(ref _stalls).Token);
        _stallsStarted.Release();
        try
        {
            await Task.Delay(Timeout.Infinite, stall.Token);
        }
        catch (OperationCanceledException)
        {
        }
        context.Abort();
    }

    private sealed record Source(byte[]? Bytes, string? Path, long Length);

    private sealed record Document(Source Source, ContentFault Fault, string ContentType);
}
