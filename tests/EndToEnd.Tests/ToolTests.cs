using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// The tools as a team gets them: packed as .NET tools, restored from the repository's tool manifest through its
/// NuGet configuration (with the feed swapped for a temporary one, an empty package cache and a home of its own,
/// so nothing of the user's is touched and nothing comes from anywhere else), then run as "dotnet publisher" and
/// "dotnet devserver".
/// </summary>
public sealed class ToolTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tools-").FullName;

    [Fact]
    public void PackedTools_RestoreFromTheManifestAndRunAsDotnetCommands()
    {
        var feed = Path.Combine(_root, "feed");
        var team = Path.Combine(_root, "team");
        Directory.CreateDirectory(Path.Combine(team, ".config"));
        foreach (var project in new[] { "tools/Publisher", "tools/DevServer" })
            Run(Repo.Root, "pack", project, "-c", Repo.Configuration, "--no-build", "-o", feed, "-nologo");
        File.Copy(Path.Combine(Repo.Root, ".config/dotnet-tools.json"), Path.Combine(team, ".config/dotnet-tools.json"));
        var config = File.ReadAllText(Path.Combine(Repo.Root, "nuget.config"));
        Assert.Contains("value=\"tools/packages\"", config);
        File.WriteAllText(Path.Combine(team, "nuget.config"), config.Replace("value=\"tools/packages\"", $"value=\"{feed}\""));

        var restored = Run(team, "tool", "restore");
        Assert.Contains("Restore was successful.", restored);

        Assert.Contains("Publishes code versions", Run(team, "publisher", "--help"));
        Assert.Contains("--code-root-url", Run(team, "publisher", "api", "build", "--help"));
        Assert.Contains("--code-root <DIR> (REQUIRED)", Run(team, "devserver", "--help"));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Run(string folder, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet", args)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["NUGET_PACKAGES"] = Path.Combine(_root, "packages");
        // The command-line's own state (where restored tools were found) lives under this home, not the user's.
        info.Environment["DOTNET_CLI_HOME"] = Path.Combine(_root, "home");
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        info.Environment["DOTNET_NOLOGO"] = "1";
        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "dotnet " + string.Join(' ', args) + " did not end");
        Assert.True(process.ExitCode == 0, $"dotnet {string.Join(' ', args)} exited with {process.ExitCode}:\n{output}\n{error.Result}");
        return output;
    }
}
