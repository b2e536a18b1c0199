using System.Collections;

namespace Engine;

/// <summary>
/// Loads scenes from the player build's scene list and from loaded bundles, by scene path, by name (the file
/// name without extension; paths match first, both ignoring case) or by build index; single (replacing the
/// loaded scenes, whose entities are destroyed unless kept alive) or additive; at once or asynchronously.
/// Main thread only, but for <see cref="ReadAhead"/>.
/// </summary>
public static class Scenes
{
    private static readonly List<Scene> s_loaded = new();
    private static readonly object s_aheadGate = new();
    private static Ahead? s_ahead;

    /// <summary>The loaded scenes, in load order.</summary>
    public static IReadOnlyList<Scene> Loaded => s_loaded;

    /// <summary>The active scene: the one the last single load brought (or the first loaded); null when none is loaded.</summary>
    public static Scene? Active { get; private set; }

    /// <summary>Loads a scene by path or name now and returns it.</summary>
    /// <exception cref="ArgumentException">No scene of the build or of a loaded bundle has that path or name.</exception>
    /// <exception cref="InvalidDataException">The scene's document is damaged or names what cannot be found.</exception>
    public static Scene Load(string pathOrName, SceneLoadMode mode = SceneLoadMode.Single) =>
        Put(Plan(Find(pathOrName)), mode);

    /// <summary>Loads the scene with that build index now and returns it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The build's scene list has no such index.</exception>
    public static Scene Load(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single) =>
        Put(Plan(Find(buildIndex)), mode);

    /// <summary>
    /// Reads a scene by path or name on the calling thread, any thread: its document, its behaviour types and its
    /// assets. The next <see cref="Load(string, SceneLoadMode)"/> of that scene then only makes its behaviours,
    /// unless bundles were loaded or unloaded in between. A scene that cannot be read is left for that load,
    /// which reads it again and raises the error.
    /// </summary>
    public static void ReadAhead(string pathOrName)
    {
        ArgumentNullException.ThrowIfNull(pathOrName);
        if (SceneSource.Find(pathOrName) is not { } source)
            return;
        var bundles = Bundle.Loaded;
        try
        {
            var plan = ScenePlan.Read(source, bundles);
            lock (s_aheadGate)
                s_ahead = new Ahead(source, bundles, plan);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // Raised again by the load, where its caller reports it.
        }
    }

    /// <summary>Starts loading a scene by path or name; the scene is found now, its document is read on a pool worker.</summary>
    /// <exception cref="ArgumentException">No scene of the build or of a loaded bundle has that path or name.</exception>
    public static SceneLoad LoadAsync(string pathOrName, SceneLoadMode mode = SceneLoadMode.Single) =>
        StartLoad(Find(pathOrName), mode);

    /// <summary>Starts loading the scene with that build index.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The build's scene list has no such index.</exception>
    public static SceneLoad LoadAsync(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single) =>
        StartLoad(Find(buildIndex), mode);

    /// <summary>The first loaded scene with that path (ignoring case), or null.</summary>
    public static Scene? FindByPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return s_loaded.FirstOrDefault(s => string.Equals(s.Path, path, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The first loaded scene with that name (ignoring case), or null.</summary>
    public static Scene? FindByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return s_loaded.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));
    }

    // No scene is loaded before the first one; the reset gives every run (and every test) an empty list.
    [RunBeforeFirstScene(int.MinValue)]
    private static void UnloadAll()
    {
        foreach (var scene in s_loaded)
            scene.IsLoaded = false;
        s_loaded.Clear();
        Active = null;
        lock (s_aheadGate)
            s_ahead = null;
    }

    // The plan read ahead for this scene when the bundles it was read with are still the loaded ones.
    private static ScenePlan Plan(SceneSource source)
    {
        var bundles = Bundle.Loaded;
        Ahead? ahead;
        lock (s_aheadGate)
        {
            ahead = s_ahead;
            s_ahead = null;
        }
        return ahead is not null && ahead.Source == source && ahead.Bundles.SequenceEqual(bundles)
            ? ahead.Plan
            : ScenePlan.Read(source, bundles);
    }

    private static SceneSource Find(string pathOrName)
    {
        ArgumentNullException.ThrowIfNull(pathOrName);
        return SceneSource.Find(pathOrName)
            ?? throw new ArgumentException($"No scene of the player build or of a loaded bundle has the path or name {pathOrName}.", nameof(pathOrName));
    }

    private static SceneSource Find(int buildIndex)
    {
        var paths = BuildContent.ScenePaths;
        if (buildIndex < 0 || buildIndex >= paths.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The player build lists {paths.Count} scenes.");
        return new SceneSource(paths[buildIndex], buildIndex, null);
    }

    private static SceneLoad StartLoad(SceneSource source, SceneLoadMode mode)
    {
        var load = new SceneLoad(source.Path);
        var bundles = Bundle.Loaded;
        FrameLoop.Start(RunLoad(load, PoolTask.Run(() => ScenePlan.Read(source, bundles)), mode));
        return load;
    }

    private static IEnumerator RunLoad(SceneLoad load, PoolTask<ScenePlan> reading, SceneLoadMode mode)
    {
        // Never within the request itself: callers may still set things up in this frame.
        yield return null;
        yield return reading;
        load.Read();
        try
        {
            load.Finish(Put(reading.Result, mode));
        }
        catch (Exception ex)
        {
            load.Fail(ex);
        }
    }

    private static Scene Put(ScenePlan plan, SceneLoadMode mode)
    {
        var made = plan.Instantiate();
        if (mode == SceneLoadMode.Single)
        {
            foreach (var old in s_loaded.ToArray())
            {
                old.IsLoaded = false;
                World.DestroyScene(old);
            }
            s_loaded.Clear();
            Active = null;
        }
        var scene = new Scene(plan.Source.Name, plan.Source.Path, plan.Source.BuildIndex);
        s_loaded.Add(scene);
        Active ??= scene;
        foreach (var (planned, behaviours) in made)
        {
            var entity = Entity.Create(planned.Name, scene);
            if (planned.KeepAlive)
                entity.KeepAlive();
            foreach (var behaviour in behaviours)
            {
                // A creation hook may destroy its own entity (a second copy of a single-instance behaviour);
                // the entity's remaining behaviours go with it.
                if (entity.IsDestroyed)
                    break;
                entity.Attach(behaviour);
            }
        }
        return scene;
    }

    private sealed record Ahead(SceneSource Source, IReadOnlyList<Bundle> Bundles, ScenePlan Plan);
}
