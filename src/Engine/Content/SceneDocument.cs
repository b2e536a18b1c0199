namespace Engine;

/// <summary>
/// A scene as stored in a bundle or a player build: UTF-8 JSON of its entities, each with the behaviours it
/// carries. A behaviour names its type by full name and sets public fields of it:
/// <code>
/// { "format": 1, "entities": [ { "name": "Boot", "keepAlive": false, "behaviours": [
///     { "type": "Game.Startup.Splash", "fields": { "title": "Hello", "delay": 1.5, "background": "assets/ui/bg.png" } } ] } ] }
/// </code>
/// A field value is read with the engine's record JSON as the field's type; a field whose type is an asset
/// (a <see cref="Texture"/>, <see cref="Sprite"/> or <see cref="TextResource"/>) takes the asset's name as a text,
/// looked up in the scene's own bundle, then in the other loaded bundles in load order, then in the built-in
/// resources by path. A type, field or asset that cannot be found fails the whole load before anything of the
/// loaded scenes is replaced.
/// </summary>
public sealed class SceneDocument
{
    /// <summary>The document format this engine reads.</summary>
    public const int CurrentFormat = 1;

    /// <summary>
    /// The most bytes that a scene document may hold (16 MiB, far more than entities and their field values
    /// take). A longer document, in a bundle or in the player build, is refused with an
    /// <see cref="InvalidDataException"/> before it is parsed, so a scene can never make a load run out of memory.
    /// </summary>
    public const int MaxBytes = 16 << 20;

    /// <summary>The document format; readers refuse other formats.</summary>
    public int format = CurrentFormat;

    /// <summary>The scene's entities, created in this order.</summary>
    public List<SceneEntityEntry> entities = new();

    /// <summary>Adds an entity and returns it.</summary>
    public SceneEntityEntry AddEntity(string name, bool keepAlive = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        var entity = new SceneEntityEntry { name = name, keepAlive = keepAlive };
        entities.Add(entity);
        return entity;
    }

    /// <summary>The document as compact UTF-8 JSON.</summary>
    public byte[] ToBytes() => RecordJson.WriteBytes(this);
}
