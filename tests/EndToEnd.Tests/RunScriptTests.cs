/*
 * Runs the repository's run script through bash and checks its exit code, stdout and stderr
 * separately. A refused command line must give code 2, one line on stderr and nothing on stdout;
 * help must give code 0 and list the options on stdout.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// ./run checks its options before it builds anything: a wrong command line ends at once with one line that points
/// at ./run --help, instead of after the build.
/// </summary>
public sealed class RunScriptTests
{
    /// <summary>
    /// The screenshot conflict appears in both orders, so it must not depend on which option is
    /// read first. "0x540" has the right shape but a zero width, and "--headless --frames" ends
    /// where a value is due.
    /// </summary>
    [Theory]
    [InlineData("run: --frames needs 1 or more frames, not 0", "--frames", "0")]
    [InlineData("run: --frames needs a whole number, not \"ten\"", "--frames", "ten")]
    [InlineData("run: --frames needs a value", "--headless", "--frames")]
    [InlineData("run: --screenshot needs the window; it cannot be used with --headless", "--headless", "--screenshot", "last.png")]
    [InlineData("run: --screenshot needs the window; it cannot be used with --headless", "--screenshot", "last.png", "--headless")]
    [InlineData("run: --progressive and --offline cannot be used together", "--progressive", "--offline")]
    [InlineData("run: --window-size needs WIDTHxHEIGHT in pixels, such as 960x540, not \"960\"", "--window-size", "960")]
    [InlineData("run: --window-size needs WIDTHxHEIGHT in pixels, such as 960x540, not \"0x540\"", "--window-size", "0x540")]
    [InlineData("run: unknown argument --fast", "--fast")]
    public void WrongOptions_AreRefusedBeforeAnythingIsBuilt(string message, params string[] args)
    {
        var (exit, output, error) = Run(args);

        Assert.Equal(2, exit);
        // Exact equality, final newline included, so any further line on stderr fails the test.
        Assert.Equal(message + " (see ./run --help)\n", error);
        Assert.Empty(output);
    }

    [Fact]
    public void Help_ListsEveryOption()
    {
        var (exit, output, error) = Run("--help");

        Assert.True(exit == 0, error);
        foreach (var option in new[] { "--progressive", "--offline", "--headless", "--screenshot <FILE>", "--frames <N>", "--window-size <WIDTHxHEIGHT>", "--throttle <N>" })
            Assert.Contains(option, output);
    }

    private static (int Exit, string Output, string Error) Run(params string[] args)
    {
        // Arguments go as a list, so each reaches the script whole, without shell quoting.
        var info = new ProcessStartInfo("bash", [Path.Combine(Repo.Root, "run"), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(info)!;
        // Stderr is drained in the background while stdout is read; otherwise a full stderr pipe
        // could block the script and this read with it.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "./run did not end");
        return (process.ExitCode, output, error.Result);
    }
}
