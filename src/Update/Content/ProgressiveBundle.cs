namespace GameClient;

/// <summary>One bundle of a content catalog: its name, exact size, MD5, dependencies and the assets it holds.</summary>
[Serializable]
public sealed class ProgressiveBundle
{
    public string? name;
    public long bytes;
    public string? md5;
    public string[]? dependencies;
    public string[]? assets;
}
