using Engine;
using GameClient;
using GameClient.CodeHotUpdate;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using RangeServing;

namespace DevServer;

/// <summary>
/// The development server on 127.0.0.1 only: the update API (json and progressive answers), a code root at
/// "/code/" and content roots at "/content/N/" (bundles under "bundles/" + MD5 + "/" + name, with byte ranges,
/// the catalog and the download control). Download controls carry this server's own addresses, so one content
/// build works on any port.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServerOptions _options;
    private readonly Faults _faults;
    private long _codeFileRequests;
    /// <summary>
    /// Starts from the options and can change while the server runs. A request reads it once when
    /// its file answer begins, so a download under way keeps its old rate.
    /// </summary>
    private long _throttle;

    private UpdateServer(WebApplication app, ServerOptions options, Faults faults)
    {
        _app = app;
        _options = options;
        _faults = faults;
        _throttle = options.Throttle;
    }

    /// <summary>Bytes per second for code files and bundles from the next request on; 0 sends at full speed.</summary>
    public long Throttle
    {
        // Request threads read this while another thread may set it, and a plain 64-bit read can
        // be torn on a 32-bit process.
        get => Interlocked.Read(ref _throttle);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Interlocked.Exchange(ref _throttle, value);
        }
    }

    /// <summary>"http://127.0.0.1:port", without a trailing "/".</summary>
    public string BaseAddress { get; private set; } = "";

    /// <summary>"127.0.0.1:port", what "serverconfig.json" names.</summary>
    public string Authority => new Uri(BaseAddress).Authority;

    /// <summary>
    /// Ends in "/", unlike the content root addresses below.
    /// </summary>
    public string CodeRootAddress => BaseAddress + "/code/";

    public string[] ContentRootAddresses => _options.ContentRoots.Select((_, i) => $"{BaseAddress}/content/{i}").ToArray();

    /// <summary>Requests for code files (not manifests) so far.</summary>
    public long CodeFileRequests => Interlocked.Read(ref _codeFileRequests);

    /// <exception cref="ArgumentException">An option is wrong; the message says which.</exception>
    public static async Task<UpdateServer> StartAsync(ServerOptions options, TextWriter? log = null)
    {
        var faults = new Faults(options.Faults);
        // These checks come before the application is built, so a wrong option fails without a
        // port having been opened.
        if (!Directory.Exists(options.CodeRoot))
            throw new ArgumentException($"the code root {options.CodeRoot} does not exist.");
        // Both files are demanded up front because Control reads "control.json" at request time
        // and puts the address of "catalog.json" in its answer.
        foreach (var root in options.ContentRoots)
            if (!File.Exists(Path.Combine(root, "catalog.json")) || !File.Exists(Path.Combine(root, "control.json")))
                throw new ArgumentException($"the content root {root} has no catalog.json and control.json (use the \"content\" folder of `content build`).");
        if (options.Port is < 0 or > 65535)
            throw new ArgumentException($"the port {options.Port} is not between 0 and 65535.");
        if (options.Throttle < 0)
            throw new ArgumentException("the throttle must not be negative.");
        // HandleAsync compares this text with the whole request path, which begins with "/", so a
        // value without one could not match.
        if (!options.ApiPath.StartsWith('/'))
            throw new ArgumentException($"the update API path \"{options.ApiPath}\" must begin with \"/\".");

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Kestrel drops a connection whose response drains below a minimum rate; null turns that
        // off, so slow downloads are not cut by the web server itself.
        builder.WebHost.UseKestrel(o => o.Limits.MinResponseDataRate = null);
        // The address is written as a number because Kestrel can pick a free port (port 0) for an
        // IP address but not for "localhost".
        builder.WebHost.UseUrls($"http://127.0.0.1:{options.Port}");
        var app = builder.Build();
        var server = new UpdateServer(app, options, faults);
        if (log is not null)
            app.Use(RequestLog.Middleware(log));
        // This overload adds the last handler of the pipeline and does not block. The request log
        // must be added before it, since nothing registered after it would run.
        app.Run(server.HandleAsync);
        await app.StartAsync();
        // Read after the start, because with port 0 the real port is known only once the socket is
        // bound.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        // The "/" is trimmed because the other addresses are made by appending "/code/" or
        // "/content/" to this one.
        server.BaseAddress = addresses.First().TrimEnd('/');
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping waits for running answers, and a stalled one might not end by itself, so the
        // wait is limited to two seconds.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            await _app.StopAsync(stop.Token);
        }
        catch (OperationCanceledException)
        {
            // Answers still running (a stalled one, a throttled download) are cut off when the wait ends.
        }
        // Reached after a cancelled stop too, since the exception is swallowed above.
        await _app.DisposeAsync();
    }

    private async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        try
        {
            if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
                await Status(context, 405);
            else if (path == _options.ApiPath)
                await AnswerApiAsync(context);
            else if (path.StartsWith("/code/", StringComparison.Ordinal))
                await AnswerCodeAsync(context, path["/code/".Length..]);
            else if (path.StartsWith("/content/", StringComparison.Ordinal))
                await AnswerContentAsync(context, path["/content/".Length..]);
            else
                await Status(context, 404);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (IOException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The same: the connection broke while the body was being written.
        }
    }

    /// <summary>
    /// Answers in the order faults, query check, format. The json answer works without content
    /// roots; the progressive one needs at least one and otherwise gives 404.
    /// </summary>
    private async Task AnswerApiAsync(HttpContext context)
    {
        if (_faults.Fire("api-down"))
        {
            await Status(context, 503);
            return;
        }
        // Sent with status 200, so the client meets the failure while parsing and not as an HTTP
        // error.
        if (_faults.Fire("api-bad"))
        {
            await Text(context, "this is not JSON", "text/plain");
            return;
        }
        var query = context.Request.Query;
        var format = query["format"].ToString();
        // A missing query value reads as an empty string here, so leaving out the platform or the
        // channel gives 400.
        if (query["platform"].ToString() != UpdateEndpointResolver.Platform || query["channel"].ToString() is not ("release" or "debug"))
        {
            await Status(context, 400);
            return;
        }
        if (format == "json")
        {
            // Without content roots the list still names "/content/0", so it is not empty, though
            // requests below that address get 404.
            await Text(context, RecordJson.Write(new UpdateEndpointData
            {
                schemaVersion = 1,
                platform = UpdateEndpointResolver.Platform,
                resourceRoots = ContentRootAddresses.Length > 0 ? ContentRootAddresses : [BaseAddress + "/content/0"],
                codeRoot = CodeRootAddress,
                progressiveControlUrl = _options.ContentRoots.Count > 0 ? BaseAddress + "/content/0/control.json" : null,
            }), "application/json; charset=utf-8");
        }
        else if (format == "progressive" && _options.ContentRoots.Count > 0)
        {
            // The progressive answer describes the first content root; the others appear in its
            // list of roots.
            await Text(context, RecordJson.Write(Control(0)), "application/json; charset=utf-8");
        }
        else
        {
            await Status(context, 404);
        }
    }

    /// <summary>The content root's download control with this server's addresses in it.</summary>
    private ProgressiveContentControl Control(int root)
    {
        // Read again for each request, so a rebuilt control shows without a restart. The addresses
        // from the file are then replaced, because the build cannot know this server's port.
        var text = File.ReadAllText(Path.Combine(_options.ContentRoots[root], "control.json"), RecordJson.Encoding);
        var control = RecordJson.Read<ProgressiveContentControl>(text) ?? new ProgressiveContentControl();
        control.codeRoot = CodeRootAddress;
        control.resourceRoots = ContentRootAddresses;
        control.catalogUrl = $"{BaseAddress}/content/{root}/catalog.json";
        return control;
    }

    private async Task AnswerCodeAsync(HttpContext context, string name)
    {
        if (_faults.Fire("code-down"))
        {
            await Status(context, 503);
            return;
        }
        // Looked up before counting, so a name that does not exist leaves CodeFileRequests
        // unchanged.
        var file = SafeFile(_options.CodeRoot, name);
        if (file is null)
        {
            await Status(context, 404);
            return;
        }
        // The manifest is exempt from the count, the throttle, byte ranges and the faults below;
        // "code-down" above still hits it.
        var isManifest = name == CodePackage.ManifestName;
        if (!isManifest)
            Interlocked.Increment(ref _codeFileRequests);
        // Asked after the count, so an answer made missing on purpose is still counted as a
        // request.
        if (!isManifest && _faults.Fire("code-missing"))
        {
            await Status(context, 404);
            return;
        }
        // The second corrupt switch is asked only if the first did not fire, so "code-corrupt"
        // does not touch "code-corrupt-once".
        var wrong = isManifest ? Misbehaviour.None : new Misbehaviour
        {
            Corrupt = _faults.Fire("code-corrupt") || _faults.Fire("code-corrupt-once"),
            Cut = _faults.Fire("code-cut-once"),
        };
        await SendFileAsync(context, file, "application/octet-stream", isManifest ? 0 : Throttle, wrong, ranges: !isManifest);
    }

    /// <summary>
    /// Splits the rest of the path at its first "/": "1/bundles/ab/x.pck" gives content root 1 and
    /// the relative path "bundles/ab/x.pck".
    /// </summary>
    private async Task AnswerContentAsync(HttpContext context, string rest)
    {
        if (_faults.Fire("content-down"))
        {
            await Status(context, 503);
            return;
        }
        var slash = rest.IndexOf('/');
        // A slash position of -1 means there is no file part, and 0 means the number is missing.
        // NumberStyles.None accepts digits alone, so "-1" or " 1" fails and the index cannot be
        // negative.
        if (slash <= 0 || !int.TryParse(rest.AsSpan(0, slash), System.Globalization.NumberStyles.None, null, out var index) || index >= _options.ContentRoots.Count)
        {
            await Status(context, 404);
            return;
        }
        var relative = rest[(slash + 1)..];
        // Built by Control instead of sent from disk, so that it carries this server's addresses.
        if (relative == "control.json")
        {
            await Text(context, RecordJson.Write(Control(index)), "application/json; charset=utf-8");
            return;
        }
        var file = SafeFile(_options.ContentRoots[index], relative);
        if (file is null)
        {
            await Status(context, 404);
            return;
        }
        var bundle = relative.StartsWith("bundles/", StringComparison.Ordinal);
        // The initializer asks all of these switches for each bundle answer, so several faults can
        // meet in one. The catalog and other files outside "bundles/" are sent without faults or
        // throttle.
        var wrong = !bundle ? Misbehaviour.None : new Misbehaviour
        {
            Corrupt = _faults.Fire("bundle-corrupt-once"),
            Cut = _faults.Fire("bundle-cut-once"),
            Stall = _faults.Fire("bundle-stall-once"),
            Unsized = _faults.Fire("bundle-unsized"),
            ExtraByte = _faults.Fire("bundle-extra-byte-once"),
            BadRange = _faults.Fire("bundle-bad-range-once"),
            IgnoreRange = _faults.Has("bundle-ignore-range"),
        };
        await SendFileAsync(context, file, bundle ? "application/octet-stream" : "application/json; charset=utf-8",
            bundle ? Throttle : 0, wrong, ranges: true);
    }

    /// <summary>The file at a relative path inside a root, or null: nothing outside the root is ever served.</summary>
    private static string? SafeFile(string root, string relative)
    {
        // A leading "/" must be refused because Path.Combine drops the root when its second part
        // is absolute. A backslash is a separator on Windows and would slip past the split below.
        if (relative.Length == 0 || relative.Contains('\\') || relative.Contains('\0') || relative.StartsWith('/'))
            return null;
        // Refuses "a//b", "./a", "../a" and a trailing "/", so each file has one accepted
        // spelling.
        if (relative.Split('/').Any(s => s is "" or "." or ".."))
            return null;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        // The closing "/" keeps a sibling folder from passing the prefix test: "/srv/code2/x"
        // begins with "/srv/code" but not with "/srv/code/".
        var top = Path.GetFullPath(root).TrimEnd('/') + "/";
        return full.StartsWith(top, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    private static async Task SendFileAsync(HttpContext context, string file, string contentType, long throttle, Misbehaviour wrong, bool ranges)
    {
        context.Response.Headers.CacheControl = "no-store";
        // A buffer size of 1 turns off FileStream's own buffering. FileShare.Read lets parallel
        // requests open the same file.
        Stream stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        if (throttle > 0)
            stream = new ThrottledStream(stream, throttle);
        // Disposes the outer stream, and a ThrottledStream disposes the file stream inside it.
        await using (stream)
        {
            // Records compare by value, so a Misbehaviour in which no switch fired equals None and
            // takes the ordinary path. As a plain class, this test would send each bundle through
            // the faulty writer.
            if (wrong == Misbehaviour.None)
                await TypedResults.Stream(stream, contentType, enableRangeProcessing: ranges).ExecuteAsync(context);
            else
                await FaultyRangeWriter.WriteAsync(context, stream, contentType, wrong.ToFaults());
        }
    }

    private static Task Status(HttpContext context, int code)
    {
        // Code and type must be set before the write, because the first body bytes send the
        // headers.
        context.Response.StatusCode = code;
        context.Response.ContentType = "text/plain";
        return context.Response.WriteAsync("status " + code);
    }

    private static Task Text(HttpContext context, string text, string contentType)
    {
        context.Response.ContentType = contentType;
        context.Response.Headers.CacheControl = "no-store";
        return context.Response.WriteAsync(text);
    }

    /// <summary>How one file answer goes wrong on purpose.</summary>
    private sealed record Misbehaviour
    {
        public static readonly Misbehaviour None = new();

        public bool Corrupt { get; init; }
        public bool Cut { get; init; }
        public bool Stall { get; init; }
        public bool Unsized { get; init; }
        public bool ExtraByte { get; init; }
        public bool BadRange { get; init; }
        public bool IgnoreRange { get; init; }

        /// <summary>
        /// Turns the flags into what FaultyRangeWriter takes. Cut and stall happen at half the byte
        /// count, so 1000 bytes stop after 500. BadRange shifts a partial answer's header by one:
        /// start 100, count 50, length 1000 gives "bytes 101-150/1000" instead of "bytes
        /// 100-149/1000"; a full answer gets null.
        /// </summary>
        public RangeFaults ToFaults() => new()
        {
            IgnoreRange = IgnoreRange,
            Corrupt = Corrupt,
            Unsized = Unsized,
            ExtraByte = ExtraByte,
            CutAfter = Cut ? count => count / 2 : null,
            StallAfter = Stall ? count => count / 2 : null,
            ContentRange = BadRange ? r => r.Partial ? $"bytes {r.Start + 1}-{r.Start + r.Count}/{r.Length}" : null : null,
        };
    }
}
