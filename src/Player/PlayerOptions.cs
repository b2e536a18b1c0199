using System.CommandLine;
using GameClient.CommandLines;

namespace Player;

/// <summary>The command line: <c>[--build DIR] [--headless] [--frames N] [--screenshot PATH]</c>.</summary>
internal sealed class PlayerOptions
{
    public const string Name = "player";

    /// <summary>Exit codes, as "--help" lists them.</summary>
    public const int ExitDone = 0;
    public const int ExitBadBuild = 1;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitCrashed = 70;

    private const string Description = """
        Boots a player build folder (player.json, scenes, built-in resources, Data/): windowed, or headless with a recording renderer.

        Exit codes: 0 the player ended (quit, window closed or --frames reached); 1 the build cannot start (player.json
        or the first scene is unusable; one line says why); 2 the command line is wrong; 3 there is no usable display
        for the window; 70 the player stopped on an unexpected error (the log has it).
        """;

    /// <summary>The player build folder; the executable's folder by default.</summary>
    public string BuildFolder { get; private init; } = AppContext.BaseDirectory;

    /// <summary>No window: GUI passes go to a recording renderer.</summary>
    public bool Headless { get; private init; }

    /// <summary>Stop after this many frames; 0 runs until quit.</summary>
    public int Frames { get; private init; }

    /// <summary>Save the last frame drawn as a PNG file here (windowed only).</summary>
    public string? Screenshot { get; private init; }

    /// <summary>Parses the command line and runs <paramref name="run"/> with it; returns the exit code.</summary>
    public static int Run(string[] args, Func<PlayerOptions, int> run)
    {
        var build = new Option<string?>("--build") { Description = "The player build folder; the executable's folder by default.", HelpName = "DIR" };
        var headless = new Option<bool>("--headless") { Description = "No window: the frames are drawn by a recording renderer." };
        var frames = CommandLines.WholeNumber("--frames", "Stop after N frames; without it the player runs until it quits.", 0, 1);
        frames.HelpName = "N";
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file (windowed only).", HelpName = "PATH" };
        var root = new RootCommand(Description) { build, headless, frames, screenshot };
        root.Validators.Add(result =>
        {
            if (result.GetValue(headless) && result.GetResult(screenshot) is { Tokens.Count: > 0 })
                result.AddError("--screenshot needs a window; it cannot be used with --headless.");
        });
        root.SetAction(result => run(new PlayerOptions
        {
            BuildFolder = result.GetValue(build) is { } folder ? Path.GetFullPath(folder) : AppContext.BaseDirectory,
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot) is { } path ? Path.GetFullPath(path) : null,
        }));
        return CommandLines.Run(root, args, Name, ExitUsage);
    }
}
