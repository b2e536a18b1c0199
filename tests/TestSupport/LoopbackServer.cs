using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace TestSupport;

/// <summary>
/// A real HTTP server (Kestrel) on 127.0.0.1 with a port the system picks. Every request goes to one handler,
/// which tests swap as they like; requests are counted and their paths and queries recorded.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly List<string> _requests = new();

    private LoopbackServer(WebApplication app, RequestDelegate handler)
    {
        _app = app;
        Handler = handler;
    }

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
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Limits.MinResponseDataRate = null);
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new LoopbackServer(app, handler ?? (c => { c.Response.StatusCode = 404; return Task.CompletedTask; }));
        app.Run(async context =>
        {
            lock (server._requests)
                server._requests.Add(context.Request.Path + context.Request.QueryString);
            await server.Handler(context);
        });
        app.StartAsync().GetAwaiter().GetResult();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        server.BaseAddress = addresses.First().TrimEnd('/');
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
}
