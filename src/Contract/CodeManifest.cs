namespace GameClient.CodeHotUpdate;

/// <summary>One published version of the downloadable code.</summary>
[Serializable]
public sealed class CodeManifest
{
    public int schemaVersion = 1;

    public string? platform;

    /// <summary>Id of the packaged baseline that the version was built for.</summary>
    public string? baselineId;

    public List<string>? compatibleBaselineIds;

    /// <summary>Version number; its decimal text names the version.</summary>
    public long version;

    public string? assemblyName;

    public string? entryType;

    /// <summary>The code file of the version.</summary>
    public CodeFile? dll;
}
