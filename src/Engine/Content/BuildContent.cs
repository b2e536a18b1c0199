namespace Engine;

/// <summary>
/// The content of the player build: its folder, its scene list (scene paths relative to the folder; the
/// position in the list is the build index) and its built-in resources, the files under the folder's
/// "Resources" subfolder. The player registers them once at boot, before the first scene loads.
/// </summary>
public static class BuildContent
{
    /// <summary>The subfolder of the build folder that holds the built-in resources.</summary>
    public const string ResourcesFolder = "Resources";

    /// <summary>The registered build folder (a full path), or null before <see cref="Register"/>.</summary>
    public static string? Folder { get; private set; }

    /// <summary>The build's scene paths; a scene's position here is its build index.</summary>
    public static IReadOnlyList<string> ScenePaths { get; private set; } = [];

    /// <summary>
    /// Registers the player build: its folder and its scene list. Every scene path must be relative (with "/"
    /// between folders, no "." or ".." segments), unique ignoring case, and name a scene document in the folder.
    /// The resources under "Resources" are indexed now; files added later are not seen until the next call.
    /// Nothing changes when the call fails.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The build folder does not exist.</exception>
    /// <exception cref="ArgumentException">A scene path is rooted, escaping or listed twice.</exception>
    /// <exception cref="FileNotFoundException">A scene document of the list is missing.</exception>
    public static void Register(string buildFolder, IReadOnlyList<string> scenePaths)
    {
        ArgumentNullException.ThrowIfNull(buildFolder);
        ArgumentNullException.ThrowIfNull(scenePaths);
        var folder = Path.GetFullPath(buildFolder);
        if (!Directory.Exists(folder))
            throw new DirectoryNotFoundException($"The player build folder {folder} does not exist.");
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var scenePath in scenePaths)
        {
            if (!ContentPath.IsSafeRelative(scenePath))
                throw new ArgumentException($"The build scene path \"{scenePath}\" must be relative to the build folder and stay inside it.", nameof(scenePaths));
            if (!seen.Add(scenePath))
                throw new ArgumentException($"The build scene list holds {scenePath} twice.", nameof(scenePaths));
            var file = Path.Combine(folder, scenePath);
            if (!File.Exists(file))
                throw new FileNotFoundException($"The build scene {scenePath} is missing: {file}", file);
        }
        BuiltInResources.Index(Path.Combine(folder, ResourcesFolder));
        Folder = folder;
        ScenePaths = scenePaths.ToArray();
    }

    internal static string FileOf(string scenePath) => Path.Combine(Folder!, scenePath);
}
