using System.Text.Json.Serialization;

namespace GameClient;

/// <summary>One bundle of a content catalog: its name, exact size, MD5, dependencies and the assets it holds.</summary>
[Serializable]
public sealed class ProgressiveBundle
{
    [JsonConverter(typeof(CatalogConverters.Name))]
    public string? name;
    public long bytes;
    [JsonConverter(typeof(CatalogConverters.Digest))]
    public string? md5;
    [JsonConverter(typeof(CatalogConverters.References))]
    public string[]? dependencies;
    [JsonConverter(typeof(CatalogConverters.Assets))]
    public string[]? assets;
}
