using Engine;

namespace GameClient.CodeHotUpdate;

/// <summary>
/// Lookup of start-up resources by the paths the game gives the built-in resources: a path that the installed
/// "startup-resources" bundle holds under "assets/resources/" loads from the bundle, any other path from the
/// built-in resources, so the game's code works whether an asset was moved into the bundle or not. Main thread only.
/// </summary>
public static class StartupResources
{
    private const string ResourcesFolder = "assets/resources/";

    private static readonly Dictionary<string, string> paths = new(StringComparer.OrdinalIgnoreCase);
    // The index's order, which the folder loads keep.
    private static readonly List<(string Key, string Name)> s_order = new();
    private static Bundle? bundle;

    /// <summary>True while a live bundle is installed.</summary>
    public static bool IsReady => EngineObject.IsAlive(bundle);

    /// <summary>
    /// Installs the start-up resources bundle and indexes its assets under "assets/resources/" by their path
    /// below that folder without extension.
    /// </summary>
    /// <exception cref="ArgumentNullException">No live bundle was given.</exception>
    /// <exception cref="InvalidDataException">Two assets have the same key; the keys added before it stay indexed.</exception>
    public static void Install(Bundle value)
    {
        if (!EngineObject.IsAlive(value))
            throw new ArgumentNullException(nameof(value));
        bundle = value;
        paths.Clear();
        s_order.Clear();
        foreach (var name in value.AssetNames)
        {
            if (!name.StartsWith(ResourcesFolder, StringComparison.OrdinalIgnoreCase))
                continue;
            var key = KeyOf(name);
            if (!paths.TryAdd(key, name))
                throw new InvalidDataException("启动资源名称冲突：" + key);
            s_order.Add((key, name));
        }
    }

    /// <summary>Loads the asset at <paramref name="path"/> as any engine object.</summary>
    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    /// <summary>Loads the asset at <paramref name="path"/> that is a <paramref name="type"/>; null when there is none.</summary>
    public static EngineObject? Load(string path, Type type) =>
        Resolve(path) is { } name ? bundle!.Load(name, type) : BuiltInResources.Load(path, type);

    /// <summary>Loads the asset at <paramref name="path"/> that is a <typeparamref name="T"/>; null when there is none.</summary>
    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>Loads every asset at or below <paramref name="path"/>, sub-assets included.</summary>
    public static EngineObject[] LoadAll(string path) => LoadAll(path, typeof(EngineObject));

    /// <summary>
    /// Loads the asset at <paramref name="path"/> with its sub-assets of <paramref name="type"/>; else every
    /// indexed asset in that folder (every one for an empty path); else what the built-in resources hold there.
    /// </summary>
    public static EngineObject[] LoadAll(string path, Type type)
    {
        if (Resolve(path) is { } name)
            return bundle!.LoadWithSubAssets(name, type);
        if (IsReady)
        {
            var all = string.IsNullOrEmpty(path);
            var prefix = (path ?? "").Trim('/') + "/";
            var found = new List<EngineObject>();
            var seen = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
            foreach (var (key, assetName) in s_order)
            {
                if (!all && !key.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                    continue;
                foreach (var asset in bundle!.LoadWithSubAssets(assetName, type))
                    if (seen.Add(asset))
                        found.Add(asset);
            }
            if (found.Count > 0)
                return found.ToArray();
        }
        return BuiltInResources.LoadAll(path!, type);
    }

    /// <summary>Loads every asset of <typeparamref name="T"/> at or below <paramref name="path"/>.</summary>
    public static T[] LoadAll<T>(string path) where T : EngineObject => LoadAll(path, typeof(T)).OfType<T>().ToArray();

    /// <summary>Starts loading the asset at <paramref name="path"/> that is a <paramref name="type"/>.</summary>
    public static StartupResourceRequest LoadAsync(string path, Type type) =>
        Resolve(path) is { } name
            ? new StartupResourceRequest(bundle!.LoadAsync(name, type))
            : new StartupResourceRequest(BuiltInResources.LoadAsync(path, type));

    /// <summary>Starts loading the asset at <paramref name="path"/> that is a <typeparamref name="T"/>.</summary>
    public static StartupResourceRequest LoadAsync<T>(string path) where T : EngineObject => LoadAsync(path, typeof(T));

    /// <summary>Unloads one asset.</summary>
    public static void UnloadAsset(EngineObject asset) => BuiltInResources.Unload(asset);

    /// <summary>Lets go of every loaded asset that nothing references any more.</summary>
    public static IAsyncOperation UnloadUnusedAssets() => BuiltInResources.UnloadUnused();

    /// <summary>The full asset name that <paramref name="path"/> names in the installed bundle, or null.</summary>
    private static string? Resolve(string? path)
    {
        if (path is null || !IsReady)
            return null;
        var key = path.Replace('\\', '/').Trim('/');
        return paths.TryGetValue(key, out var name) ? name : null;
    }

    private static string KeyOf(string name)
    {
        var key = name[ResourcesFolder.Length..];
        var slash = key.LastIndexOf('/');
        var dot = key.LastIndexOf('.');
        return dot > slash ? key[..dot] : key;
    }

    // A new process has no bundle installed; the reset gives every run the same start.
    [RunBeforeFirstScene(10)]
    private static void Reset()
    {
        bundle = null;
        paths.Clear();
        s_order.Clear();
    }
}
