using System.CommandLine;
using System.Drawing;
using System.Globalization;
using Engine;
using GameClient.CodeHotUpdate;
using GameClient.CommandLines;

namespace Player;

/// <summary>
/// The command line: <c>[--build DIR] [--headless] [--frames N] [--screenshot FILE] [--window-size WIDTHxHEIGHT]</c>.
/// </summary>
internal sealed class PlayerOptions
{
    public const string Name = "player";

    /// <summary>Exit codes, as "--help" lists them.</summary>
    public const int ExitDone = 0;
    public const int ExitBadBuild = 1;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitStartFailed = CodePlayerBootstrap.FailedStartExitCode;
    public const int ExitCrashed = 70;

    private const string Description = """
        Boots a player build folder (player.json, scenes, built-in resources, Data/): windowed, or headless with a recording renderer.

        Exit codes: 0 the player ended (quit, window closed or --frames reached); 1 the build cannot start (player.json
        or the first scene is unusable; one line says why); 2 the command line is wrong; 3 there is no usable display
        for the window, or the X server went away; 4 the start failed and the player was quit from the failure dialog;
        70 the player stopped on an unexpected error (the log has it).
        """;

    /// <summary>The player build folder; the executable's folder by default.</summary>
    public string BuildFolder { get; private init; } = AppContext.BaseDirectory;

    /// <summary>No window: GUI passes go to a recording renderer.</summary>
    public bool Headless { get; private init; }

    /// <summary>Stop after this many frames; 0 runs until quit.</summary>
    public int Frames { get; private init; }

    /// <summary>Save the last frame drawn as a PNG file here (windowed only).</summary>
    public string? Screenshot { get; private init; }

    /// <summary>The window's size (the headless screen's too) in place of player.json's; null to keep that.</summary>
    public Size? WindowSize { get; private init; }

    /// <summary>
    /// True when this command line is likely to open a window: a display is named and nothing on it asks for
    /// none. Only for preparing a window early; the parsed options decide.
    /// </summary>
    public static bool MayOpenWindow(string[] args) =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && !args.Any(a => a is "--headless" or "--help" or "-h" or "-?" or "--version");

    /// <summary>The build folder this command line most likely names; only for reading ahead, the parsed options decide.</summary>
    public static string LikelyBuildFolder(string[] args)
    {
        var at = Array.LastIndexOf(args, "--build");
        try
        {
            return at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : AppContext.BaseDirectory;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return AppContext.BaseDirectory; // the parsed options meet it again
        }
    }

    /// <summary>The window size this command line most likely gives, else player.json's default; only for opening early.</summary>
    public static Size LikelyWindowSize(string[] args)
    {
        var at = Array.LastIndexOf(args, "--window-size");
        if (at >= 0 && at + 1 < args.Length && ParseSize(args[at + 1]) is { } size)
            return size;
        var defaults = new PlayerSettings();
        return new Size(defaults.windowWidth, defaults.windowHeight);
    }

    /// <summary>Parses the command line and runs <paramref name="run"/> with it; returns the exit code.</summary>
    public static int Run(string[] args, Func<PlayerOptions, int> run)
    {
        var build = new Option<string?>("--build") { Description = "The player build folder; the executable's folder by default.", HelpName = "DIR" };
        var headless = new Option<bool>("--headless") { Description = "No window: the frames are drawn by a recording renderer." };
        var frames = CommandLines.WholeNumber("--frames", "Stop after N frames; without it the player runs until it quits.", 0, 1);
        frames.HelpName = "N";
        // Without the option the player runs until it quits; the 0 behind that is no value one could give.
        frames.DefaultValueFactory = null;
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file (windowed only).", HelpName = "FILE" };
        // A text option, checked by a validator: an option of its own value type would be compiled at first use.
        var windowSize = new Option<string?>("--window-size")
        {
            Description = "The window's size in pixels in place of player.json's, e.g. 960x540; like that one, fitted into the "
                + "screen's work area with its aspect kept. Headless, the size of the screen that the frames are laid out on.",
            HelpName = "WIDTHxHEIGHT",
        };
        windowSize.Validators.Add(result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
            if (ParseSize(text) is null)
                result.AddError($"--window-size needs WIDTHxHEIGHT, two whole numbers from 1 to {PlayerBuild.MaxWindowSide}, not \"{text}\".");
        });
        var root = new RootCommand(Description) { build, headless, frames, screenshot, windowSize };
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
            WindowSize = result.GetValue(windowSize) is { } text ? ParseSize(text) : null,
        }));
        return CommandLines.Run(root, args, Name, ExitUsage);
    }

    private static Size? ParseSize(string text)
    {
        var parts = text.Split('x');
        if (parts.Length != 2)
            return null;
        var sides = new int[2];
        for (var i = 0; i < 2; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out sides[i]) || sides[i] is < 1 or > PlayerBuild.MaxWindowSide)
                return null;
        return new Size(sides[0], sides[1]);
    }
}
