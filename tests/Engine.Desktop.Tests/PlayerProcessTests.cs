/*
 * Runs the built player as a child process and checks what a caller sees: exit code, standard
 * error, standard output and the log in the writable folder. The constructor puts a valid
 * player.json into a temporary build folder; tests about settings overwrite it before they launch
 * the player with --build on that folder. The expected exit codes separate the failures: 1 for
 * settings or a first scene that cannot be used, 2 for bad arguments, 3 for no usable display.
 * Tests that are not about windows pass --headless, so they need no X server.
 */
namespace Engine.Desktop.Tests;

public sealed class PlayerProcessTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every table row gets its
    /// own build folder and settings written by one row cannot reach another.
    /// </summary>
    private readonly string _build = Directory.CreateTempSubdirectory("player-build-").FullName;
    private readonly string _player = ChildProcess.Program("src/Player", "Player.dll");

    /// <summary>
    /// The empty first scene and empty scene list let the player start without any content. The
    /// relative writable folder resolves against the build folder, which is where the tests look
    /// for player.log.
    /// </summary>
    public PlayerProcessTests() => WriteSettings("""
        {"appId":"test.player","version":"2.0.1","firstScene":"","scenes":[],"windowWidth":640,"windowHeight":400,
         "writableFolder":"writable"}
        """);

    /// <summary>
    /// A null display removes DISPLAY from the child's environment even if the test run has one.
    /// The second row names a display number on which no server is expected to answer, so it covers
    /// a variable that is set but useless.
    /// </summary>
    [Theory]
    [InlineData(null, "player: Cannot open a window: DISPLAY is not set (run under an X server or xvfb-run, or pass --headless).")]
    [InlineData(":4711", "player: Cannot open a window: the X display \":4711\" does not answer.")]
    public void Windowed_WithoutDisplay_ExitsNonZeroWithOneLine(string? display, string message)
    {
        var (exit, _, error) = ChildProcess.Run(_player, ["--build", _build],
            new Dictionary<string, string?> { ["DISPLAY"] = display });

        Assert.Equal(3, exit);
        // Only trailing newlines are trimmed before the exact comparison, so a second line, such
        // as a stack trace, would fail the test.
        Assert.Equal(message, error.TrimEnd('\n'));
    }

    [Fact]
    public void Headless_RunsTheFramesAndLogsToTheWritableFolder()
    {
        var (exit, _, error) = ChildProcess.Run(_player, ["--build", _build, "--headless", "--frames", "3"]);

        // Passing the error text as the assertion message puts the player's own reason into the
        // test report when the exit code is not 0.
        Assert.True(exit == 0, error);
        var log = File.ReadAllText(Path.Combine(_build, "writable", "player.log"));
        // The launch's first entry names the player, its build folder and its process.
        var first = log[..log.IndexOf('\n')];
        // The folder paths are escaped because they may hold characters that mean something in a
        // regular expression. Only the timestamp and the process number are left as patterns, and
        // the anchors make the whole line count.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d INFO  Player: test.player 2.0.1, build "
            + System.Text.RegularExpressions.Regex.Escape($"{_build}, process ") + @"\d+"
            + System.Text.RegularExpressions.Regex.Escape($", writable folder {Path.Combine(_build, "writable")}, headless") + "$", first);
        Assert.Contains("Player: quit", log);
    }

    // The command line is known only once its response file is read: the player, which starts on the build it
    // expects before that, runs the one named there, and without a window although a display is there.
    [WindowedFact]
    public void ResponseFile_NamingBuildAndHeadless_RunsThatBuildHeadless()
    {
        var arguments = Path.Combine(_build, "arguments.txt");
        File.WriteAllLines(arguments, ["--build", _build, "--headless", "--frames", "2"]);
        using var display = new VirtualDisplay();

        // The @ prefix is the only argument, so the build folder and the headless switch can reach
        // the player through the file alone. DISPLAY names a working server, which rules out a
        // missing display as the cause of the headless run.
        var (exit, _, error) = ChildProcess.Run(_player, ["@" + arguments], new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        Assert.True(exit == 0, error);
        var log = File.ReadAllLines(Path.Combine(_build, "writable", "player.log"));
        Assert.Contains($"build {_build}, process ", log[0]);
        Assert.EndsWith(", headless", log[0]);
        // The quit entry must be the last line, so nothing may be logged after it.
        Assert.EndsWith("Player: quit", log[^1]);
    }

    /// <summary>
    /// The rows cover values out of range, text that is not JSON, a root that is not an object,
    /// explicit nulls and wrong types. A key left out takes its default: with only windowWidth 0
    /// given, the message reads 0x720. The number 1e10 is valid JSON but too large for a 32-bit
    /// integer, so it counts as the wrong kind.
    /// </summary>
    [Theory]
    [InlineData("""{"appId":"../escape"}""", "appId \"../escape\" must be a plain folder name.")]
    [InlineData("""{"appId":""}""", "appId \"\" must be a plain folder name.")]
    [InlineData("""{"appId":"a","windowWidth":0}""", "the window size 0x720 must be positive and at most 16384 a side.")]
    [InlineData("not json", "is not valid JSON: ")]
    [InlineData("", "is empty.")]
    [InlineData("null", " must hold one JSON object.")]
    [InlineData("[1]", " must hold one JSON object (line 1).")]
    [InlineData("\"text\"", " must hold one JSON object (line 1).")]
    [InlineData("""{"appId":null}""", "appId must be a text, not null.")]
    [InlineData("""{"appId":"a","writableFolder":null}""", "writableFolder must be a text, not null.")]
    [InlineData("""{"appId":"a","version":null}""", "version must be a text, not null.")]
    [InlineData("""{"appId":"a","firstScene":null}""", "firstScene must be a text, not null.")]
    [InlineData("""{"appId":"a","scenes":null}""", "scenes must be a list of scene paths, without null or empty entries.")]
    [InlineData("""{"appId":"a","scenes":[null]}""", "scenes must be a list of scene paths, without null or empty entries.")]
    [InlineData("""{"appId":"a","windowWidth":null}""", "windowWidth has a value of the wrong kind (line 1).")]
    [InlineData("""{"appId":7}""", "appId has a value of the wrong kind (line 1).")]
    [InlineData("""{"appId":"a","scenes":"Boot"}""", "scenes has a value of the wrong kind (line 1).")]
    [InlineData("""{"appId":"a","writableFolder":{}}""", "writableFolder has a value of the wrong kind (line 1).")]
    [InlineData("""{"appId":"a","windowHeight":1e10}""", "windowHeight has a value of the wrong kind (line 1).")]
    [InlineData("""{"appId":"a","windowWidth":100000}""", "the window size 100000x720 must be positive and at most 16384 a side.")]
    [InlineData("""{"appId":"a","writableFolder":"w\u0000x"}""", "writableFolder must be a folder path.")]
    [InlineData("{\"appId\":", "is not valid JSON: ")]
    public void BadSettings_ExitOneWithTheReason(string settings, string reason)
    {
        WriteSettings(settings);

        var (exit, _, error) = ChildProcess.Run(_player, ["--build", _build, "--headless", "--frames", "1"]);

        Assert.Equal(1, exit);
        // Exactly one non-empty line is allowed, and it must start with the path of the settings
        // file so that the user knows which file to mend.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"player: {Path.Combine(_build, "player.json")}", line);
        Assert.Contains(reason, line);
    }

    /// <summary>
    /// The first row names a scene that is in no list. In the second, Start matches the listed
    /// Scenes/Start.json by its short name, but that file does not exist in the build folder.
    /// </summary>
    [Theory]
    [InlineData("""{"appId":"a","firstScene":"Missing"}""", "player: the first scene \"Missing\" cannot be loaded: No scene of the player build or of a loaded bundle has the path or name Missing.")]
    [InlineData("""{"appId":"a","firstScene":"Start","scenes":["Scenes/Start.json"]}""", "player: the first scene \"Start\" cannot be loaded: The build scene Scenes/Start.json is missing: ")]
    public void FirstSceneThatCannotLoad_ExitsOneWithTheReason(string settings, string message)
    {
        // These settings are valid up to the scene, so the player gets far enough to use its
        // writable folder. Adding a relative one keeps its output inside the temporary build
        // folder, which Dispose deletes.
        WriteSettings(settings.Replace("\"appId\":\"a\"", "\"appId\":\"a\",\"writableFolder\":\"w\""));

        var (exit, _, error) = ChildProcess.Run(_player, ["--build", _build, "--headless", "--frames", "1"]);

        Assert.Equal(1, exit);
        // Other lines may appear on standard error here, but only one may carry the player:
        // prefix.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("player: "));
        Assert.StartsWith(message, line);
    }

    /// <summary>
    /// The message comes first because the params array has to be last. Rows that end at the option
    /// itself test a missing value; the size rows test a missing part, a zero, one above the 16384
    /// limit and a leading space.
    /// </summary>
    [Theory]
    [InlineData("player: --frames needs a whole number from 1 to 2147483647, not \"0\" (see player --help)", "--frames", "0")]
    [InlineData("player: --frames needs a whole number from 1 to 2147483647, not \"-3\" (see player --help)", "--frames", "-3")]
    [InlineData("player: Required argument missing for option: '--frames' (see player --help)", "--frames")]
    [InlineData("player: Required argument missing for option: '--screenshot' (see player --help)", "--headless", "--screenshot")]
    [InlineData("player: --screenshot needs a window; it cannot be used with --headless (see player --help)", "--headless", "--screenshot", "a.png")]
    [InlineData("player: Unrecognized command or argument '--bogus' (see player --help)", "--bogus", "x")]
    [InlineData("player: --window-size needs WIDTHxHEIGHT, two whole numbers from 1 to 16384, not \"960\" (see player --help)", "--window-size", "960")]
    [InlineData("player: --window-size needs WIDTHxHEIGHT, two whole numbers from 1 to 16384, not \"0x540\" (see player --help)", "--window-size", "0x540")]
    [InlineData("player: --window-size needs WIDTHxHEIGHT, two whole numbers from 1 to 16384, not \"960x16385\" (see player --help)", "--window-size", "960x16385")]
    [InlineData("player: --window-size needs WIDTHxHEIGHT, two whole numbers from 1 to 16384, not \" 960x540\" (see player --help)", "--window-size", " 960x540")]
    public void BadArguments_ExitTwoWithOneLine(string message, params string[] args)
    {
        // The build folder holds valid settings, so the arguments under test are the only reason
        // to fail.
        var (exit, output, error) = ChildProcess.Run(_player, ["--build", _build, .. args]);

        Assert.Equal(2, exit);
        Assert.Equal(message, error.TrimEnd('\n'));
        Assert.Empty(output);
    }

    [Fact]
    public void Help_ListsTheOptionsAndExitCodes()
    {
        var (exit, output, error) = ChildProcess.Run(_player, ["--help"]);

        Assert.Equal(0, exit);
        Assert.Empty(error);
        foreach (var text in new[] { "--build <DIR>", "--headless", "--frames <N>", "--screenshot <FILE>", "--window-size <WIDTHxHEIGHT>",
                     "Exit codes: 0 ", "; 3 there is no usable display", "; 4 the start failed and the player was quit from the failure dialog;" })
            Assert.Contains(text, output);
        // Every option says what it does, and none shows a default that it would refuse.
        var options = output[output.IndexOf("Options:", StringComparison.Ordinal)..].Split('\n').Where(l => l.StartsWith("  -", StringComparison.Ordinal));
        // Each option line needs two spaces, a dash, the option's name, then a gap of at least two
        // spaces followed by text. An option without a description has nothing after the gap and
        // fails.
        Assert.All(options, line => Assert.Matches(@"^  -\S.*? {2,}\S", line));
        Assert.DoesNotContain("[default:", output);
    }

    /// <summary>
    /// ChildProcess.Run returns only after the player has exited, so the folder is no longer in use
    /// by it when it is deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_build, recursive: true);

    /// <summary>
    /// Replaces the whole file, so a test's settings are not merged with those from the
    /// constructor.
    /// </summary>
    private void WriteSettings(string text) => File.WriteAllText(Path.Combine(_build, "player.json"), text);
}
