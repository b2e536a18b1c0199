/*
 * Spoils the player.json of a packaged build, one field at a time or as a whole, and launches the
 * player on it. The player must end by itself with exit code 1 and one line that names the file
 * and the reason. No server is started, since the launch ends at its settings.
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
        var settings = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        // The text null parses to a C# null, which is stored as a JSON null: the field stays
        // present instead of going missing.
        settings[field] = JsonNode.Parse(json);
        File.WriteAllText(file, settings.ToJsonString());

        using var player = world.Launch();
        var exit = player.WaitForExit();

        Assert.Equal(1, exit);
        // Output joins both streams, so a stack trace on either would break Single. WaitForExit
        // comes first because it also waits for the last lines.
        Assert.StartsWith($"player: {file}: {reason}", Assert.Single(player.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public async Task NotJson_EndsWithOneLineAndExitOne()
    {
        await using var world = World.Create(false, (Repo.Game(1), 1));
        var file = Path.Combine(world.Build, "player.json");
        // Cut off after the comma, so the object is never closed.
        File.WriteAllText(file, "{\"appId\": \"gameclient-sample\",");

        using var player = world.Launch();

        Assert.Equal(1, player.WaitForExit());
        Assert.StartsWith($"player: {file} is not valid JSON: ", Assert.Single(player.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
