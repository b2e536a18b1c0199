using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Engine;
using GameClient.CodeHotUpdate;
using Microsoft.AspNetCore.Http;
using TestSupport;

namespace HotUpdate.Tests.Road;

/// <summary>How a code version is put on the code server.</summary>
public enum Signing
{
    Signed,
    Unsigned,
    Bare,
    WrongKey,
}

/// <summary>
/// One installed package and its servers for whole runs of the start-up road: a package folder with the code
/// configuration, manifest and baseline code, the update configuration, and a real loopback server that plays the
/// update API ("/api/update") and the code server ("/code/"). Launches are runs of the road over the same writable
/// folder; <see cref="NextLaunch"/> starts a fresh process state over it.
/// </summary>
internal sealed class LaunchWorld : IDisposable
{
    private static readonly Lazy<(string Private, string Public)> s_key = new(() => NewKey());
    private static readonly Lazy<(string Private, string Public)> s_otherKey = new(() => NewKey());

    private readonly ConcurrentDictionary<string, byte[]> _codeFiles = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<byte[]> _downloadAnswers = new();
    private int _codeDownloads;

    public LaunchWorld()
    {
        World = new TestWorld();
        Server = LoopbackServer.Start(HandleAsync);
        BaselineBytes = FixtureAssemblies.Bytes("Fixture.Entry.Ready");
        Baseline = ManifestOf(1, BaselineBytes);
        Config = new CodeBootstrapConfig
        {
            platform = "Android",
            baselineId = "base-1",
            remoteRoot = "http://127.0.0.1:1/unused/",
            publicKeyXml = PublicKey,
            aotMetadata = new(),
        };
    }

    public static string PrivateKey => s_key.Value.Private;

    public static string PublicKey => s_key.Value.Public;

    public TestWorld World { get; }

    public LoopbackServer Server { get; }

    public CodeBootstrapConfig Config { get; }

    public byte[] BaselineBytes { get; set; }

    public CodeManifest Baseline { get; set; }

    /// <summary>Status the update API answers with; 200 gives the json answer.</summary>
    public int ApiStatus { get; set; } = 200;

    /// <summary>The envelope that "/code/code_manifest.json" serves, or null for 404.</summary>
    public byte[]? ServerEnvelope { get; set; }

    /// <summary>When set, answers the requests for the code server's manifest in place of <see cref="ServerEnvelope"/>.</summary>
    public RequestDelegate? ManifestAnswer { get; set; }

    /// <summary>When set, answers the requests for code files in place of the published bytes.</summary>
    public RequestDelegate? CodeFileAnswer { get; set; }

    /// <summary>Requests for code files so far.</summary>
    public int CodeDownloads => _codeDownloads;

    /// <summary>Progress reports of the last launch.</summary>
    public List<(int Percent, string Text)> Progress { get; } = new();

    public string CodeRoot => Server.BaseAddress + "/code/";

    /// <summary>The network-first code cache of this package.</summary>
    public string CacheFolder => Path.Combine(World.Writable, "Code", Config.baselineId ?? "Android");

    public static CodeManifest ManifestOf(long version, byte[] bytes, string? path = null) => new()
    {
        platform = "Android",
        baselineId = "base-1",
        version = version,
        assemblyName = CodePackage.AssemblyName,
        entryType = CodePackage.EntryType,
        dll = new CodeFile { path = path ?? CodePackage.DllName, sha256 = CodePackage.Hash(bytes), md5 = CodePackage.Md5(bytes), size = bytes.LongLength },
    };

    /// <summary>Writes the package: code configuration, manifest, baseline code and the update configuration.</summary>
    public void WritePackage(bool enabled = true, string? validator = null)
    {
        Config.enabled = enabled;
        World.Package("Code/bootstrap.json", RecordJson.Write(Config, pretty: true));
        World.Package("Code/" + CodePackage.ManifestName, RecordJson.WriteBytes(Baseline, pretty: true));
        World.Package("Code/" + Baseline.dll!.path, BaselineBytes);
        if (validator is not null)
            World.Package("Code/Game.CodeUpdate.Validation.dll.bytes", FixtureAssemblies.Bytes(validator));
        World.Package("serverconfig.json", "{\"GLOBAL_SERVER_ADDRESS\":\"" + Server.Authority + "\"}");
        World.Package("updateserver.json", "{\"apiPath\":\"/api/update\",\"channel\":\"release\",\"timeoutSeconds\":3,\"retryCount\":1}");
    }

