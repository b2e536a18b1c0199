namespace Engine;

/// <summary>An object in the world that carries behaviours.</summary>
public sealed class Entity : EngineObject
{
    private readonly List<Behaviour> _behaviours = new();

    internal Entity(string name, Scene? scene)
    {
        Name = name;
        Scene = scene;
    }

    /// <summary>The entity's name.</summary>
    public string Name { get; set; }

    /// <summary>The scene the entity belongs to; null for entities kept alive across scene loads or made outside a scene.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>True once <see cref="KeepAlive"/> has been called: single scene loads do not destroy the entity.</summary>
    public bool IsKeptAlive { get; private set; }

    /// <summary>The entity's behaviours, in the order they were added.</summary>
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>Creates an entity in the world, in the given scene (or none).</summary>
    public static Entity Create(string name, Scene? scene = null) => World.Add(new Entity(name, scene));

    /// <summary>Adds a behaviour of type <typeparamref name="T"/>; its creation hook runs at once.</summary>
    public T Add<T>() where T : Behaviour, new() => (T)Add(typeof(T));

    /// <summary>Adds a behaviour of the given type; its creation hook runs at once.</summary>
    public Behaviour Add(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (!typeof(Behaviour).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a behaviour type.", nameof(type));
        var behaviour = (Behaviour)Activator.CreateInstance(type)!;
        return Attach(behaviour);
    }

    /// <summary>Adds a behaviour made by the caller (fields already set); its creation hook runs at once.</summary>
    public Behaviour Attach(Behaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        behaviour.Entity = this;
        _behaviours.Add(behaviour);
        World.Created(behaviour);
        return behaviour;
    }

    /// <summary>The first behaviour of type <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : Behaviour => _behaviours.OfType<T>().FirstOrDefault(b => !b.IsDestroyed);

    /// <summary>Keeps the entity alive across single scene loads.</summary>
    public void KeepAlive()
    {
        IsKeptAlive = true;
        Scene = null;
    }

    /// <summary>Destroys the entity and its behaviours; their destruction hooks run and their routines stop.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        foreach (var behaviour in _behaviours.ToArray())
            behaviour.DestroyCore();
        World.Remove(this);
    }

    internal void Detach(Behaviour behaviour) => _behaviours.Remove(behaviour);

    /// <inheritdoc/>
    public override string ToString() => Name;
}
