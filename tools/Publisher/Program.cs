using System.CommandLine;
using GameClient.CommandLines;

namespace Publisher;

/// <summary>
/// publisher keys new | code publish | content build | package build | api build. Errors, of the command line
/// too, go to standard error as one line starting with "publisher: " and exit with 2; nothing is left half-written.
/// Arguments can come from response files: "@FILE" stands for the arguments written in FILE.
/// </summary>
public static class Program
{
    /// <summary>
    /// The help text in Build spells this number out, so a change here needs one there too.
    /// </summary>
    public const int ExitFailed = 2;

    /// <summary>
    /// The same exit code goes to CommandLines.Run and is returned by Run(Action), so a caller sees
    /// one failure code whether the command line or the work itself was wrong.
    /// </summary>
    public static int Main(string[] args) => CommandLines.Run(Build(), args, "publisher", ExitFailed);

    public static RootCommand Build()
    {
        var root = new RootCommand("""
            Publishes code versions, content, player builds and update API answers for the game client.

            Any argument "@FILE" is replaced by the arguments written in FILE (one or more a line; "#" starts a comment),
            so a long command can live in a file. Exit codes: 0 done; 2 the command line or its input is wrong, or a
            file cannot be read or written (one line starting with "publisher: " says why; nothing is left half-written);
            130 interrupted by Ctrl+C (143 by SIGTERM), after removing what the command had begun to write.
            """);
        root.Add(KeysCommand());
        root.Add(CodeCommand());
        root.Add(ContentCommand());
        root.Add(PackageCommand());
        root.Add(ApiCommand());
        return root;
    }

    private static Command KeysCommand()
    {
        var privateKey = new Option<string>("--private") { Description = "File for the private key (written owner-only).", Required = true, HelpName = "FILE" };
        var publicKey = new Option<string>("--public") { Description = "File for the public key.", Required = true, HelpName = "FILE" };
        var create = new Command("new", "Makes an RSA key pair in XML key-value form.") { privateKey, publicKey };
        create.SetAction(r => Run(_ =>
        {
            Keys.New(r.GetValue(privateKey)!, r.GetValue(publicKey)!);
            Console.Out.WriteLine($"new key pair: private key {r.GetValue(privateKey)} (owner-only), public key {r.GetValue(publicKey)}");
        }));
        return new Command("keys", "Signing keys.") { create };
    }

    private static Command CodeCommand()
    {
        var assembly = new Option<string>("--assembly") { Description = "The built game assembly (Assembly-CSharp.dll).", Required = true, HelpName = "FILE" };
        var codeRoot = new Option<string>("--code-root") { Description = "The code root folder to publish into.", Required = true, HelpName = "DIR" };
        var previous = new Option<string?>("--previous") { Description = "The current manifest to follow; by default the code root's code_manifest.json, if any.", HelpName = "FILE" };
        var version = CommandLines.WholeNumber("--version", "The requested version number (0: the next free one); when it is taken, the next free one is used and the output says why.", 0L, 0L);
        var key = new Option<string?>("--key") { Description = "The private key file that signs the manifest. The current manifest must verify with its public half.", HelpName = "FILE" };
        var changeKey = new Option<bool>("--change-key") { Description = "The signing key changes on purpose: sign with --key although another key signed the current manifest (players built with the old public key refuse every new version)." };
        var allowUnsigned = new Option<bool>("--allow-unsigned") { Description = "Publish without a usable signature (players will not take it)." };
        var platform = new Option<string>("--platform") { Description = "The platform the manifest names.", DefaultValueFactory = _ => "Android", HelpName = "PLATFORM" };
        var baseline = new Option<string>("--baseline-id") { Description = "The baseline the version is built for.", DefaultValueFactory = _ => "Android", HelpName = "ID" };
        var publish = new Command("publish", "Publishes a code version: code file and signed code_manifest.json.")
        {
            assembly, codeRoot, previous, version, key, changeKey, allowUnsigned, platform, baseline,
        };
        publish.SetAction(r => Run(_ => CodePublisher.Publish(new CodePublishRequest
        {
            Assembly = r.GetValue(assembly)!,
            CodeRoot = r.GetValue(codeRoot)!,
            PreviousManifest = r.GetValue(previous),
            RequestedVersion = r.GetValue(version),
            PrivateKeyFile = r.GetValue(key),
            ChangeKey = r.GetValue(changeKey),
            AllowUnsigned = r.GetValue(allowUnsigned),
            Platform = r.GetValue(platform)!,
            BaselineId = r.GetValue(baseline)!,
        }, Console.Out, Console.Error)));
        return new Command("code", "Downloadable code.") { publish };
    }

