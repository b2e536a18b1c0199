namespace Engine;

/// <summary>Where a scene's document is: a scene of a loaded bundle, or of the player build's scene list.</summary>
internal sealed record SceneSource(string Path, int BuildIndex, Bundle? Bundle)
{
    public string Name => ContentPath.NameOf(Path);

    public byte[] Read() => Bundle is not null ? Bundle.ReadScene(Path) : File.ReadAllBytes(BuildContent.FileOf(Path));

    /// <summary>
    /// Finds a scene by path, then by name (its file name without extension), ignoring case; the build's scene
    /// list comes before the loaded bundles, in their load order.
    /// </summary>
    public static SceneSource? Find(string pathOrName)
    {
        var build = BuildContent.ScenePaths;
        var bundles = Engine.Bundle.Loaded;
        for (var i = 0; i < build.Count; i++)
            if (string.Equals(build[i], pathOrName, StringComparison.OrdinalIgnoreCase))
                return new SceneSource(build[i], i, null);
        foreach (var bundle in bundles)
            if (bundle.FindScenePath(pathOrName) is { } path)
                return new SceneSource(path, -1, bundle);
        for (var i = 0; i < build.Count; i++)
            if (string.Equals(ContentPath.NameOf(build[i]), pathOrName, StringComparison.OrdinalIgnoreCase))
                return new SceneSource(build[i], i, null);
        foreach (var bundle in bundles)
            foreach (var path in bundle.ScenePaths)
                if (string.Equals(ContentPath.NameOf(path), pathOrName, StringComparison.OrdinalIgnoreCase))
                    return new SceneSource(path, -1, bundle);
        return null;
    }
}
