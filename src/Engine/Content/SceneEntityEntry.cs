namespace Engine;

/// <summary>An entity of a <see cref="SceneDocument"/>.</summary>
public sealed class SceneEntityEntry
{
    public string name = "";
    public bool keepAlive;
    public List<SceneBehaviourEntry> behaviours = new();

    /// <summary>Adds a behaviour of the type with that full name and returns it.</summary>
    public SceneBehaviourEntry AddBehaviour(string typeFullName)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeFullName);
        var behaviour = new SceneBehaviourEntry { type = typeFullName };
        behaviours.Add(behaviour);
        return behaviour;
    }

    /// <summary>Adds a behaviour of type <typeparamref name="T"/> and returns it.</summary>
    public SceneBehaviourEntry AddBehaviour<T>() where T : Behaviour => AddBehaviour(typeof(T).FullName!);
}