    private static Command ContentCommand()
    {
        var input = new Option<string>("--input") { Description = "Content folder with startup-resources/, startup-scenes/ and bundles/.", Required = true, HelpName = "DIR" };
        var output = new Option<string>("--out") { Description = "Output folder (CodeStartup/ and content/).", Required = true, HelpName = "DIR" };
        var version = new Option<string>("--resource-version") { Description = "The resource version, four dot-separated numbers.", Required = true, HelpName = "A.B.C.D" };
        var platform = new Option<string>("--platform") { Description = "The platform of the catalog and the download control: Android, iOS or Steam.", DefaultValueFactory = _ => "Android", HelpName = "PLATFORM" };
        var entry = new Option<string?>("--entry-scene") { Description = "The start-up scene entered first (file name without extension); needed when there are several.", HelpName = "NAME" };
        var startup = new Option<string[]>("--startup") { Description = "A content bundle needed before login (repeatable); all .pck bundles by default.", AllowMultipleArgumentsPerToken = false, HelpName = "NAME" };
        var controls = new Option<string[]>("--control-url") { Description = "A download control address the catalog lists (repeatable).", HelpName = "URL" };
        var code = new Option<string?>("--code-root-url") { Description = "The code root address the download control names.", HelpName = "URL" };
        var roots = new Option<string[]>("--resource-root") { Description = "A content server root the download control names (repeatable).", HelpName = "URL" };
        var client = CommandLines.WholeNumber("--client-version", "The client version the resource version is for (\"clientVersion\" of the catalog's version configuration).", 1, 0);
        var clientShort = CommandLines.WholeNumber("--client-short-version", "The client short version the resource version is for (\"clientShortVersion\" of the catalog's version configuration).", 1, 0);
        var build = new Command("build", "Builds the start-up bundles, content bundles, catalog and download control. Ctrl+C stops it, removes what it had begun to write and exits with 130.")
        {
            input, output, version, platform, entry, startup, controls, code, roots, client, clientShort,
        };
        build.SetAction(r => Run(cancel => ContentBuilder.Build(new ContentBuildRequest
        {
            Input = r.GetValue(input)!,
            Output = r.GetValue(output)!,
            ResourceVersion = r.GetValue(version)!,
            Platform = r.GetValue(platform)!,
            EntryScene = r.GetValue(entry),
            Startup = r.GetValue(startup) ?? [],
            ControlUrls = r.GetValue(controls) ?? [],
            CodeRoot = r.GetValue(code),
            ResourceRoots = r.GetValue(roots) ?? [],
            ClientVersion = r.GetValue(client),
            ClientShortVersion = r.GetValue(clientShort),
        }, Console.Out, cancel)));
        return new Command("content", "Content bundles and catalogs.") { build };
    }

