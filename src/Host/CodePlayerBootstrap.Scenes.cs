using Engine;

namespace GameClient.CodeHotUpdate;

// The legacy scene mapping: the downloaded game still names scenes by their old names, paths and build indices;
// these map them onto the scenes of the "startup-scenes" bundle.
public sealed partial class CodePlayerBootstrap
{
    private static readonly Dictionary<string, string> ScenePaths = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Replaces the scene mapping: each path maps to itself, and its file name without extension maps to it.
    /// </summary>
    /// <exception cref="InvalidDataException">Two different paths share a file name; the entries set before stay.</exception>
    public static void RegisterScenePaths(string[] paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ScenePaths.Clear();
        foreach (var path in paths)
        {
            ArgumentNullException.ThrowIfNull(path, nameof(paths));
            ScenePaths[path] = path;
            var name = FileNameWithoutExtension(path);
            if (ScenePaths.TryGetValue(name, out var known) && !string.Equals(known, path, StringComparison.Ordinal))
                throw new InvalidDataException("启动场景名称重复：" + name);
            ScenePaths[name] = path;
        }
    }

    /// <summary>The scene path that <paramref name="name"/> maps to ("\" counts as "/"), or <paramref name="name"/> unchanged.</summary>
    public static string ResolveScenePath(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return ScenePaths.TryGetValue(name.Replace('\\', '/'), out var path) ? path : name;
    }

    /// <summary>
    /// Loads a start-up scene by its position in the layout's scene list, or by build index while no layout has
    /// been read, replacing the loaded scenes.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The layout has no scene at <paramref name="index"/>.</exception>
    public static SceneLoad LoadLegacySceneAsync(int index)
    {
        var layout = Layout;
        if (layout is null)
            return Scenes.LoadAsync(index, SceneLoadMode.Single);
        var scenes = layout.scenes ?? [];
        if (index < 0 || index >= scenes.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The start-up layout lists {scenes.Length} scenes.");
        return Scenes.LoadAsync(ResolveScenePath(scenes[index]), SceneLoadMode.Single);
    }

    /// <summary>Loads the scene that <paramref name="name"/> maps to, replacing the loaded scenes.</summary>
    public static SceneLoad LoadLegacySceneAsync(string name) =>
        Scenes.LoadAsync(ResolveScenePath(name), SceneLoadMode.Single);

    /// <summary>Loads the scene that <paramref name="name"/> maps to now, single or additive.</summary>
    public static void LoadLegacyScene(string name, SceneLoadMode mode) =>
        Scenes.Load(ResolveScenePath(name), mode);

    /// <summary>The loaded scene that <paramref name="name"/> maps to, else the loaded scene of that name; null when none is loaded.</summary>
    public static Scene? FindLegacyScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return ScenePaths.TryGetValue(name.Replace('\\', '/'), out var path)
            ? Scenes.FindByPath(path)
            : Scenes.FindByName(name);
    }

    private static string FileNameWithoutExtension(string path)
    {
        var file = path[(path.LastIndexOf('/') + 1)..];
        var dot = file.LastIndexOf('.');
        return dot < 0 ? file : file[..dot];
    }
}
