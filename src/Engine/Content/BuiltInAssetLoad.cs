namespace Engine;

/// <summary>An asynchronous load of one of the player build's <see cref="BuiltInResources"/>.</summary>
public sealed class BuiltInAssetLoad : AssetLoad
{
    internal BuiltInAssetLoad(string path, Func<EngineObject[]> load)
        : base(load)
    {
        Path = path;
    }

    /// <summary>The resource path asked for.</summary>
    public string Path { get; }
}
