using Engine;

namespace GameClient.CodeHotUpdate;

/// <summary>
/// Finds the update service: builds the update API address from the packaged "serverconfig.json" and
/// "updateserver.json" (and the optional server override in the writable folder), asks the API and checks its
/// json or progressive answer. The address and answer rules are stateless and open to the downloaded code.
/// </summary>
public static partial class UpdateEndpointResolver
{
    private const string ConfigInvalid = "更新 API 配置无效：timeoutSeconds 应为 3~30，retryCount 应为 1~3";
    private const string AuthorityInvalid = "serverconfig.json 主服务器必须为主机名/IP，可带端口";
    private const string ApiPathInvalid = "updateserver.json 的 apiPath 必须是站内路径";
    private const string ChannelInvalid = "更新 channel 必须为 release 或 debug";
    private const string RootInvalid = "更新 API 返回的目录地址无效";
    private const string ResponseInvalid = "更新 API 响应格式或平台不匹配";
    private const string ProgressivePlatformInvalid = "微端更新接口平台不匹配";

    private static readonly char[] s_authorityForbidden = ['/', '\\', '?', '#', '@'];
    private static readonly char[] s_apiPathForbidden = ['?', '#', '\\', ':'];

    /// <summary>The lower-case platform name of this build: the update API's "platform" value and the json answer's platform.</summary>
    public static string Platform => "android";

    /// <summary>
    /// Checks that the texts of the packaged "serverconfig.json" and "updateserver.json" can produce an update API
    /// address. Raises <see cref="InvalidDataException"/>, or the JSON reader's error for a text that is not JSON.
    /// </summary>
    public static void ValidateConfig(string? serverJson, string? apiJson) => ReadConfig(serverJson, apiJson);

    /// <summary>
    /// The update API address without the "t" parameter: "http://" + authority + <paramref name="apiPath"/> +
    /// "?format=json|progressive&amp;platform=...&amp;channel=...". Raises <see cref="InvalidDataException"/> for an
    /// unusable authority, path or channel.
    /// </summary>
    public static string BuildApiUrl(string? authority, string? apiPath, string? channel, string platform, bool progressive)
    {
        ArgumentNullException.ThrowIfNull(platform);
        if (string.IsNullOrWhiteSpace(authority)
            || authority.IndexOfAny(s_authorityForbidden) >= 0
            || !Uri.TryCreate("http://" + authority.Trim(), UriKind.Absolute, out var server)
            || server.Host.Length == 0)
            throw new InvalidDataException(AuthorityInvalid);
        if (string.IsNullOrEmpty(apiPath)
            || apiPath[0] != '/'
            || apiPath.StartsWith("//", StringComparison.Ordinal)
            || apiPath.IndexOfAny(s_apiPathForbidden) >= 0
            || apiPath.Contains("..", StringComparison.Ordinal))
            throw new InvalidDataException(ApiPathInvalid);
        if (channel is not ("release" or "debug"))
            throw new InvalidDataException(ChannelInvalid);

        return server.GetLeftPart(UriPartial.Authority) + apiPath
            + "?format=" + (progressive ? "progressive" : "json")
            + "&platform=" + Uri.EscapeDataString(platform)
            + "&channel=" + channel;
    }

    /// <summary>
    /// A code or content directory address in normal form: trimmed, absolute http or https without user information,
    /// query or fragment, ending in exactly one "/". Raises <see cref="InvalidDataException"/> otherwise.
    /// </summary>
    public static string NormalizeRoot(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)
            || !Uri.TryCreate(value.Trim(), UriKind.Absolute, out var root)
            || root.Scheme is not ("http" or "https")
            || root.Host.Length == 0
            || root.UserInfo.Length > 0
            || root.Query.Length > 0
            || root.Fragment.Length > 0)
            throw new InvalidDataException(RootInvalid);
        return root.AbsoluteUri.TrimEnd('/') + "/";
    }

    /// <summary>Reads and checks a json answer of the update API for <paramref name="platform"/>, its roots normalised.</summary>
    public static UpdateEndpointData ParseResponse(string? json, string? platform)
    {
        var data = RecordJson.Read<UpdateEndpointData>(json);
        if (data is null
            || data.schemaVersion != 1
            || data.platform != platform
            || data.resourceRoots is not { Length: >= 1 and <= 8 })
            throw new InvalidDataException(ResponseInvalid);

        for (var i = 0; i < data.resourceRoots.Length; i++)
            data.resourceRoots[i] = NormalizeRoot(data.resourceRoots[i]);
        data.codeRoot = NormalizeRoot(data.codeRoot);
        if (!string.IsNullOrEmpty(data.progressiveControlUrl))
            data.progressiveControlUrl = ProgressiveContentControl.HttpUri(data.progressiveControlUrl, allowQuery: true).AbsoluteUri;
        return data;
    }

    /// <summary>
    /// Reads and checks a progressive answer (a download control) for <paramref name="platform"/>, its catalog address
    /// resolved against <paramref name="sourceUrl"/> and its code root normalised.
    /// </summary>
    public static ProgressiveContentControl ParseProgressive(string? json, string? platform, string? sourceUrl)
    {
        var control = RecordJson.Read<ProgressiveContentControl>(json);
        if (control is null || control.platform != platform)
            throw new InvalidDataException(ProgressivePlatformInvalid);
        control.Validate(sourceUrl);
        control.codeRoot = NormalizeRoot(control.codeRoot);
        return control;
    }

    private static (ServerConfig Server, ApiConfig Api) ReadConfig(string? serverJson, string? apiJson)
    {
        var server = RecordJson.Read<ServerConfig>(serverJson);
        var api = RecordJson.Read<ApiConfig>(apiJson);
        if (server is null || api is null || api.timeoutSeconds is < 3 or > 30 || api.retryCount is < 1 or > 3)
            throw new InvalidDataException(ConfigInvalid);
        // With an API authority of its own the main server's address is neither tested nor used.
        var authority = string.IsNullOrEmpty(api.apiAuthority) ? server.GLOBAL_SERVER_ADDRESS : api.apiAuthority;
        BuildApiUrl(authority, api.apiPath, api.channel, Platform, progressive: false);
        return (server, api);
    }

    // Filled by the JSON reader only.
#pragma warning disable CS0649
    [Serializable]
    private sealed class ServerConfig
    {
        public string? GLOBAL_SERVER_ADDRESS;
    }

    [Serializable]
    private sealed class ApiConfig
    {
        public string? apiPath;
        public string? apiAuthority;
        public string? channel;
        public int timeoutSeconds;
        public int retryCount;
    }
#pragma warning restore CS0649
}
