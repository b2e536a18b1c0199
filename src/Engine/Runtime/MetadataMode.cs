namespace Engine;

/// <summary>How supplementary metadata joins what the runtime already knows.</summary>
public enum MetadataMode
{
    /// <summary>
    /// The supplementary image may describe more than the shipped code (a superset of it); what the shipped code
    /// already defines keeps its own definition.
    /// </summary>
    Superset = 1,
}