    private static Command PackageCommand()
    {
        var output = new Option<string>("--out") { Description = "The player build folder to make.", Required = true, HelpName = "DIR" };
        var player = new Option<string>("--player") { Description = "The built player (the folder holding Player.dll).", Required = true, HelpName = "DIR" };
        var baseline = new Option<string>("--baseline") { Description = "The baseline game assembly packaged with the player.", Required = true, HelpName = "FILE" };
        var content = new Option<string>("--content") { Description = "The output folder of `content build`.", Required = true, HelpName = "DIR" };
        var validator = new Option<string>("--validator") { Description = "The validator module assembly (type GameClient.CodeHotUpdate.Validation.CodeUpdateValidator with a public static Inspect).", Required = true, HelpName = "FILE" };
        var background = new Option<string>("--background") { Description = "The first scene's background picture (PNG, JPEG, BMP or TGA).", Required = true, HelpName = "FILE" };
        var server = new Option<string>("--server") { Description = "The main server where the update API answers.", Required = true, HelpName = "HOST[:PORT]" };
        var key = new Option<string?>("--key") { Description = "The private key that signs the baseline manifest.", HelpName = "FILE" };
        var publicKey = new Option<string?>("--public-key") { Description = "The public key players verify with; by default the --key's public half.", HelpName = "FILE" };
        var allowUnsigned = new Option<bool>("--allow-unsigned") { Description = "Package an unsigned baseline manifest." };
        var metadata = new Option<string[]>("--aot-metadata") { Description = "A supplementary metadata file (repeatable).", HelpName = "FILE" };
        var offline = new Option<bool>("--offline-login") { Description = "Ship the offline-login marker: the player starts in progressive mode." };
        var replace = new Option<bool>("--replace") { Description = "Replace an existing build in --out." };
        var version = CommandLines.WholeNumber("--baseline-version", "The code version number of the packaged baseline.", 1L, 0L);
        var appVersion = new Option<string>("--app-version") { Description = "The app's version text (player.json), which the game's code is told.", DefaultValueFactory = _ => "1.0.0", HelpName = "TEXT" };
        var writable = new Option<string>("--writable-folder") { Description = "The writable data folder, relative to the build; the user's data folder by default.", DefaultValueFactory = _ => "", HelpName = "DIR" };
        var codeRoot = new Option<string?>("--code-root-url") { Description = "The packaged code root address; by default http://SERVER/code/.", HelpName = "URL" };
        var channel = new Option<string>("--channel") { Description = "The channel players ask the update API for: release or debug.", DefaultValueFactory = _ => "release", HelpName = "CHANNEL" };
        var build = new Command("build", "Lays out a complete player build.")
        {
            output, player, baseline, content, validator, background, server, key, publicKey, allowUnsigned, metadata,
            offline, replace, version, appVersion, writable, codeRoot, channel,
        };
        build.SetAction(r => Run(cancel => PackageBuilder.Build(new PackageBuildRequest
        {
            Output = r.GetValue(output)!,
            PlayerFolder = r.GetValue(player)!,
            BaselineAssembly = r.GetValue(baseline)!,
            Content = r.GetValue(content)!,
            ValidatorModule = r.GetValue(validator)!,
            Background = r.GetValue(background)!,
            Server = r.GetValue(server)!,
            PrivateKeyFile = r.GetValue(key),
            PublicKeyFile = r.GetValue(publicKey),
            AllowUnsigned = r.GetValue(allowUnsigned),
            AotMetadata = r.GetValue(metadata) ?? [],
            OfflineLogin = r.GetValue(offline),
            Replace = r.GetValue(replace),
            BaselineVersion = r.GetValue(version),
            AppVersion = r.GetValue(appVersion)!,
            WritableFolder = r.GetValue(writable)!,
            CodeRoot = r.GetValue(codeRoot),
            Channel = r.GetValue(channel)!,
        }, Console.Out, cancel)));
        return new Command("package", "Player builds.") { build };
    }

    private static Command ApiCommand()
    {
        var content = new Option<string>("--content") { Description = "The output folder of `content build`: its resource version and platform.", Required = true, HelpName = "DIR" };
        var output = new Option<string>("--out") { Description = "The folder for the two answers (json.json, progressive.json).", Required = true, HelpName = "DIR" };
        var codeRoot = new Option<string>("--code-root-url") { Description = "The address where the code root is served.", Required = true, HelpName = "URL" };
        var roots = new Option<string[]>("--resource-root") { Description = "An address where the content folder (content/ of `content build`) is served (repeatable, 1 to 8).", Required = true, HelpName = "URL" };
        var control = new Option<string?>("--control-url") { Description = "A download control address the json answer names (progressiveControlUrl).", HelpName = "URL" };
        var catalog = new Option<string?>("--catalog-url") { Description = "The catalog's address in the progressive answer; by default catalog.json on the first --resource-root.", HelpName = "URL" };
        var build = new Command("build", "Writes the update API's json and progressive answers as static files for a web server.")
        {
            content, output, codeRoot, roots, control, catalog,
        };
        build.SetAction(r => Run(_ => ApiBuilder.Build(new ApiBuildRequest
        {
            Content = r.GetValue(content)!,
            Output = r.GetValue(output)!,
            CodeRoot = r.GetValue(codeRoot)!,
            ResourceRoots = r.GetValue(roots) ?? [],
            ControlUrl = r.GetValue(control),
            CatalogUrl = r.GetValue(catalog),
        }, Console.Out)));
        return new Command("api", "The update API's answers, for serving a published world from a static web server.") { build };
    }

    private static int Run(Action<CancellationToken> action)
    {
        using var interruption = new Interruption();
        try
        {
            action(interruption.Token);
            return 0;
        }
        catch (OperationCanceledException) when (interruption.ExitCode is { } exit)
        {
            Console.Error.WriteLine("publisher: interrupted; what this run had begun to write is removed.");
            return exit;
        }
        catch (PublishException ex)
        {
            Console.Error.WriteLine("publisher: " + ex.Message);
            return ExitFailed;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("publisher: " + ex.Message);
            return ExitFailed;
        }
    }
}
