namespace Engine;

/// <summary>An entity of a <see cref="SceneDocument"/>.</summary>
public sealed class SceneEntityEntry
{
    /// <summary>The entity's name.</summary>
    public string name = "";

    /// <summary>Keep the entity alive across single scene loads from its creation on.</summary>
    public bool keepAlive;

    /// <summary>The behaviours, added in this order once every one of them is made.</summary>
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
