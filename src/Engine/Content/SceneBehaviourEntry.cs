using System.Text.Json;

namespace Engine;

/// <summary>A behaviour of a <see cref="SceneEntityEntry"/>: its type's full name and the values of its public fields.</summary>
public sealed class SceneBehaviourEntry
{
    /// <summary>The full name of the behaviour's type.</summary>
    public string type = "";

    /// <summary>Public field names of the type and their JSON values.</summary>
    public Dictionary<string, JsonElement> fields = new();

    /// <summary>Sets a field to a value, written with the engine's record JSON.</summary>
    public SceneBehaviourEntry Set(string field, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        using var json = JsonDocument.Parse(RecordJson.Write(value));
        fields[field] = json.RootElement.Clone();
        return this;
    }

    /// <summary>Sets an asset field (a texture, sprite or text asset) to the asset of that name.</summary>
    public SceneBehaviourEntry SetAsset(string field, string assetName)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        return Set(field, assetName);
    }
}
