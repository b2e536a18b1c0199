using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

namespace GameClient.CodeHotUpdate;

public static partial class CodeHotUpdateManager
{
    private const string CheckingText = "正在检查游戏程序更新...\n正在连接更新服务器，请稍候";
    private const string PreparingText = "正在准备游戏程序...\n正在加载本地已验证版本";

    /// <summary>
    /// The start-up road of the downloadable code: reads the packaged configuration, manifest and baseline, gathers
    /// the cached candidates, lets the network stage look for the server's version, picks one candidate, loads the
    /// supplementary metadata and the code, and calls its entry. The outcome is left in <see cref="State"/>,
    /// <see cref="LastError"/>, <see cref="ActiveVersion"/> and <see cref="NetworkNotice"/>. A process runs it once.
    /// </summary>
    public static IEnumerator Initialize(bool allowNetwork, Action<int, string>? progress, bool progressiveDownload)
    {
        while (State == CodeHotUpdateState.Loading)
            yield return null;
        if (State is CodeHotUpdateState.Loaded or CodeHotUpdateState.Failed)
            yield break;
        State = CodeHotUpdateState.Loading;
        s_LocalFirst = progressiveDownload || !allowNetwork;

        var read = new PackageRead();
        yield return read.Run(Streaming(PlayerBuildFiles.Code.Bootstrap), 1048576, 10);
        if (!Step(() => ReadConfiguration(read, allowNetwork)) || State != CodeHotUpdateState.Loading)
            yield break;

        var road = new RoadState();
        yield return read.Run(Streaming(CodePackage.ManifestName), CodePackage.MaxManifestBytes, 10);
        if (!Step(() => road.Packaged = ReadPackagedManifest(read)))
            yield break;
        var packaged = road.Packaged!;

        yield return read.Run(Streaming(packaged.dll!.path!), CodePackage.MaxDllBytes, 30);
        var baselineBytes = read.Bytes;

        // A pool task may not ask the engine for the writable folder: the local-first step gets its paths here.
        string? receiptPath = null;
        string? cacheRoot = null;
        if (s_LocalFirst && !Step(() =>
        {
            receiptPath = PreparedContentVersion.Location;
            cacheRoot = CacheRoot;
        }))
            yield break;
        var gather = Blocking(() =>
        {
            if (s_LocalFirst)
                GatherLocalFirst(road, baselineBytes, receiptPath!, cacheRoot!);
            else
                GatherNetworkFirst(road, baselineBytes);
        });
        yield return gather;
        if (gather.Error is { } gatherError)
        {
            Fail(gatherError);
            yield break;
        }

        if (allowNetwork || progressiveDownload)
        {
            progress?.Invoke(-1, CheckingText);
            if (progressiveDownload)
                yield return ContainedProgressiveCheck(allowNetwork, progress, road);
            else
                yield return UpdateCheck(progress, road.Candidates);
        }
        if (s_LocalFirst)
            SkipFailedLocalVersions(road);

        if (s_ValidationInspector is null)
            yield return LoadValidationModule();

        foreach (var candidate in road.Candidates)
            Log.Info("[CodeHotUpdate] 本地候选 version=" + candidate.manifest.version.ToString(CultureInfo.InvariantCulture)
                + "; sha256=" + candidate.manifest.dll!.sha256 + "; embedded=" + Flag(candidate.embedded) + "; blocked=" + Flag(false));

        var selected = SelectCandidate(road.Candidates);
        if (selected is null)
        {
            Fail(new InvalidOperationException("所有代码版本均启动失败，需要发布修复版本或重新安装基础包。"));
            yield break;
        }
        if (s_LocalFirst && PreparedVersion is not null && PreparedVersion.codeHash != selected.manifest.dll!.sha256)
            PreparedVersion = null;
        progress?.Invoke(-1, PreparingText);

        yield return LoadMetadata(read);

        Step(() => LoadSelected(selected, progress));
    }

