namespace Engine;

/// <summary>Result code of <see cref="CodeRuntime.LoadSupplementaryMetadata"/>; 0 is success.</summary>
public enum MetadataLoadResult
{
    /// <summary>The image was accepted.</summary>
    Loaded = 0,

    /// <summary>The bytes are not a metadata image (neither a portable executable with metadata nor a bare metadata blob).</summary>
    NotMetadataImage = 1,

    /// <summary>The metadata holds no assembly definition (a module without a manifest, for instance).</summary>
    NoAssemblyDefinition = 2,

    /// <summary>The mode is not one the runtime offers.</summary>
    UnsupportedMode = 3,
}
