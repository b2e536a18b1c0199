using Engine;

namespace GameClient.CodeHotUpdate;

/// <summary>
/// An asynchronous start-up resource load that a routine can wait on: over a load from the start-up bundle or
/// from the built-in resources, whichever held the path.
/// </summary>
public sealed class StartupResourceRequest : WaitCondition
{
    private readonly BuiltInAssetLoad? resource;
    private readonly BundleAssetLoad? bundled;

    /// <summary>A request over a load from the built-in resources.</summary>
    public StartupResourceRequest(BuiltInAssetLoad resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        this.resource = resource;
    }

    /// <summary>A request over a load from a bundle.</summary>
    public StartupResourceRequest(BundleAssetLoad bundled)
    {
        ArgumentNullException.ThrowIfNull(bundled);
        this.bundled = bundled;
    }

    /// <summary>True once the load has finished, whatever its outcome.</summary>
    public bool isDone => Load.IsDone;

    /// <summary>Progress of the load from 0 to 1.</summary>
    public float progress => Load.Progress;

    /// <summary>The loaded asset once done; null while loading and when nothing was found.</summary>
    public EngineObject? asset => Load.Asset;

    /// <inheritdoc/>
    public override bool KeepWaiting => !isDone;

    private AssetLoad Load => (AssetLoad?)resource ?? bundled!;
}
