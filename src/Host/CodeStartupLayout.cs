namespace GameClient.CodeHotUpdate;

/// <summary>
/// The packaged start-up layout "CodeStartup/layout.json": the start-up scenes (the first is the entry scene)
/// and the names of the two start-up bundles. The build writes it; the host only reads it.
/// </summary>
[Serializable]
public sealed class CodeStartupLayout
{
    /// <summary>Scene paths or scene file names of the "startup-scenes" bundle; the first is the entry scene.</summary>
    public string[]? scenes;

    /// <summary>Must be "startup-resources".</summary>
    public string? resourcesBundle;

    /// <summary>Must be "startup-scenes".</summary>
    public string? scenesBundle;
}
