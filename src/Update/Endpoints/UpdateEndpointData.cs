namespace GameClient.CodeHotUpdate;

/// <summary>
/// The update API's answer in "json" format: the code server and the content servers for this platform, and
/// optionally a download control address. Held normalised in the endpoint resolver.
/// </summary>
[Serializable]
public sealed class UpdateEndpointData
{
    public int schemaVersion;
    public string? platform;
    public string[]? resourceRoots;
    public string? codeRoot;
    public string? progressiveControlUrl;
}
