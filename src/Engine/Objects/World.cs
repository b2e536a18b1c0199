namespace Engine;

/// <summary>All live entities, and the behaviours waiting for their start.</summary>
public static class World
{
    private static readonly List<Entity> s_entities = new();
    private static readonly List<Behaviour> s_unstarted = new();

    /// <summary>The live entities, in creation order.</summary>
    public static IReadOnlyList<Entity> Entities => s_entities;

    /// <summary>Every live behaviour of type <typeparamref name="T"/>, in entity order.</summary>
    public static IReadOnlyList<T> FindAll<T>() where T : Behaviour =>
        s_entities.SelectMany(e => e.Behaviours).OfType<T>().Where(b => !b.IsDestroyed).ToArray();

    /// <summary>
    /// Runs one GUI pass over every enabled behaviour (a snapshot, so a pass may add or remove others). Each
    /// behaviour starts with the GUI matrix, colour and depth at their defaults.
    /// </summary>
    public static void GuiPass()
    {
        // One snapshot of every behaviour up front: those added during the pass wait for the next one.
        var pass = s_entities.Where(e => !e.IsDestroyed).SelectMany(e => e.Behaviours).ToArray();
        foreach (var behaviour in pass)
        {
            if (!behaviour.Enabled)
                continue;
            try
            {
                Gui.BeginBehaviour();
                behaviour.OnGui();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    /// <summary>Destroys the entities of a scene; entities kept alive are spared.</summary>
    public static void DestroyScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var entity in s_entities.ToArray())
            if (!entity.IsKeptAlive && ReferenceEquals(entity.Scene, scene))
                entity.Destroy();
    }

    /// <summary>Destroys every entity, kept-alive ones included (a fresh world for the next run).</summary>
    public static void Reset()
    {
        foreach (var entity in s_entities.ToArray())
            entity.Destroy();
        s_entities.Clear();
        s_unstarted.Clear();
    }

    internal static Entity Add(Entity entity)
    {
        s_entities.Add(entity);
        return entity;
    }

    internal static void Remove(Entity entity) => s_entities.Remove(entity);

    internal static void Created(Behaviour behaviour)
    {
        s_unstarted.Add(behaviour);
        try
        {
            behaviour.OnCreate();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>Starts the behaviours created since the last frame that are enabled and alive.</summary>
    internal static void StartPending()
    {
        if (s_unstarted.Count == 0)
            return;
        var pending = s_unstarted.ToArray();
        s_unstarted.Clear();
        foreach (var behaviour in pending)
        {
            if (behaviour.IsDestroyed || behaviour.Started)
                continue;
            if (!behaviour.Enabled)
            {
                s_unstarted.Add(behaviour);
                continue;
            }
            behaviour.Started = true;
            try
            {
                var body = behaviour.OnStart();
                if (body is not null)
                    behaviour.StartRoutine(body);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
