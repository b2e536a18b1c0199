namespace Engine;

/// <summary>
/// The built-in resources of the player build: the files under the build folder's "Resources" subfolder, loaded
/// by their path below it without the extension ("ui/bg" for Resources/ui/bg.png), ignoring case. Pictures
/// (.png, .jpg, .jpeg, .bmp, .tga) load as <see cref="Texture"/>, every other file as <see cref="TextResource"/>.
/// Loading a resource twice gives the same object until it is unloaded. Before the player registers its build
/// (<see cref="BuildContent.Register"/>) there are no resources.
/// </summary>
public static class BuiltInResources
{
    private static readonly string[] s_pictureExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".tga"];

    private static volatile ResourceFile[] s_files = [];
    private static volatile AssetCache s_cache = new(StringComparer.Ordinal);

    /// <summary>Loads the resource at <paramref name="path"/> as any asset; null when there is none.</summary>
    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    /// <summary>Loads the resource at <paramref name="path"/> that is a <paramref name="type"/>; null when there is none.</summary>
    /// <exception cref="InvalidDataException">The resource's file cannot be decoded.</exception>
    public static EngineObject? Load(string path, Type type)
    {
        CheckArguments(path, type);
        var file = s_files.FirstOrDefault(f => f.Fits(type) && string.Equals(f.Key, path, StringComparison.OrdinalIgnoreCase));
        return file is null ? null : LoadFile(file);
    }

    /// <summary>Loads the resource at <paramref name="path"/> that is a <typeparamref name="T"/>; null when there is none.</summary>
    public static T? Load<T>(string path) where T : EngineObject => (T?)Load(path, typeof(T));

    /// <summary>Loads every resource at or below <paramref name="path"/> (every resource for an empty path).</summary>
    public static EngineObject[] LoadAll(string path) => LoadAll(path, typeof(EngineObject));

    /// <summary>
    /// Loads every resource of <paramref name="type"/> that is at <paramref name="path"/> or in the folder of that
    /// path and its subfolders (every resource for an empty path), ordered by path.
    /// </summary>
    public static EngineObject[] LoadAll(string path, Type type)
    {
        CheckArguments(path, type);
        var folder = path.TrimEnd('/');
        return s_files
            .Where(f => f.Fits(type) && (folder.Length == 0 || f.IsAtOrBelow(folder)))
            .Select(LoadFile)
            .ToArray();
    }

    /// <summary>Loads every resource of <typeparamref name="T"/> at or below <paramref name="path"/>.</summary>
    public static T[] LoadAll<T>(string path) where T : EngineObject => LoadAll(path, typeof(T)).Cast<T>().ToArray();

    /// <summary>Loads the resource on a pool worker; the load's asset is null when there is none.</summary>
    public static BuiltInAssetLoad LoadAsync(string path, Type type)
    {
        CheckArguments(path, type);
        return new BuiltInAssetLoad(path, () => Load(path, type) is { } asset ? [asset] : []);
    }

    /// <summary>Loads the resource of <typeparamref name="T"/> on a pool worker.</summary>
    public static BuiltInAssetLoad LoadAsync<T>(string path) where T : EngineObject => LoadAsync(path, typeof(T));

    /// <summary>
    /// Unloads one asset (a texture, sprite or text asset, from the built-in resources or a bundle): it counts as
    /// none from now on, and the next load of it reads it afresh.
    /// </summary>
    /// <exception cref="ArgumentException">The object is not an asset (entities and behaviours are destroyed instead).</exception>
    public static void Unload(EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is not (Texture or Sprite or TextResource))
            throw new ArgumentException($"{asset.GetType().Name} {asset} is not an asset; only textures, sprites and text assets are unloaded.", nameof(asset));
        AssetCache.Release(asset);
        if (asset is Texture texture)
            texture.Destroy();
        else
            asset.IsDestroyed = true;
    }

    /// <summary>
    /// Lets go of every loaded asset that nothing references any more (from the built-in resources and from
    /// bundles); the work runs on a pool worker. Assets still referenced stay loaded.
    /// </summary>
    public static IAsyncOperation UnloadUnused()
    {
        AssetCache.ReleaseAll();
        return PoolTask.Run(() =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        });
    }

    /// <summary>Indexes the files of a resources folder (a missing folder has none) and forgets what was loaded.</summary>
    internal static void Index(string folder)
    {
        var files = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                .Select(full => new ResourceFile(ContentPath.WithoutExtension(Path.GetRelativePath(folder, full).Replace(Path.DirectorySeparatorChar, '/')), full,
                    s_pictureExtensions.Contains(Path.GetExtension(full), StringComparer.OrdinalIgnoreCase)))
                .OrderBy(f => f.Key, StringComparer.OrdinalIgnoreCase)
                .ThenBy(f => f.FullPath, StringComparer.Ordinal)
                .ToArray()
            : [];
        s_cache = new AssetCache(StringComparer.Ordinal);
        s_files = files;
    }

    private static EngineObject LoadFile(ResourceFile file)
    {
        var cache = s_cache;
        var group = cache.Find(file.FullPath);
        if (group is null)
        {
            var bytes = File.ReadAllBytes(file.FullPath);
            EngineObject asset = file.IsPicture ? Texture.Decode(bytes, file.Key) : new TextResource(file.Key, bytes);
            group = cache.Add(file.FullPath, [asset]);
        }
        return group[0];
    }

    private static void CheckArguments(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
    }

    private sealed record ResourceFile(string Key, string FullPath, bool IsPicture)
    {
        public bool Fits(Type type) => type.IsAssignableFrom(IsPicture ? typeof(Texture) : typeof(TextResource));

        public bool IsAtOrBelow(string folder) =>
            Key.Equals(folder, StringComparison.OrdinalIgnoreCase)
            || (Key.Length > folder.Length && Key[folder.Length] == '/' && Key.StartsWith(folder, StringComparison.OrdinalIgnoreCase));
    }
}
