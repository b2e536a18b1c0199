/*
 * Starts DevServer.dll in a separate dotnet process and checks what a caller of the command line
 * sees: exit code, output text and the address file. Start launches the process with both output
 * streams redirected. One test talks to a running server over HTTP and then kills it; the others
 * expect the process to end by itself, and read its text before checking the exit code.
 */
using System.Diagnostics;

namespace DevServer.Tests;

/// <summary>The server's command line, run as its own process the way ./run starts it.</summary>
public sealed class ProgramTests
{
    private static string ServerDll => Path.Combine(AppContext.BaseDirectory, "DevServer.dll");

    [Fact]
    public async Task Main_PortZero_WritesTheBoundAddressAndServes()
    {
        var folder = Directory.CreateTempSubdirectory("devserver-cli-").FullName;
        var addressFile = Path.Combine(folder, "address");
        Directory.CreateDirectory(Path.Combine(folder, "code"));
        File.WriteAllText(Path.Combine(folder, "code", "code_manifest.json"), "{}");
        // Port 0 lets the system pick a free port, so runs side by side do not collide. The test
        // can learn the chosen port only from the address file.
        using var server = Start("--code-root", Path.Combine(folder, "code"), "--port", "0", "--address-file", addressFile, "--quiet");
        try
        {
            var clock = Stopwatch.StartNew();
            // Looks every 50 ms for up to 20 seconds. If the file never appears the loop just
            // ends, and the read below fails with a missing file.
            while (!File.Exists(addressFile) && clock.Elapsed < TimeSpan.FromSeconds(20))
                await Task.Delay(50);
            var address = File.ReadAllText(addressFile).Trim();

            Assert.StartsWith("http://127.0.0.1:", address);
            using var client = new HttpClient();
            Assert.Equal("{}", await client.GetStringAsync(address + "/code/code_manifest.json"));
        }
        finally
        {
            // The server would run on without end. Kill only requests the stop, so the wait is
            // needed before the folder it serves from is deleted.
            server.Kill();
            server.WaitForExit();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The first case also names a code root that does not exist, yet the fault is what gets
    /// reported, so fault names are checked before the folder.
    /// </summary>
    [Theory]
    [InlineData("devserver: unknown fault \"slow\"", "--fault", "slow")]
    [InlineData("devserver: the code root /nonexistent/code does not exist.", "--port", "0")]
    public void Main_BadOptions_ExitWithTheReason(string message, params string[] extra)
    {
        using var server = Start(["--code-root", "/nonexistent/code", .. extra]);
        // Read to the end before waiting: a process that fills the pipe blocks until someone reads
        // it, and waiting first could then hang both sides.
        var error = server.StandardError.ReadToEnd();
        server.WaitForExit();

        Assert.Equal(2, server.ExitCode);
        Assert.StartsWith(message, error);
    }

    // Each fault switch says what it does; every option has a description and an upper-case placeholder.
    [Fact]
    public void Help_DescribesEveryOptionAndEachFault()
    {
        using var server = Start("--help");
        var help = server.StandardOutput.ReadToEnd();
        server.WaitForExit();

        Assert.Equal(0, server.ExitCode);
        // Taken from the server's own list, so a new fault is covered without a change here; the
        // options below are listed by hand.
        foreach (var (name, description) in Faults.Known)
            Assert.Contains($"  {name}: {description}\n", help);
        foreach (var option in new[] { "--port <N>", "--code-root <DIR> (REQUIRED)", "--content-root <DIR>", "--api-path <PATH>", "--throttle <N>", "--fault <NAME>", "--address-file <FILE>", "--quiet" })
            Assert.Matches($"\n  {System.Text.RegularExpressions.Regex.Escape(option)}  +[A-Z]", help);
    }

    [Fact]
    public void Main_WrongCommandLine_PointsAtTheHelp()
    {
        using var server = Start("--port", "x", "--code-root", "/nonexistent/code");
        var error = server.StandardError.ReadToEnd();
        server.WaitForExit();

        Assert.Equal(2, server.ExitCode);
        // The whole of the error output is compared, so a stack trace or an extra line would fail.
        // The bad port is reported ahead of the missing code root.
        Assert.Equal("devserver: --port needs a whole number from 0 to 2147483647, not \"x\" (see devserver --help)\n", error);
    }

    private static Process Start(params string[] args)
    {
        // Redirection needs UseShellExecute off. Arguments go in as a list, so paths with spaces
        // need no quoting.
        var info = new ProcessStartInfo("dotnet", [ServerDll, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        return Process.Start(info)!;
    }
}
