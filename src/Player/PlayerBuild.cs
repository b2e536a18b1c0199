using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Runtime.Loader;
using Engine;
using GameClient.CodeHotUpdate;

namespace Player;

/// <summary>A player build folder: its settings and where its data folders are.</summary>
internal sealed class PlayerBuild
{
    /// <summary>
    /// The largest window side, in player.json and on the command line alike: larger than any screen; a window
    /// beyond it would only fail inside the window library.
    /// </summary>
    public const int MaxWindowSide = 16384;

    // A problem is told in one line of the terminal; a JSON reader quoting a huge literal would fill screens.
    private const int MaxProblemLength = 400;

    private PlayerBuild(string folder, PlayerSettings settings, string writable)
    {
        Folder = folder;
        Settings = settings;
        WritableFolder = writable;
    }

    public string Folder { get; }

    public PlayerSettings Settings { get; }

    /// <summary>The read-only data folder: the build's Data folder.</summary>
    public string DataFolder => Path.Combine(Folder, PlayerBuildFiles.DataFolder);

    public string WritableFolder { get; }

    /// <exception cref="InvalidDataException">
    /// The settings are missing or wrong; the message is one line of at most 400 characters.
    /// </exception>
    public static PlayerBuild Read(string folder)
    {
        var path = Path.Combine(folder, PlayerBuildFiles.Settings);
        PlayerSettings? settings;
        var text = "";
        try
        {
            text = File.ReadAllText(path, RecordJson.Encoding);
            settings = RecordJson.Read<PlayerSettings>(text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Bad($"{path} cannot be read: {ex.Message}", ex);
        }
        catch (System.Text.Json.JsonException ex)
        {
            throw Bad(JsonProblem(path, ex), ex);
        }
        if (settings is null)
            throw Bad(text.Length == 0 ? $"{path} is empty." : $"{path} must hold one JSON object.");
        // A key written as null leaves its field null, whatever the record's initial value.
        if (settings.appId is null || settings.version is null || settings.firstScene is null || settings.writableFolder is null)
            throw Bad($"{path}: {NullText(settings)} must be a text, not null.");
        if (settings.scenes is null || settings.scenes.Any(s => string.IsNullOrEmpty(s)))
            throw Bad($"{path}: scenes must be a list of scene paths, without null or empty entries.");
        if (!IsFolderName(settings.appId))
            throw Bad($"{path}: appId \"{settings.appId}\" must be a plain folder name.");
        if (settings.windowWidth is <= 0 or > MaxWindowSide || settings.windowHeight is <= 0 or > MaxWindowSide)
            throw Bad(
                $"{path}: the window size {settings.windowWidth}x{settings.windowHeight} must be positive and at most {MaxWindowSide} a side.");
        return new PlayerBuild(folder, settings, WritableFor(folder, settings, path));
    }

    /// <summary>
    /// Starts reading the build of <paramref name="folder"/> on another thread; <see cref="Ahead.For"/> gives it, or
    /// reads the build that is asked for when that is another one.
    /// </summary>
    public static Ahead ReadAhead(string folder) => new(folder, Task.Factory.StartNew(() => Outcome(() => Read(folder)),
        CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));

    /// <summary>Runs <paramref name="work"/> now; what it gave or raised is given or raised again by the result.</summary>
    public static Func<PlayerBuild> Outcome(Func<PlayerBuild> work)
    {
        try
        {
            var build = work();
            return () => build;
        }
        catch (Exception ex)
        {
            var failure = ExceptionDispatchInfo.Capture(ex);
            return () =>
            {
                failure.Throw();
                return null!;
            };
        }
    }

    /// <summary>A build read ahead of the command line.</summary>
    public sealed class Ahead(string folder, Task<Func<PlayerBuild>> reading)
    {
        /// <summary>The build of <paramref name="buildFolder"/>, as <see cref="Read"/> gives it or raises its error.</summary>
        public PlayerBuild For(string buildFolder) =>
            buildFolder == folder ? reading.GetAwaiter().GetResult()() : Read(buildFolder);
    }

    /// <summary>
    /// Creates the writable folder when it is missing. A folder that cannot be there (a path too long, a file in
    /// its place, a parent that cannot take it) makes the build unusable here.
    /// </summary>
    /// <exception cref="InvalidDataException">The folder cannot be created; the message is one line.</exception>
    public void CreateWritableFolder()
    {
        try
        {
            Directory.CreateDirectory(WritableFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The file system's message names the folder.
            throw Bad($"{Path.Combine(Folder, PlayerBuildFiles.Settings)}: the writable folder cannot be created: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Loads every managed assembly of the player's folder and of the build folder (when they differ), so the
    /// start-up methods and behaviour types in them are found.
    /// </summary>
    public static void LoadAssemblies(string buildFolder)
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var file in AssemblyFiles(buildFolder))
        {
            AssemblyName name;
            try
            {
                name = AssemblyName.GetAssemblyName(file);
            }
            catch (BadImageFormatException)
            {
                continue; // a native library
            }
            if (!loaded.Add(name.Name!))
                continue;
            try
            {
                // By name first: an assembly the player lists among its own loads from the same place as always.
                try
                {
                    AssemblyLoadContext.Default.LoadFromAssemblyName(name);
                }
                catch (FileNotFoundException)
                {
                    AssemblyLoadContext.Default.LoadFromAssemblyPath(file);
                }
            }
            catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                Log.Warning($"Player: the assembly {Path.GetFileName(file)} cannot be loaded: {ex.Message}");
            }
        }
    }

    /// <summary>The library files of the player's folder and of the build folder, native ones among them.</summary>
    public static IEnumerable<string> AssemblyFiles(string buildFolder) =>
        Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll").Concat(Directory.EnumerateFiles(buildFolder, "*.dll"));

    private static string JsonProblem(string path, System.Text.Json.JsonException ex)
    {
        // The parser names the framework's types when a value has the wrong kind; say it in the file's own terms.
        if (!ex.Message.StartsWith("The JSON value could not be converted", StringComparison.Ordinal))
            return $"{path} is not valid JSON: {ex.Message}";
        var line = ex.LineNumber is { } n ? $" (line {n + 1})" : "";
        return ex.Path is null or "$"
            ? $"{path} must hold one JSON object{line}."
            : $"{path}: {ex.Path.TrimStart('$', '.')} has a value of the wrong kind{line}.";
    }

    private static string NullText(PlayerSettings settings) =>
        settings.appId is null ? "appId"
        : settings.version is null ? "version"
        : settings.firstScene is null ? "firstScene"
        : "writableFolder";

    private static string WritableFor(string folder, PlayerSettings settings, string path)
    {
        if (settings.writableFolder.Length > 0)
        {
            if (settings.writableFolder.Contains('\0'))
                throw Bad($"{path}: writableFolder must be a folder path.");
            return Path.GetFullPath(Path.Combine(folder, settings.writableFolder));
        }
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify);
        if (data.Length == 0)
            throw Bad(
                $"{path}: no writableFolder is set and this user has no data folder (HOME is not set).");
        return Path.Combine(data, settings.appId);
    }

    private static InvalidDataException Bad(string message, Exception? inner = null) => new(OneLine(message), inner);

    /// <summary>Line breaks and other control characters as blanks, and no longer than a readable line.</summary>
    internal static string OneLine(string text)
    {
        var line = string.Create(text.Length, text, static (span, source) =>
        {
            for (var i = 0; i < span.Length; i++)
                span[i] = char.IsControl(source[i]) || source[i] is '\u2028' or '\u2029' ? ' ' : source[i];
        });
        if (line.Length <= MaxProblemLength)
            return line;
        var cut = MaxProblemLength - 1;
        if (char.IsHighSurrogate(line[cut - 1]))
            cut--;
        return line[..cut] + "…";
    }

    private static bool IsFolderName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0']) < 0
        && name.Trim() == name;
}
