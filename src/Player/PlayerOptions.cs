using System.Globalization;

namespace Player;

/// <summary>The command line: <c>[--build DIR] [--headless] [--frames N] [--screenshot PATH]</c>.</summary>
internal sealed class PlayerOptions
{
    public const string Usage = "usage: Player [--build DIR] [--headless] [--frames N] [--screenshot PATH]";

    /// <summary>The player build folder; the executable's folder by default.</summary>
    public string BuildFolder { get; private set; } = AppContext.BaseDirectory;

    /// <summary>No window: GUI passes go to a recording renderer.</summary>
    public bool Headless { get; private set; }

    /// <summary>Stop after this many frames; 0 runs until quit.</summary>
    public int Frames { get; private set; }

    /// <summary>Save the last frame drawn as a PNG file here (windowed only).</summary>
    public string? Screenshot { get; private set; }

    /// <exception cref="ArgumentException">The arguments do not follow <see cref="Usage"/>; the message says why.</exception>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new PlayerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--build":
                    options.BuildFolder = Path.GetFullPath(Value(args, ref i));
                    break;
                case "--frames":
                    var text = Value(args, ref i);
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                        throw new ArgumentException($"--frames needs a positive whole number, not \"{text}\".");
                    options.Frames = frames;
                    break;
                case "--screenshot":
                    options.Screenshot = Path.GetFullPath(Value(args, ref i));
                    break;
                default:
                    throw new ArgumentException($"unknown argument \"{args[i]}\".");
            }
        }
        if (options.Headless && options.Screenshot is not null)
            throw new ArgumentException("--screenshot needs a window; it cannot be used with --headless.");
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].Length == 0)
            throw new ArgumentException($"{args[i]} needs a value.");
        return args[++i];
    }
}
