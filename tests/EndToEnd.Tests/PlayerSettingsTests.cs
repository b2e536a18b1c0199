/*
 * Damages player.json in the build folder of a fresh world, launches the player and lets it end by
 * itself, then checks the exit code and the complete output. No server is started, since the
 * player is expected to stop at its settings. Output joins stdout and stderr, so asserting a
 * single non-empty line rules out a stack trace on either stream. WaitForExit has to come before
 * Output is read, because it also waits for lines still on their way.
 */
using System.Text.Json.Nodes;

namespace EndToEnd.Tests;

/// <summary>A packaged player build whose player.json was spoilt by hand: one line, exit code 1, never a crash.</summary>
public sealed class PlayerSettingsTests
{
    [Theory]
    [InlineData("appId", "null", "appId must be a text, not null.")]
    [InlineData("writableFolder", "null", "writableFolder must be a text, not null.")]
    [InlineData("scenes", "null", "scenes must be a list of scene paths, without null or empty entries.")]
    [InlineData("firstScene", "null", "firstScene must be a text, not null.")]
    [InlineData("windowWidth", "\"wide\"", "windowWidth has a value of the wrong kind")]
    [InlineData("appId", "[\"a\"]", "appId has a value of the wrong kind")]
    public async Task SpoiltField_EndsWithOneLineAndExitOne(string field, string json, string reason)
    {
        await using var world = World.Create(false, (Repo.Game(1), 1));
        var file = Path.Combine(world.Build, "player.json");
        // Editing the parsed object leaves the other fields valid, so the reported reason can only
        // concern the spoilt one.
        var settings = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        // The json argument is raw JSON text, so "\"wide\"" becomes a string where a number
        // belongs. For "null", Parse returns a C# null, and assigning that stores a JSON null; the
        // field stays in the file rather than disappearing.
        settings[field] = JsonNode.Parse(json);
        File.WriteAllText(file, settings.ToJsonString());

        using var player = world.Launch();
        var exit = player.WaitForExit();

        Assert.Equal(1, exit);
        // Only the start is compared, which leaves room for detail after a "wrong kind" reason.
        Assert.StartsWith($"player: {file}: {reason}", Assert.Single(player.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public async Task NotJson_EndsWithOneLineAndExitOne()
    {
        await using var world = World.Create(false, (Repo.Game(1), 1));
        var file = Path.Combine(world.Build, "player.json");
        // The object breaks off after a comma and is never closed, so the parser reaches the end
        // of the text while expecting another property.
        File.WriteAllText(file, "{\"appId\": \"gameclient-sample\",");

        using var player = world.Launch();

        Assert.Equal(1, player.WaitForExit());
        Assert.StartsWith($"player: {file} is not valid JSON: ", Assert.Single(player.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    // Values the player cannot use for its writable folder make a bad build, not a crash.
    [Theory]
    [InlineData("writableFolder", "player.json")]
    [InlineData("writableFolder", "../writable/" + LongName)]
    [InlineData("appId", LongName)]
    public async Task WritableFolderThatCannotBeCreated_EndsWithOneLineAndExitOne(string field, string value)
    {
        await using var world = World.Create(false, (Repo.Game(1), 1));
        var file = Path.Combine(world.Build, "player.json");
        var settings = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        // The value is stored as plain text and is valid JSON of the right kind, so parsing
        // succeeds and the failure comes later, when the folder is created.
        settings[field] = value;
        if (field == "appId")
            settings["writableFolder"] = "";
        File.WriteAllText(file, settings.ToJsonString());

        using var player = world.Launch();
        var exit = player.WaitForExit();

        Assert.Equal(1, exit);
        var line = Assert.Single(player.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The same message is expected whichever field caused the failure, because appId is
        // reported through the folder as well.
        Assert.StartsWith($"player: {file}: the writable folder cannot be created: ", line);
        Assert.InRange(line.Length, 0, MaxLine);
    }

    // What the JSON reader quotes back can hold the file's line breaks or run to any length; the player's
    // message stays one line that a terminal shows whole.
    [Theory]
    [InlineData("{\"appId\": tru\ne}", "'tru e}' is an invalid JSON literal.")]
    [InlineData("{\"appId\": \"a\",\n\"version\": nul\r\n\tl}", "'nul   l}' is an invalid JSON literal.")]
    [InlineData("{\"appId\": t" + LongName + LongName + "}", "'t" + "xxxxxxxxxx")]
    public async Task JsonProblemQuotingTheFile_OneLineOfReadableLength(string text, string quoted)
    {
        await using var world = World.Create(false, (Repo.Game(1), 1));
        var file = Path.Combine(world.Build, "player.json");
        // Written as raw text, since a JSON writer would not produce these broken literals.
        File.WriteAllText(file, text);

        using var player = world.Launch();

        Assert.Equal(1, player.WaitForExit());
        // A line break passed through from the file would split the message into two entries and
        // fail here.
        var line = Assert.Single(player.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Each break or tab turns into one space: "tru\ne}" is quoted as 'tru e}', and the three
        // characters \r\n\t in the second case give three spaces. The third case checks only the
        // beginning of the quote, as the rest may be cut.
        Assert.StartsWith($"player: {file} is not valid JSON: {quoted}", line);
        Assert.InRange(line.Length, 0, MaxLine);
    }

    /// <summary>
    /// Longer than the 255 bytes that Linux file systems commonly allow for one name. Used twice in
    /// a row, it also exceeds the 400-character message limit.
    /// </summary>
    private const string LongName = "xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx"
        + "xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx"
        + "xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx";

    // "player: " and a message cut to 400 characters.
    private const int MaxLine = 408;
}
