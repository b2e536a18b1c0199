namespace GameClient.CodeHotUpdate;

/// <summary>A manifest wrapped with the publisher's signature.</summary>
[Serializable]
public sealed class CodeEnvelope
{
    /// <summary>Base64 of the UTF-8 bytes of the manifest's JSON text.</summary>
    public string? payload;

    /// <summary>Base64 of the RSA signature (PKCS #1 v1.5, SHA-256) of the payload's bytes; empty when unsigned.</summary>
    public string? signature;
}
