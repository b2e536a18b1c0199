namespace Engine.Desktop.Tests;

public sealed class PlayerProcessTests : IDisposable
{
    private readonly string _build = Directory.CreateTempSubdirectory("player-build-").FullName;
    private readonly string _player = ChildProcess.Program("src/Player", "Player.dll");

    public PlayerProcessTests() => WriteSettings("""
        {"appId":"test.player","version":"2.0.1","firstScene":"","scenes":[],"windowWidth":640,"windowHeight":400,
         "writableFolder":"writable"}
        """);

    [Theory]
    [InlineData(null, "player: Cannot open a window: DISPLAY is not set (run under an X server or xvfb-run, or pass --headless).")]
    [InlineData(":4711", "player: Cannot open a window: the X display \":4711\" does not answer.")]
    public void Windowed_WithoutDisplay_ExitsNonZeroWithOneLine(string? display, string message)
    {
        var (exit, _, error) = ChildProcess.Run(_player, ["--build", _build],
            new Dictionary<string, string?> { ["DISPLAY"] = display });

        Assert.Equal(3, exit);
        Assert.Equal(message, error.TrimEnd('\n'));
    }

    [Fact]
    public void Headless_RunsTheFramesAndLogsToTheWritableFolder()
    {
        var (exit, _, error) = ChildProcess.Run(_player, ["--build", _build, "--headless", "--frames", "3"]);

        Assert.True(exit == 0, error);
        var log = File.ReadAllText(Path.Combine(_build, "writable", "player.log"));
        Assert.Contains($"INFO  Player: test.player 2.0.1, build {_build}, writable folder {Path.Combine(_build, "writable")}, headless", log);
        Assert.Contains("Player: quit", log);
    }

    [Theory]
    [InlineData("""{"appId":"../escape"}""", "appId \"../escape\" must be a plain folder name.")]
    [InlineData("""{"appId":""}""", "appId \"\" must be a plain folder name.")]
    [InlineData("""{"appId":"a","windowWidth":0}""", "the window size 0x720 must be positive.")]
    [InlineData("not json", "is not valid JSON: ")]
    [InlineData("", "is empty.")]
    public void BadSettings_ExitOneWithTheReason(string settings, string reason)
    {
        WriteSettings(settings);

        var (exit, _, error) = ChildProcess.Run(_player, ["--build", _build, "--headless", "--frames", "1"]);

        Assert.Equal(1, exit);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"player: {Path.Combine(_build, "player.json")}", line);
        Assert.Contains(reason, line);
    }

    [Theory]
    [InlineData("""{"appId":"a","firstScene":"Missing"}""", "player: the first scene \"Missing\" cannot be loaded: No scene of the player build or of a loaded bundle has the path or name Missing.")]
    [InlineData("""{"appId":"a","firstScene":"Start","scenes":["Scenes/Start.json"]}""", "player: the first scene \"Start\" cannot be loaded: The build scene Scenes/Start.json is missing: ")]
    public void FirstSceneThatCannotLoad_ExitsOneWithTheReason(string settings, string message)
    {
        WriteSettings(settings.Replace("\"appId\":\"a\"", "\"appId\":\"a\",\"writableFolder\":\"w\""));

        var (exit, _, error) = ChildProcess.Run(_player, ["--build", _build, "--headless", "--frames", "1"]);

        Assert.Equal(1, exit);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("player: "));
        Assert.StartsWith(message, line);
    }

    [Theory]
    [InlineData("--frames", "0", "player: --frames needs a positive whole number, not \"0\".")]
    [InlineData("--headless", "--screenshot", "player: --screenshot needs a value.")]
    [InlineData("--bogus", "x", "player: unknown argument \"--bogus\".")]
    public void BadArguments_ExitOneWithUsage(string first, string second, string message)
    {
        var (exit, _, error) = ChildProcess.Run(_player, ["--build", _build, first, second]);

        Assert.Equal(1, exit);
        Assert.Equal([message, "usage: Player [--build DIR] [--headless] [--frames N] [--screenshot PATH]"],
            error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    public void Dispose() => Directory.Delete(_build, recursive: true);

    private void WriteSettings(string text) => File.WriteAllText(Path.Combine(_build, "player.json"), text);
}
