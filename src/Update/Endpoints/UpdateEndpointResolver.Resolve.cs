using System.Collections;
using System.Globalization;
using Engine;

namespace GameClient.CodeHotUpdate;

public static partial class UpdateEndpointResolver
{
    private const int MaxAnswerBytes = 65536;
    private const int MaxAttempts = 3;
    private const int LocalReadTimeoutSeconds = 10;

    // One flag for both modes keeps any two runs apart; everything runs on the main thread, so no lock.
    private static bool s_loading;

    /// <summary>The json answer of the last successful json-mode run; null before one, and during a refresh.</summary>
    public static UpdateEndpointData? Current { get; private set; }

    /// <summary>The download control of the last successful progressive-mode run; null before one, and during a refresh.</summary>
    public static ProgressiveContentControl? CurrentProgressive { get; private set; }

    /// <summary>The message of the last failure of a run; null from the start of a run and after a success.</summary>
    public static string? LastError { get; private set; }

    /// <summary>The update API address (without "t") of the last run whose configuration was valid.</summary>
    public static string? LastApiUrl { get; private set; }

    /// <summary>Resolves the json answer unless one is held. Await it, then read <see cref="Current"/> and <see cref="LastError"/>.</summary>
    public static IEnumerator Resolve() => Resolve(false, false);

    /// <summary>Resolves the json answer; with <paramref name="refresh"/> also when one is held (which is dropped at the start).</summary>
    public static IEnumerator Resolve(bool refresh) => Resolve(refresh, false);

    /// <summary>Resolves the download control from the update API; then read <see cref="CurrentProgressive"/>.</summary>
    public static IEnumerator ResolveProgressive(bool refresh) => Resolve(refresh, true);

    [RunBeforeFirstScene(2)]
    private static void Reset()
    {
        Current = null;
        CurrentProgressive = null;
        LastApiUrl = null;
        LastError = null;
        s_loading = false;
    }

    private static IEnumerator Resolve(bool refresh, bool progressive)
    {
        if (s_loading)
        {
            // Another run is on its way; its caller and this one read what it publishes.
            while (s_loading)
                yield return null;
            yield break;
        }
        if (!refresh && HasAnswer(progressive))
            yield break;

        s_loading = true;
        WebRead? read = null;
        try
        {
            if (progressive)
                CurrentProgressive = null;
            else
                Current = null;
            LastError = null;

            string? serverJson = null;
            string? apiJson = null;
            yield return ReadLocal(PlayerBuildFiles.Data.ServerConfig, text => serverJson = text);
            yield return ReadLocal(PlayerBuildFiles.Data.ApiConfig, text => apiJson = text);

            var api = Configure(serverJson, apiJson, progressive);
            if (api is null)
                yield break;

            var attempts = Math.Clamp(api.retryCount, 1, MaxAttempts);
            var timeout = Math.Clamp(api.timeoutSeconds, 3, 30);
            for (var attempt = 1; attempt <= attempts; attempt++)
            {
                var address = LastApiUrl + "&t=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
                Log.Info("[UpdateAPI] 请求 " + address + "；尝试 " + attempt.ToString(CultureInfo.InvariantCulture));
                // An oversized answer stops the request at its first byte past the limit, never buffered whole.
                read = new WebRead(address, timeout, MaxAnswerBytes);
                yield return read;
                TakeAnswer(read, progressive);
                read = null;

                if (HasAnswer(progressive))
                {
                    Log.Info(progressive
                        ? "[UpdateAPI] 微端更新配置已获取，平台=" + CurrentProgressive!.platform + "；资源版本=" + CurrentProgressive.resourceVersion
                        : "[UpdateAPI] 传统更新配置已获取，平台=" + Current!.platform);
                    yield break;
                }
                Log.Warning("[UpdateAPI] " + LastError);
                if (attempt < attempts)
                    yield return new WaitSeconds(1);
            }
        }
        finally
        {
            read?.Dispose();
            s_loading = false;
        }
    }

    private static bool HasAnswer(bool progressive) => progressive ? CurrentProgressive is not null : Current is not null;

    /// <summary>Reads the configuration, applies the server override and sets <see cref="LastApiUrl"/>; null on failure.</summary>
    private static ApiConfig? Configure(string? serverJson, string? apiJson, bool progressive)
    {
        try
        {
            var (server, api) = ReadConfig(serverJson, apiJson);
            var authority = api.apiAuthority;
            if (string.IsNullOrEmpty(authority))
                authority = OverrideAddress(api) ?? server.GLOBAL_SERVER_ADDRESS;
            LastApiUrl = BuildApiUrl(authority, api.apiPath, api.channel, Platform, progressive);
            return api;
        }
        catch (Exception ex)
        {
            LastError = ex.Message;
            return null;
        }
    }

    /// <summary>The main server address of the server override in the writable folder, or null to keep the packaged one.</summary>
    private static string? OverrideAddress(ApiConfig api)
    {
        var path = Path.Combine(App.WritableDataPath, PlayerBuildFiles.Data.ServerConfig);
        if (!File.Exists(path))
            return null;
        try
        {
            var address = RecordJson.Read<ServerConfig>(File.ReadAllText(path))?.GLOBAL_SERVER_ADDRESS;
            if (string.IsNullOrWhiteSpace(address))
                return null;
            BuildApiUrl(address, api.apiPath, api.channel, Platform, progressive: false);
            return address;
        }
        catch (Exception ex)
        {
            Log.Warning("[UpdateAPI] 忽略无效主服务器覆盖：" + ex.Message);
            return null;
        }
    }

    private static void TakeAnswer(WebRead read, bool progressive)
    {
        try
        {
            if (read.Succeeded)
            {
                if (progressive)
                    CurrentProgressive = ParseProgressive(read.Text, Platform == "ios" ? "iOS" : "Android", LastApiUrl);
                else
                    Current = ParseResponse(read.Text, Platform);
                LastError = null;
            }
            else
            {
                LastError = "更新接口请求失败：HTTP " + read.Request.ResponseCode.ToString(CultureInfo.InvariantCulture) + " / " + read.Error;
            }
        }
        catch (Exception ex)
        {
            LastError = ex.Message;
        }
    }

    private static IEnumerator ReadLocal(string file, Action<string> received)
    {
        string address;
        try
        {
            address = PackagedFile.Address(file);
        }
        catch (Exception ex)
        {
            Log.Warning("[UpdateAPI] 无法读取包内 " + file + ": " + ex.Message);
            yield break;
        }

        var read = new WebRead(address, LocalReadTimeoutSeconds);
        yield return read;
        if (read.Succeeded)
            received(read.Text!.TrimStart('\uFEFF'));
        else
            Log.Warning("[UpdateAPI] 无法读取包内 " + file + ": " + read.Error);
    }
}