    /// <summary>Puts a version on the code server: its manifest in the given form and its code file.</summary>
    public CodeManifest Publish(long version, byte[] bytes, Signing signing = Signing.Signed)
    {
        var manifest = ManifestOf(version, bytes);
        ServerEnvelope = signing switch
        {
            Signing.Signed => CodePackage.Sign(manifest, PrivateKey),
            Signing.WrongKey => CodePackage.Sign(manifest, s_otherKey.Value.Private),
            Signing.Unsigned => CodePackage.Sign(manifest, ""),
            _ => RecordJson.WriteBytes(manifest, pretty: true),
        };
        _codeFiles[manifest.dll!.path!] = bytes;
        return manifest;
    }

    /// <summary>
    /// Puts a version on the code server as the Publisher writes it into a code root: the code file under its
    /// content name and the signed manifest, served as they lie in that folder.
    /// </summary>
    public CodeManifest PublishWithPublisher(long version, byte[] bytes)
    {
        var folder = Directory.CreateDirectory(Path.Combine(World.Root, "published")).FullName;
        var assembly = Path.Combine(World.Root, "assembly-to-publish.dll");
        File.WriteAllBytes(assembly, bytes);
        var key = Path.Combine(World.Root, "publisher-key.xml");
        File.WriteAllText(key, PrivateKey);
        var manifest = Publisher.CodePublisher.Publish(new Publisher.CodePublishRequest
        {
            Assembly = assembly,
            CodeRoot = folder,
            RequestedVersion = version,
            PrivateKeyFile = key,
        }, TextWriter.Null);
        ServerEnvelope = File.ReadAllBytes(Path.Combine(folder, CodePackage.ManifestName));
        _codeFiles[manifest.dll!.path!] = File.ReadAllBytes(Path.Combine(folder, manifest.dll.path!));
        return manifest;
    }

    /// <summary>The next code file answers, in order, before the published bytes are served again.</summary>
    public void AnswerDownloadsWith(params byte[][] answers)
    {
        foreach (var answer in answers)
            _downloadAnswers.Enqueue(answer);
    }

    /// <summary>Runs the start-up road to its end, collecting its progress reports.</summary>
    public void Launch(bool allowNetwork = true, bool progressive = false, double secondsPerFrame = 0.02)
    {
        Progress.Clear();
        World.Run(CodeHotUpdateManager.Initialize(allowNetwork, (p, t) => Progress.Add((p, t)), progressive), secondsPerFrame: secondsPerFrame);
    }

    /// <summary>A new process over the same folders: the engine-start resets and stored preferences read anew.</summary>
    public void NextLaunch()
    {
        FrameLoop.Reset();
        Preferences.Reload();
        EarliestStartup.RunLoaded();
    }

    public bool HasMark(string key)
    {
        Preferences.Reload();
        return Preferences.Has(key);
    }

    public string BadKey(CodeManifest manifest) => "CodeHotUpdate.LoadFailed." + Config.baselineId + "." + manifest.dll!.sha256;

    public string PendingKey => "CodeHotUpdate.Pending." + Config.baselineId;

    public string[] CacheFiles() =>
        Directory.Exists(CacheFolder) ? Directory.GetFiles(CacheFolder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray() : [];

    public void Dispose()
    {
        Server.Dispose();
        World.Dispose();
    }

    private async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        if (path == "/api/update")
        {
            context.Response.StatusCode = ApiStatus;
            if (ApiStatus == 200)
            {
                var answer = new UpdateEndpointData
                {
                    schemaVersion = 1,
                    platform = "android",
                    resourceRoots = [Server.BaseAddress + "/content/"],
                    codeRoot = CodeRoot,
                };
                await context.Response.WriteAsync(RecordJson.Write(answer));
            }
            return;
        }
        if (path == "/code/" + CodePackage.ManifestName && ManifestAnswer is { } manifestAnswer)
        {
            await manifestAnswer(context);
            return;
        }
        if (path == "/code/" + CodePackage.ManifestName && ServerEnvelope is { } envelope)
        {
            await context.Response.Body.WriteAsync(envelope);
            return;
        }
        if (path.StartsWith("/code/", StringComparison.Ordinal) && _codeFiles.TryGetValue(path["/code/".Length..], out var bytes))
        {
            Interlocked.Increment(ref _codeDownloads);
            if (CodeFileAnswer is { } codeFileAnswer)
            {
                await codeFileAnswer(context);
                return;
            }
            if (_downloadAnswers.TryDequeue(out var answer))
                bytes = answer;
            if (bytes.Length == 0)
            {
                context.Response.StatusCode = 500;
                return;
            }
            await context.Response.Body.WriteAsync(bytes);
            return;
        }
        context.Response.StatusCode = 404;
    }

    private static (string Private, string Public) NewKey()
    {
        using var rsa = RSA.Create(2048);
        return (rsa.ToXmlString(true), rsa.ToXmlString(false));
    }

    public static byte[] Corrupt(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        copy[copy.Length / 2] ^= 0xFF;
        return copy;
    }

    public static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);
}
