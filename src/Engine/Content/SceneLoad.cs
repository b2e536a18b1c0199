namespace Engine;

/// <summary>
/// An asynchronous scene load; a routine yields it to wait until <see cref="IsDone"/>. The document is read on a
/// pool worker and the scene is put in place on the main thread in a later frame. A failed load is done with
/// <see cref="Error"/> set (and logged) and leaves the loaded scenes as they were.
/// </summary>
public sealed class SceneLoad : IAsyncOperation
{
    private volatile bool _read;

    internal SceneLoad(string path) => Path = path;

    /// <summary>The path of the scene being loaded.</summary>
    public string Path { get; }

    /// <inheritdoc/>
    public bool IsDone { get; private set; }

    /// <summary>0 while the document is read, 0.9 once read, 1 once the scene is in place.</summary>
    public float Progress => IsDone ? 1f : _read ? 0.9f : 0f;

    /// <summary>The loaded scene once done; null before and on failure.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>The exception that failed the load, once done; null on success.</summary>
    public Exception? Error { get; private set; }

    internal void Read() => _read = true;

    internal void Finish(Scene scene)
    {
        Scene = scene;
        IsDone = true;
    }

    internal void Fail(Exception error)
    {
        Log.Exception(error);
        Error = error;
        IsDone = true;
    }
}
