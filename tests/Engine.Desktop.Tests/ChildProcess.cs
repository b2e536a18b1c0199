using System.Diagnostics;
using System.Text;

namespace Engine.Desktop.Tests;

/// <summary>Runs the builds' programs (the player, the GUI window fixture) as child processes.</summary>
internal static class ChildProcess
{
    /// <summary>The repository root: the folder above the test assembly that holds the solution file.</summary>
    public static string RepoRoot { get; } = FindRoot();

    /// <summary>The built assembly of a program of this solution, from the configuration the tests run in.</summary>
    public static string Program(string projectFolder, string assembly)
    {
        var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        var configuration = tfm.Parent!.Name;
        var path = Path.Combine(RepoRoot, projectFolder, "bin", configuration, tfm.Name, assembly);
        Assert.True(File.Exists(path), $"{path} is not built.");
        return path;
    }

    /// <summary>Starts <c>dotnet</c> on an assembly with arguments; <paramref name="environment"/> null values unset variables.</summary>
    public static Process Start(string assembly, IEnumerable<string> args, IDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(assembly);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        return Process.Start(start)!;
    }

    /// <summary>Runs to the end: exit code, standard output and standard error.</summary>
    public static (int Exit, string Output, string Error) Run(string assembly, IEnumerable<string> args,
        IDictionary<string, string?>? environment = null, int timeoutSeconds = 60)
    {
        using var process = Start(assembly, args, environment);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{Path.GetFileName(assembly)} did not exit within {timeoutSeconds} s.");
        }
        return (process.ExitCode, output.Result, error.Result);
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("The repository root (GameClient.slnx) is not above " + AppContext.BaseDirectory);
    }
}
