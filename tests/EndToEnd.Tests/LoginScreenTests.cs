using Engine.Desktop.Tests;

namespace EndToEnd.Tests;

/// <summary>The sample game's login screen in a real window: its button fetches the next launch's code.</summary>
public sealed class LoginScreenTests
{
    // The button's centre in the 1280x720 window (the login panel's layout).
    private const string ButtonX = "640";
    private const string ButtonY = "428";

    [WindowedTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task PrepareNextLaunchButton_FetchesTheNewlyPublishedVersion(bool progressive)
    {
        await using var world = World.Create(progressive, (Repo.Game(1), 1), (Repo.Game(2), 2));
        await world.StartServerAsync();
        using var display = new VirtualDisplay(1280, 720);

        using (var player = world.Launch(display.Name))
        {
            player.WaitFor("sample game: start-up confirmed");
            // A version published while the game runs; the button asks for it.
            world.Publish(Repo.Game(3), 3);
            var window = display.XDoTool("search", "--name", "gameclient-sample").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            string? prepared = null;
            for (var attempt = 0; attempt < 5 && prepared is null; attempt++)
            {
                // A busy machine can lose a click between two frames; clicking again is harmless while it prepares.
                display.XDoTool("mousemove", "--window", window, ButtonX, ButtonY, "sleep", "0.05", "mousedown", "1", "sleep", "0.05", "mouseup", "1");
                prepared = player.TryWaitFor("sample game: next launch prepared: ", 3);
            }
            Assert.True(prepared is not null, player.Output);
            Assert.EndsWith(World.Sha256(Repo.Game(3)), prepared);
        }

        // A network-first launch without the server starts the prepared version; a progressive one keeps to its
        // pairing receipt, which names version 2.
        await world.StopServerAsync();
        var next = world.LaunchToLogin();
        Assert.Contains(progressive ? "sample game: build 2 loaded as code version 2" : "sample game: build 3 loaded as code version 3", next);
    }
}
