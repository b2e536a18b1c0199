using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// The tools as a team gets them: packed as .NET tools, then restored from the repository's tool manifest through its
/// NuGet configuration, or installed into a folder of their own for use outside the repository. Each run has its own
/// feed, an empty package cache and a home of its own, so nothing of the user's is touched and nothing comes from
/// anywhere else.
/// </summary>
public sealed class ToolTests : IClassFixture<ToolTests.PackedTools>, IDisposable
{
    private readonly PackedTools _tools;
    private readonly string _root = Directory.CreateTempSubdirectory("tools-").FullName;

    public ToolTests(PackedTools tools) => _tools = tools;

    [Fact]
    public void PackedTools_RestoreFromTheManifestAndRunAsDotnetCommands()
    {
        var team = Path.Combine(_root, "team");
        Directory.CreateDirectory(Path.Combine(team, ".config"));
        File.Copy(Path.Combine(Repo.Root, ".config/dotnet-tools.json"), Path.Combine(team, ".config/dotnet-tools.json"));
        var config = File.ReadAllText(Path.Combine(Repo.Root, "nuget.config"));
        Assert.Contains("value=\"tools/packages\"", config);
        File.WriteAllText(Path.Combine(team, "nuget.config"), config.Replace("value=\"tools/packages\"", $"value=\"{_tools.Feed}\""));

        var restored = Run(team, "dotnet", "tool", "restore");
        Assert.Contains("Restore was successful.", restored);

        Assert.Contains("Publishes code versions", Run(team, "dotnet", "publisher", "--help"));
        Assert.Contains("--code-root-url", Run(team, "dotnet", "publisher", "api", "build", "--help"));
        Assert.Contains("--code-root <DIR> (REQUIRED)", Run(team, "dotnet", "devserver", "--help"));
    }

    // The README's way to use the tools outside the repository, where no tool manifest is found: install them into a
    // folder through the repository's NuGet configuration (here with the feed swapped for the fresh one).
    [Fact]
    public void PackedTools_InstalledIntoAFolder_RunOutsideTheRepository()
    {
        var bin = Path.Combine(_root, "bin");
        var config = Path.Combine(_root, "nuget.config");
        File.WriteAllText(config, File.ReadAllText(Path.Combine(Repo.Root, "nuget.config")).Replace("value=\"tools/packages\"", $"value=\"{_tools.Feed}\""));
        foreach (var package in new[] { "GameClient.Publisher", "GameClient.DevServer" })
            Assert.Contains("was successfully installed", Run(_root, "dotnet", "tool", "install", "--tool-path", bin, "--configfile", config, package));
        var elsewhere = Directory.CreateDirectory(Path.Combine(_root, "elsewhere")).FullName;

        Run(elsewhere, Path.Combine(bin, "publisher"), "keys", "new", "--private", "private.xml", "--public", "public.xml");

        Assert.True(File.Exists(Path.Combine(elsewhere, "private.xml")));
        Assert.Contains("--fault <NAME>", Run(elsewhere, Path.Combine(bin, "devserver"), "--help"));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Run(string folder, string program, params string[] args) => PackedTools.Run(_root, folder, program, args);

    /// <summary>Both tools packed once into a feed of their own.</summary>
    public sealed class PackedTools : IDisposable
    {
        private readonly string _root = Directory.CreateTempSubdirectory("tool-feed-").FullName;

        public PackedTools()
        {
            foreach (var project in new[] { "tools/Publisher", "tools/DevServer" })
                Run(_root, Repo.Root, "dotnet", ["pack", project, "-c", Repo.Configuration, "--no-build", "-o", Feed, "-nologo"]);
        }

        public string Feed => Path.Combine(_root, "feed");

        public void Dispose() => Directory.Delete(_root, recursive: true);

        public static string Run(string root, string folder, string program, string[] args)
        {
            var info = new ProcessStartInfo(program, args)
            {
                WorkingDirectory = folder,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.Environment["NUGET_PACKAGES"] = Path.Combine(root, "packages");
            // The command-line's own state (where restored tools were found) lives under this home, not the user's.
            info.Environment["DOTNET_CLI_HOME"] = Path.Combine(root, "home");
            info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
            info.Environment["DOTNET_NOLOGO"] = "1";
            using var process = Process.Start(info)!;
            var error = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            var command = program + " " + string.Join(' ', args);
            Assert.True(process.WaitForExit(120_000), command + " did not end");
            Assert.True(process.ExitCode == 0, $"{command} exited with {process.ExitCode}:\n{output}\n{error.Result}");
            return output;
        }
    }
}
