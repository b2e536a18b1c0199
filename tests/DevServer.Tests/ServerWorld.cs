using Publisher;

namespace DevServer.Tests;

/// <summary>A code root with one published file and a content root from a small content build, served by a fresh server.</summary>
internal sealed class ServerWorld : IAsyncDisposable
{
    private ServerWorld(string root, UpdateServer server, byte[] code)
    {
        Root = root;
        Server = server;
        Code = code;
        Client = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };
    }

    public string Root { get; }
    public UpdateServer Server { get; }
    public HttpClient Client { get; }
    public byte[] Code { get; }
    public string CodePath => "/code/" + Directory.GetFiles(Path.Combine(Root, "code"), "*.dll.bytes").Select(Path.GetFileName).Single();

    public static Task<ServerWorld> StartAsync(long throttle = 0, params string[] faults) => StartAsync(null, throttle, faults);

    /// <summary>The same world, with the server's request log going to <paramref name="log"/>.</summary>
    public static async Task<ServerWorld> StartAsync(TextWriter? log, long throttle, string[] faults)
    {
        var root = Directory.CreateTempSubdirectory("devserver-").FullName;
        // A real entry assembly, padded with noise to 40,000 bytes so that the range cases have room; the padding
        // lies past the assembly's own bytes, where readers of the assembly never look.
        var entry = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "Fixture.Entry.Ready.dll"));
        var code = new byte[40_000];
        new Random(5).NextBytes(code);
        entry.CopyTo(code, 0);
        File.WriteAllBytes(Path.Combine(root, "code.dll"), code);
        CodePublisher.Publish(new CodePublishRequest { Assembly = Path.Combine(root, "code.dll"), CodeRoot = Path.Combine(root, "code"), AllowUnsigned = true }, TextWriter.Null);
        var input = Path.Combine(root, "input");
        Directory.CreateDirectory(Path.Combine(input, "startup-scenes"));
        Directory.CreateDirectory(Path.Combine(input, "bundles"));
        File.WriteAllText(Path.Combine(input, "startup-scenes/Login.json"), "{\"format\":1,\"entities\":[]}");
        File.WriteAllBytes(Path.Combine(input, "bundles/ui.pck"), code[..30_000]);
        ContentBuilder.Build(new ContentBuildRequest { Input = input, Output = Path.Combine(root, "out"), ResourceVersion = "1.0.1.1" }, TextWriter.Null);
        var server = await UpdateServer.StartAsync(new ServerOptions
        {
            CodeRoot = Path.Combine(root, "code"),
            ContentRoots = [Path.Combine(root, "out/content")],
            Throttle = throttle,
            Faults = faults,
        }, log);
        return new ServerWorld(root, server, code);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(Root, recursive: true);
    }
}
