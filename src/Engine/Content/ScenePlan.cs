/*
 * Turns a scene's JSON into a plan in two phases, so that a bad document fails before any loaded
 * scene is touched. Read parses the bytes, checks the format, and has a Reader resolve every
 * entity, behaviour type, field and asset; whatever doesn't resolve becomes an
 * InvalidDataException naming the scene. Instantiate then constructs the behaviours and sets their
 * fields, but creates no entities and attaches nothing. Scenes.Put calls it before it destroys the
 * old scenes, then attaches the results to new entities.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A scene document read and checked: behaviour types found, field values converted, asset references
/// loaded. Reading runs on any thread; <see cref="Instantiate"/> makes the behaviours on the main thread.
/// </summary>
internal sealed class ScenePlan
{
    /// <summary>
    /// Private, so a plan comes only from Read and its types, fields and assets have already been
    /// resolved.
    /// </summary>
    private ScenePlan(SceneSource source, PlannedEntity[] entities)
    {
        Source = source;
        Entities = entities;
    }

    public SceneSource Source { get; }

    public PlannedEntity[] Entities { get; }

    /// <summary>Reads the scene's document; asset references are looked up in its bundle, the other bundles, then the built-in resources.</summary>
    /// <exception cref="InvalidDataException">The document is damaged or names what cannot be found.</exception>
    public static ScenePlan Read(SceneSource source, IReadOnlyList<Bundle> bundles)
    {
        var where = $"The scene {source.Path}";
        SceneDocument? document;
        try
        {
            // From the bytes themselves: a text copy and the serializer's pooled UTF-8 buffer would cost a large
            // document four times its size, and the pool would keep that buffer after the load.
            document = RecordJson.Read<SceneDocument>(source.Read());
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{where} is not a valid scene document: {ex.Message}", ex);
        }
        // A document whose whole JSON text is null parses without an exception but yields no
        // object.
        if (document is null)
            throw new InvalidDataException($"{where} is empty.");
        if (document.format != SceneDocument.CurrentFormat)
            throw new InvalidDataException($"{where} has document format {document.format}; this engine reads format {SceneDocument.CurrentFormat}.");
        // The scene's own bundle goes first and the rest keep their load order: with A, B and C
        // loaded, a scene of B searches B, A, C. A build scene has no bundle and uses the list as
        // given.
        var lookups = source.Bundle is null ? bundles : bundles.Where(b => b != source.Bundle).Prepend(source.Bundle).ToArray();
        var reader = new Reader(where, lookups);
        // ToArray runs the lazy Select here; without it, bad entries would only throw when the
        // plan is used, outside the reading phase.
        var entities = (document.entities ?? new()).Select(reader.Entity).ToArray();
        return new ScenePlan(source, entities);
    }

    /// <summary>Creates every behaviour with its fields set, before the scene replaces anything.</summary>
    public (PlannedEntity Entity, Behaviour[] Behaviours)[] Instantiate() =>
        Entities.Select(e => (e, e.Behaviours.Select(b => b.Create()).ToArray())).ToArray();

    internal sealed record PlannedEntity(string Name, bool KeepAlive, PlannedBehaviour[] Behaviours);

    internal sealed record PlannedBehaviour(Type Type, (FieldInfo Field, object? Value)[] Fields)
    {
        /// <summary>
        /// Each call makes a new behaviour, but the values in Fields are shared, so a second call
        /// would hand the same reference objects to another instance.
        /// </summary>
        public Behaviour Create()
        {
            var behaviour = (Behaviour)Activator.CreateInstance(Type)!;
            // Fields are set after the constructor has run, so they override its defaults, and a
            // field the document leaves out keeps its default.
            foreach (var (field, value) in Fields)
                field.SetValue(behaviour, value);
            return behaviour;
        }
    }

    private sealed class Reader(string where, IReadOnlyList<Bundle> bundles)
    {
        public PlannedEntity Entity(SceneEntityEntry? entity)
        {
            // A null inside the JSON array arrives here as a null entry.
            if (entity is null)
                throw new InvalidDataException($"{where} holds an empty entity entry.");
            var name = entity.name ?? "";
            var behaviours = (entity.behaviours ?? new()).Select(b => Behaviour(name, b)).ToArray();
            return new PlannedEntity(name, entity.keepAlive, behaviours);
        }

        private PlannedBehaviour Behaviour(string entity, SceneBehaviourEntry? behaviour)
        {
            if (behaviour is null || string.IsNullOrEmpty(behaviour.type))
                throw new InvalidDataException($"{where} gives the entity {entity} a behaviour without a type.");
            var type = BehaviourTypes.Find(behaviour.type)
                ?? throw new InvalidDataException($"{where} gives the entity {entity} the behaviour {behaviour.type}, which no loaded assembly defines.");
            if (!BehaviourTypes.CanCreate(type))
                throw new InvalidDataException($"{where} gives the entity {entity} the type {type.FullName} ({type.Assembly.GetName().Name}), which is not a behaviour with a public parameterless constructor.");
            var fields = (behaviour.fields ?? new()).Select(pair => Field(type, pair.Key, pair.Value)).ToArray();
            return new PlannedBehaviour(type, fields);
        }

        private (FieldInfo, object?) Field(Type type, string name, JsonElement value)
        {
            // The name match is case-sensitive and finds inherited public fields too; static
            // fields are not found.
            var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (field is null || field.IsInitOnly || field.IsLiteral)
                throw new InvalidDataException($"{where} sets {type.FullName}.{name}, which is not a settable public field.");
            // Asset fields branch off before the JSON conversion because their JSON value is a
            // name to look up, not the object's content.
            if (typeof(EngineObject).IsAssignableFrom(field.FieldType))
                return (field, Asset(type, field, value));
            try
            {
                return (field, RecordJson.Read(JsonMarshal.GetRawUtf8Value(value), field.FieldType));
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
            {
                throw new InvalidDataException($"{where} gives {type.FullName}.{name} a value that is not a {field.FieldType.Name}: {ex.Message}", ex);
            }
        }

        private EngineObject? Asset(Type type, FieldInfo field, JsonElement value)
        {
            // An explicit null is allowed and sets the field to null without any lookup.
            if (value.ValueKind == JsonValueKind.Null)
                return null;
            if (value.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"{where} gives the asset field {type.FullName}.{field.Name} a {value.ValueKind} instead of an asset name.");
            var name = value.GetString()!;
            // The first bundle that yields the asset as the field's type wins. One that holds the
            // name but loads null for that type doesn't end the search; later bundles, then the
            // built-in resources, are still tried.
            foreach (var bundle in bundles)
                if (bundle.Contains(name) && bundle.Load(name, field.FieldType) is { } found)
                    return found;
            return BuiltInResources.Load(name, field.FieldType)
                ?? throw new InvalidDataException($"{where} gives {type.FullName}.{field.Name} the asset {name}, which no loaded bundle or built-in resource holds as a {field.FieldType.Name}.");
        }
    }
}
