/*
 * Serves one signed code update and writes the package files that lead a launch to it. The
 * constructor signs the manifest before it starts the server, because Answer sends the stored
 * envelope, and it writes serverconfig.json afterwards, because the address is known only once the
 * server runs. Answer then routes requests by path and sends the code in slices.
 */
using System.Security.Cryptography;
using Engine;
using GameClient.CodeHotUpdate;
using Microsoft.AspNetCore.Http;
using TestSupport;

namespace Host.Tests;

/// <summary>
/// The update API and the code server of one launch on a loopback server: the API answers with the code root,
/// which publishes a signed manifest and a code file sent in slow chunks, so the download spans many frames.
/// The package's configuration points at the server and trusts the signing key.
/// </summary>
internal sealed class CodeServer : IDisposable
{
    private readonly LoopbackServer _server;
    private readonly byte[] _code;
    private readonly byte[] _envelope;

    public CodeServer(TestWorld world, byte[] code, long version, int chunks = 40)
    {
        _code = code;
        using var rsa = RSA.Create(2048);
        var manifest = new CodeManifest
        {
            platform = "Android",
            baselineId = "base-1",
            version = version,
            assemblyName = "Fixture.Game.Login",
            entryType = CodePackage.EntryType,
            dll = FileOf(code),
        };
        // Signing takes the private half of the key; bootstrap.json below gets the public half of
        // the same pair, so the two have to come from one RSA instance.
        _envelope = CodePackage.Sign(manifest, rsa.ToXmlString(true));
        _server = LoopbackServer.Start(context => Answer(context, chunks));

        world.Package("serverconfig.json", $$"""{"GLOBAL_SERVER_ADDRESS":"{{_server.Authority}}"}""");
        world.Package("updateserver.json", """{"apiPath":"/api/update","channel":"release","timeoutSeconds":5,"retryCount":1}""");
        // The bytes need not be a real assembly, but the packaged manifest below carries their
        // true hashes and size, so manifest and file agree.
        var baseline = "baseline code that is never loaded"u8.ToArray();
        world.Package("Code/bootstrap.json", RecordJson.Write(new CodeBootstrapConfig
        {
            platform = "Android",
            baselineId = "base-1",
            publicKeyXml = rsa.ToXmlString(false),
            aotMetadata = new(),
        }));
        world.Package("Code/" + CodePackage.ManifestName, RecordJson.Write(new CodeManifest
        {
            platform = "Android",
            baselineId = "base-1",
            version = 1,
            dll = FileOf(baseline),
        }, pretty: true));
        world.Package("Code/" + CodePackage.DllName, baseline);
    }

    public IReadOnlyList<string> Requests => _server.Requests;

    public void Dispose() => _server.Dispose();

    private static CodeFile FileOf(byte[] bytes) =>
        new() { path = CodePackage.DllName, sha256 = CodePackage.Hash(bytes), md5 = CodePackage.Md5(bytes), size = bytes.Length };

    private async Task Answer(HttpContext context, int chunks)
    {
        // Path leaves out the query string, so a code request with "?sha256=..." still matches its
        // route.
        var path = context.Request.Path.Value;
        if (path == "/api/update")
        {
            var root = _server.BaseAddress;
            await context.Response.WriteAsync($$"""{"schemaVersion":1,"platform":"android","resourceRoots":["{{root}}/res/"],"codeRoot":"{{root}}/code/"}""");
        }
        else if (path == "/code/" + CodePackage.ManifestName)
        {
            await context.Response.Body.WriteAsync(_envelope);
        }
        else if (path == "/code/" + CodePackage.DllName)
        {
            context.Response.ContentLength = _code.Length;
            // Rounds up, so chunks is an upper bound: 1001 bytes in 40 chunks give slices of 26
            // bytes, sent in 39 writes. Empty code gives size 0, but then the loop does not run.
            var size = (_code.Length + chunks - 1) / chunks;
            for (var offset = 0; offset < _code.Length; offset += size)
            {
                await context.Response.Body.WriteAsync(_code.AsMemory(offset, Math.Min(size, _code.Length - offset)));
                // Without the flush, slices could collect in a buffer and arrive together, which
                // would undo the delay.
                await context.Response.Body.FlushAsync();
                await Task.Delay(10);
            }
        }
        else
        {
            context.Response.StatusCode = 404;
        }
    }
}