    private static string Flag(bool value) => value ? "True" : "False";

    /// <summary>Runs one step of the road; an error of the step ends the run through <see cref="Fail"/>.</summary>
    private static bool Step(Action step)
    {
        if (Attempt(step) is not { } error)
            return true;
        Fail(error);
        return false;
    }

    private static void ReadConfiguration(PackageRead read, bool allowNetwork)
    {
        if (read.Bytes is null)
            throw new IOException("缺少包内 Code/bootstrap.json：" + read.Failure);
        var config = RecordJson.Read<CodeBootstrapConfig>(Encoding.UTF8.GetString(read.Bytes))
            ?? throw new InvalidDataException("无法解析包内代码启动配置。");
        s_Config = config;
        if (!config.enabled)
        {
            State = CodeHotUpdateState.Loaded;
            ActiveVersion = "Disabled";
        }
        if (string.IsNullOrEmpty(config.baselineId))
            config.baselineId = "Android";
        config.aotMetadata ??= new();
        if (!config.enabled)
            return;
        // The platform names a folder only in the local-first code cache and in the stand-in for a baseline id that
        // is not a token; there it must be a token too, elsewhere it is a label that nothing joins into a path.
        var baselineIsToken = CodePackage.IsToken(config.baselineId);
        if ((s_LocalFirst || !baselineIsToken) && !string.IsNullOrEmpty(config.platform) && !CodePackage.IsToken(config.platform))
            throw new InvalidDataException("包内代码启动配置的 platform 不是有效标识（1 到 128 个字母、数字、_ 或 -）：" + config.platform);
        if (!baselineIsToken)
        {
            config.baselineId = config.platform + "-untracked";
            Log.Warning("[CodeHotUpdate] 缺少有效原生基线标识，仅使用诊断标识继续更新。");
        }
        Log.Info("[CodeHotUpdate] 包内配置 baselineId=" + config.baselineId + "; remoteRoot=" + config.remoteRoot + "; allowNetwork=" + Flag(allowNetwork));
        s_PendingKey = "CodeHotUpdate.Pending." + config.baselineId;
        RecoverInterruptedLaunch();
    }

    private static CodeManifest ReadPackagedManifest(PackageRead read)
    {
        if (read.Bytes is null)
            throw new InvalidDataException("未读取到包内代码清单。");
        var packaged = CodePackage.ReadSigned(read.Bytes, s_Config!, s_LocalFirst);
        s_PackagedCodePath = packaged.dll!.path;
        return packaged;
    }

    private static Candidate Baseline(CodeManifest packaged, byte[]? bytes)
    {
        CodePackage.VerifyFile(bytes!, packaged.dll);
        return new Candidate { manifest = packaged, bytes = bytes!, embedded = true };
    }

    private static void GatherNetworkFirst(RoadState road, byte[]? baselineBytes)
    {
        road.Candidates.Add(Baseline(road.Packaged!, baselineBytes));
        PreparedVersion = null;
        LoadCachedCandidates(road.Candidates, null, true);
    }

    // Runs on a pool worker: the receipt location and the cache folder were taken on the main thread.
    private static void GatherLocalFirst(RoadState road, byte[]? baselineBytes, string receiptPath, string cacheRoot)
    {
        road.Candidates.Add(Baseline(road.Packaged!, baselineBytes));
        var receipt = PreparedContentVersion.Read(s_Config!.baselineId, receiptPath, s_Config.platform);
        if (receipt is not null && !ProgressiveContentControl.ValidVersion(receipt.resourceVersion))
        {
            Log.Warning("[CodeStartup] 忽略缺少有效资源版本的本地配对回执。");
            receipt = null;
        }
        PreparedVersion = receipt;
        LoadCachedCandidates(road.Candidates, cacheRoot, false);
    }

