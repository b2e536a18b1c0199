namespace Engine;

/// <summary>A loaded scene: the entities that were created for it.</summary>
public sealed class Scene
{
    public Scene(string name, string path, int buildIndex = -1)
    {
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
    }

    /// <summary>The scene's name (its file name without folder and extension).</summary>
    public string Name { get; }

    /// <summary>The scene's path, as listed in its bundle or in the player build.</summary>
    public string Path { get; }

    /// <summary>Index in the player build's scene list, or -1.</summary>
    public int BuildIndex { get; }

    /// <summary>True while the scene is loaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <inheritdoc/>
    public override string ToString() => Path;
}
