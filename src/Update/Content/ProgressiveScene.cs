using System.Text.Json.Serialization;

namespace GameClient;

/// <summary>A scene group of a content catalog: the scene's path and the bundles it needs.</summary>
[Serializable]
public sealed class ProgressiveScene
{
    public string? path;
    [JsonConverter(typeof(CatalogConverters.References))]
    public string[]? bundles;
}
