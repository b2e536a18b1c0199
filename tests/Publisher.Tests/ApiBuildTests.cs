/*
 * Checks `api build`, which turns the output of `content build` into the two update answers,
 * json.json and progressive.json. BuiltContent first runs a real content build in a Scratch
 * folder, so the command reads its resource version from genuine output. The accepting test reads
 * both answers back through UpdateEndpointResolver, the parser from the client's code, instead of
 * comparing text. The refusing test spoils one option at a time and expects exit code ExitFailed,
 * a reason, and no output folder.
 */
using Engine;
using GameClient.CodeHotUpdate;

namespace Publisher.Tests;

public sealed class ApiBuildTests
{
    [Fact]
    public void Build_WritesBothAnswersThatPlayersAccept()
    {
        using var scratch = new Scratch();
        var content = BuiltContent(scratch);

        // The code root and the mirror order matter here: the code root is given without a final
        // slash and is expected back with one, while the resource roots must keep the order in
        // which they were passed.
        var (exit, output, error) = Cli.Run("api", "build", "--content", content, "--out", scratch.Path("api"),
            "--code-root-url", "https://cdn.example.com/game/code", "--resource-root", "https://cdn.example.com/game/content/",
            "--resource-root", "https://mirror.example.com/content/", "--control-url", "https://cdn.example.com/game/content/control.json");

        Assert.True(exit == 0, error);
        Assert.Contains("update API answers for resource version 1.0.4.2 (Android)", output);
        var json = UpdateEndpointResolver.ParseResponse(File.ReadAllText(scratch.Path("api/json.json")), UpdateEndpointResolver.Platform);
        Assert.Equal("https://cdn.example.com/game/code/", json.codeRoot);
        Assert.Equal(["https://cdn.example.com/game/content/", "https://mirror.example.com/content/"], Assert.IsType<string[]>(json.resourceRoots));
        Assert.Equal("https://cdn.example.com/game/content/control.json", json.progressiveControlUrl);
        // The progressive parser also receives the platform and the address that the request would
        // have gone to, so the answer is judged in the context of one request.
        var control = UpdateEndpointResolver.ParseProgressive(File.ReadAllText(scratch.Path("api/progressive.json")), "Android", "http://updates.example.com/api/update?format=progressive");
        Assert.Equal("1.0.4.2", control.resourceVersion);
        Assert.Equal("https://cdn.example.com/game/code/", control.codeRoot);
        // No --catalog-url is passed, so the command derives this address itself: catalog.json
        // directly under the first resource root.
        Assert.Equal("https://cdn.example.com/game/content/catalog.json", control.catalogAddress);
        Assert.Equal(["https://cdn.example.com/game/content/", "https://mirror.example.com/content/"], Assert.IsType<string[]>(control.resourceRoots));
    }

    [Theory]
    [InlineData("--code-root-url", "ftp://cdn.example.com/code/", "--code-root-url \"ftp://cdn.example.com/code/\" must be an http or https folder address")]
    [InlineData("--resource-root", "https://cdn.example.com/content/?v=1", "--resource-root \"https://cdn.example.com/content/?v=1\" must be an http or https folder address")]
    [InlineData("--control-url", "not an address", "players would refuse the json answer: ")]
    [InlineData("--catalog-url", "https://cdn.example.com/catalog.json?v=2", "players would refuse the progressive answer: ")]
    [InlineData("--content", "nowhere", "is not the output of `content build`")]
    public void Build_WhatPlayersWouldRefuse_IsRefusedAndNothingIsWritten(string option, string value, string reason)
    {
        using var scratch = new Scratch();
        var options = new Dictionary<string, string>
        {
            ["--content"] = BuiltContent(scratch),
            ["--code-root-url"] = "https://cdn.example.com/code/",
            ["--resource-root"] = "https://cdn.example.com/content/",
        };
        // Replaces a valid default or adds an option that has none, so each case differs from a
        // working command line in one option. For --content the value becomes a path inside the
        // scratch folder that does not exist.
        options[option] = option == "--content" ? scratch.Path(value) : value;

        var (exit, _, error) = Cli.Run(["api", "build", "--out", scratch.Path("api"), .. options.SelectMany(o => new[] { o.Key, o.Value })]);

        Assert.Equal(Program.ExitFailed, exit);
        Assert.StartsWith("publisher: ", error);
        Assert.Contains(reason, error);
        // The folder itself must be missing, so a refusal that comes after one answer has been
        // written would fail here.
        Assert.False(Directory.Exists(scratch.Path("api")));
    }

    private static string BuiltContent(Scratch scratch)
    {
        var input = ContentBuildTests.Input(scratch);
        Assert.Equal(0, Cli.Run("content", "build", "--input", input, "--out", scratch.Path("content"), "--resource-version", "1.0.4.2", "--entry-scene", "Login").Exit);
        return scratch.Path("content");
    }
}
