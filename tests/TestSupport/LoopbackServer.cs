using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace TestSupport;

/// <summary>
/// A real HTTP server (Kestrel) on 127.0.0.1 with a port the system picks. Every request goes to one handler,
/// which tests swap as they like; requests are counted and their paths and queries recorded.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable, IDisposable
{
    private readonly List<string> _requests = new();
    private WebApplication _app = null!;

    private LoopbackServer(RequestDelegate handler) => Handler = handler;

    /// <summary>The handler that answers every request.</summary>
    public RequestDelegate Handler { get; set; }

    /// <summary>"http://127.0.0.1:port" without a trailing slash.</summary>
    public string BaseAddress { get; private set; } = "";

    /// <summary>"127.0.0.1:port".</summary>
    public string Authority => new Uri(BaseAddress).Authority;

    /// <summary>Path and query of each request so far, in arrival order.</summary>
    public IReadOnlyList<string> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    public static LoopbackServer Start(RequestDelegate? handler = null)
    {
        var server = new LoopbackServer(handler ?? (c => { c.Response.StatusCode = 404; return Task.CompletedTask; }));
        (server._app, server.BaseAddress) = LoopbackHost.Start(server.HandleAsync);
        return server;
    }

    /// <summary>Forgets the recorded requests.</summary>
    public void ClearRequests()
    {
        lock (_requests) _requests.Clear();
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private async Task HandleAsync(HttpContext context)
    {
        lock (_requests)
            _requests.Add(context.Request.Path + context.Request.QueryString);
        await Handler(context);
    }
}
