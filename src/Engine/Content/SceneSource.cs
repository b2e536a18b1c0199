namespace Engine;

/// <summary>Where a scene's document is: a scene of a loaded bundle, or of the player build's scene list.</summary>
internal sealed record SceneSource(string Path, int BuildIndex, Bundle? Bundle)
{
    public string Name => ContentPath.NameOf(Path);

    /// <summary>The scene's document, at most <see cref="SceneDocument.MaxBytes"/>.</summary>
    /// <exception cref="InvalidDataException">The document is longer.</exception>
    public byte[] Read() => Bundle is not null ? Bundle.ReadScene(Path) : ReadBuildScene();

    private byte[] ReadBuildScene()
    {
        using var file = File.OpenRead(BuildContent.FileOf(Path));
        if (file.Length > SceneDocument.MaxBytes)
            throw new InvalidDataException($"The scene {Path} holds {file.Length} bytes; a scene document holds at most {SceneDocument.MaxBytes}.");
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }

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
