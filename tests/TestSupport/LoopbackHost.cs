using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace TestSupport;

/// <summary>The start-up of every loopback test server: Kestrel on 127.0.0.1 at a port the system picks.</summary>
public static class LoopbackHost
{
    /// <summary>
    /// Starts a server that sends every request to <paramref name="handler"/>, over https with
    /// <paramref name="certificate"/> when one is given. The address is "http(s)://127.0.0.1:port" without a
    /// trailing slash.
    /// </summary>
    public static (WebApplication App, string BaseAddress) Start(RequestDelegate handler, X509Certificate2? certificate = null)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            // Tests throttle and stall bodies on purpose; Kestrel must not drop a slow answer for them.
            o.Limits.MinResponseDataRate = null;
            if (certificate is not null)
                o.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate));
        });
        if (certificate is null)
            builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.Run(handler);
        app.StartAsync().GetAwaiter().GetResult();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return (app, addresses.First().TrimEnd('/'));
    }
}
