namespace GameClient.CodeHotUpdate;

/// <summary>The packaged code configuration "Code/bootstrap.json".</summary>
[Serializable]
public sealed class CodeBootstrapConfig
{
    public int schemaVersion = 1;

    /// <summary>False switches the code hot update off.</summary>
    public bool enabled = true;

    public string? platform;

    public string? baselineId;

    /// <summary>Code root (http or https) that serves "code_manifest.json" and the code files.</summary>
    public string? remoteRoot;

    /// <summary>RSA public key in XML key-value form that verifies the code server's envelopes.</summary>
    public string? publicKeyXml;

    public string? baselineManifestSha256;

    /// <summary>Supplementary ahead-of-time metadata files under "AOTMetadata/", loaded in list order.</summary>
    public List<CodeFile>? aotMetadata;
}
