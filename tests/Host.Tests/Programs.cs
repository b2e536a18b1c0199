using System.Diagnostics;
using System.Text;

namespace Host.Tests;

/// <summary>Programs of this solution run as child processes: the player and the start-up screen program.</summary>
internal static class Programs
{
    /// <summary>The repository root: the folder above the test assembly that holds the solution file.</summary>
    public static string RepoRoot { get; } = FindRoot();

    /// <summary>The downloaded game's code: the fixture assembly that the build copies beside the tests.</summary>
    public static byte[] GameCode() =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "Fixture.Game.Login.dll"));

    /// <summary>The built assembly of a program, from the configuration the tests run in.</summary>
    public static string Built(string projectFolder, string assembly)
    {
        var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        var path = Path.Combine(RepoRoot, projectFolder, "bin", tfm.Parent!.Name, tfm.Name, assembly);
        Assert.True(File.Exists(path), path + " is not built.");
        return path;
    }

    /// <summary>Runs a program to its end: exit code and both outputs.</summary>
    public static (int Exit, string Output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} {string.Join(' ', args)} did not exit within 60 s.");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("The repository root (GameClient.slnx) is not above " + AppContext.BaseDirectory);
    }
}
