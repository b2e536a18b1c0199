namespace Engine;

/// <summary>
/// An asynchronous asset load; a routine yields it to wait until <see cref="IsDone"/>. The asset is decoded on a
/// pool worker. A failed load is done with <see cref="Error"/> set (and logged), and gives no asset.
/// </summary>
public abstract class AssetLoad : IAsyncOperation
{
    private readonly PoolTask<EngineObject[]> _task;

    private protected AssetLoad(Func<EngineObject[]> load)
    {
        _task = PoolTask.Run(() =>
        {
            try
            {
                return load();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                throw;
            }
        });
    }

    /// <inheritdoc/>
    public bool IsDone => _task.IsDone;

    /// <inheritdoc/>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded asset once done; null while loading, when nothing of the type was found, or on failure.</summary>
    public EngineObject? Asset => Assets.Count > 0 ? Assets[0] : null;

    /// <summary>Every loaded object once done (the asset, then its sub-assets when they were asked for); empty otherwise.</summary>
    public IReadOnlyList<EngineObject> Assets => IsDone && _task.Error is null ? _task.Result : [];

    /// <summary>The exception that failed the load, once done; null on success.</summary>
    public Exception? Error => IsDone ? _task.Error : null;
}
