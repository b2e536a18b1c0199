namespace Engine;

/// <summary>An asynchronous load of an asset from a <see cref="Bundle"/>.</summary>
public sealed class BundleAssetLoad : AssetLoad
{
    internal BundleAssetLoad(Bundle bundle, string name, Func<EngineObject[]> load)
        : base(load)
    {
        Bundle = bundle;
        Name = name;
    }

    /// <summary>The bundle loaded from.</summary>
    public Bundle Bundle { get; }

    /// <summary>The asset name asked for.</summary>
    public string Name { get; }
}