    // When this launch chooses among local versions (no server version was taken), a cached version that failed
    // to load before would only fail again; the next verified candidate, the baseline at worst, starts instead,
    // and the selection then lets go of the receipt that named the failed version. Network-first launches never
    // meet such a version here: their cache scan has already passed it over.
    private static void SkipFailedLocalVersions(RoadState road)
    {
        if (road.Candidates.Any(c => c.remote))
            return;
        foreach (var failed in road.Candidates.Where(c => !c.embedded && HasLoadFailed(c.manifest.dll!.sha256)).ToList())
        {
            road.Candidates.Remove(failed);
            Log.Warning("[CodeHotUpdate] 跳过上次加载失败的本地版本，使用下一个已验证版本：" + failed.manifest.dll!.sha256);
        }
    }

    private static IEnumerator LoadMetadata(PackageRead read)
    {
        var payloads = new List<byte[]>();
        var names = new List<string>();
        foreach (var record in s_Config!.aotMetadata!)
        {
            if (Attempt(() => CodePackage.ValidateFile(record)) is { } invalid)
            {
                Log.Warning("[CodeHotUpdate] 跳过无效的补充 AOT 记录，继续尝试业务代码：" + invalid.Message);
                continue;
            }
            yield return read.Run(Streaming(PlayerBuildFiles.Code.AotMetadataFolder + "/" + record.path), CodePackage.MaxDllBytes, 30);
            var bytes = read.Bytes;
            var check = Blocking(() => CodePackage.VerifyFile(bytes!, record));
            yield return check;
            if (check.Error is { } error)
            {
                Log.Warning("[CodeHotUpdate] 跳过不可用的补充元数据，继续尝试业务代码：" + record.path + " / " + error.Message);
                continue;
            }
            payloads.Add(bytes!);
            names.Add(record.path!);
        }

        var load = Blocking(() => LoadAotMetadata(payloads, names));
        yield return load;
        if (load.Error is { } loadError)
            Log.Warning("[CodeHotUpdate] AOT 准备异常，继续尝试业务代码：" + loadError.Message);
        payloads.Clear();
        names.Clear();
    }

    private static void LoadSelected(Candidate selected, Action<int, string>? progress)
    {
        var version = selected.manifest.version.ToString(CultureInfo.InvariantCulture);
        var hash = selected.manifest.dll!.sha256!;
        Preferences.SetString(s_PendingKey!, hash);
        SaveMarks();
        Log.Info("[CodeHotUpdate] 开始加载代码 version=" + version + "; sha256=" + hash + "; 已写入待确认启动标记=" + s_PendingKey);
        // From here on a failure is the code's own, and Fail marks the version (unless it is the baseline).
        s_ActiveHash = hash;
        s_ActiveIsEmbedded = selected.embedded;
        var assembly = CodeRuntime.LoadAssembly(selected.bytes);
        Activate(assembly, version);
        State = CodeHotUpdateState.Loaded;
        Preferences.Delete(BadKey(hash));
        Preferences.Delete(s_PendingKey!);
        SaveMarks();
        Log.Info("[CodeHotUpdate] 代码加载成功，清除加载标记；version=" + ActiveVersion + "; md5=" + selected.manifest.dll!.md5 + "; embedded=" + Flag(selected.embedded));
        progress?.Invoke(100, "C# 代码已加载：" + ActiveVersion);
    }

    /// <summary>The working state of one run of the road, shared with its network stage.</summary>
    private sealed class RoadState
    {
        public CodeManifest? Packaged;

        /// <summary>The working candidate list; the progressive stage may replace it by its adopted copy.</summary>
        public List<Candidate> Candidates = new();
    }

    /// <summary>The last package read of the road: the bytes are cleared before every read.</summary>
    private sealed class PackageRead
    {
        public byte[]? Bytes;
        public string? Failure;

        public IEnumerator Run(string path, long limit, int timeout)
        {
            Bytes = null;
            Failure = null;
            return ReadBytes(path, limit, timeout, b => Bytes = b, f => Failure = f, null);
        }
    }
}
