using System.Collections;
using Engine;

namespace GameClient.CodeHotUpdate;

public static partial class CodeHotUpdateManager
{
    private const string NotPairedNotice = "更新尚未准备完整，正在使用本地已验证版本";
    private const string ProgressiveCheckDone = "[CodeStartup] 初始化前 C# 更新检查结束，开始选择并加载已验证代码。";

    /// <summary>
    /// Progressive stage: accept a download control, fetch the server's version into a copy of the working list,
    /// and adopt that copy only when the fetched code is paired with the control's resource version.
    /// </summary>
    private static IEnumerator ProgressiveCheck(bool allowNetwork, Action<int, string>? progress, RoadState road)
    {
        ProgressiveContentCatalog? installed = null;
        ProgressiveContentControl? delivery = null;
        yield return CodeStartupUpdate.ReadControl(
            (catalog, control) =>
            {
                installed = catalog;
                delivery = control;
            },
            hash => SelectMinimumResourceVersion(road, hash),
            allowNetwork);

        if (delivery is null || installed is null)
        {
            NetworkNotice = ApiUnavailableNotice;
            Log.Info(ProgressiveCheckDone);
            yield break;
        }

        s_Config!.remoteRoot = delivery.codeRoot;
        var remoteCandidates = road.Candidates.Select(c => new Candidate
        {
            manifest = c.manifest,
            bytes = c.bytes,
            embedded = c.embedded,
            persisted = c.persisted,
            acceptedOrder = c.acceptedOrder,
        }).ToList();
        yield return FetchRemote(remoteCandidates, progress);

        var fetched = remoteCandidates.FirstOrDefault(c => c.remote);
        if (fetched is null || !(fetched.persisted || fetched.embedded))
        {
            Log.Info(ProgressiveCheckDone);
            yield break;
        }

        var fetchedHash = fetched.manifest.dll!.sha256;
        PreparedContentVersion? prepared = null;
        var adopted = false;
        if (PreparedVersion is not null && PreparedVersion.resourceVersion == delivery.resourceVersion && PreparedVersion.codeHash == fetchedHash)
        {
            prepared = PreparedVersion;
        }
        else if (fetchedHash != road.Packaged!.dll!.sha256 || delivery.resourceVersion != installed.version)
        {
            yield return CodeStartupUpdate.Prepare(installed, delivery, s_Config.baselineId, fetchedHash!, progress, receipt => prepared = receipt);
        }
        else
        {
            // The server serves the baseline code with the installed resources: nothing needs pairing.
            road.Candidates = remoteCandidates;
            adopted = true;
            PreparedVersion = null;
        }

        if (prepared is not null)
        {
            PreparedVersion = prepared;
            road.Candidates = remoteCandidates;
            PermitPreparedRetry(prepared.codeHash);
            Log.Info("[CodeStartup] 初始化前代码与资源配对已就绪 resource=" + prepared.resourceVersion);
        }
        else if (!adopted)
        {
            NetworkNotice = NotPairedNotice;
        }
        Log.Info(ProgressiveCheckDone);
    }

    // No error of the stage may end the road: one that escapes falls back to the local choice, the working list
    // as the local step and the selector left it, with the notice of a pairing that did not come about.
    private static IEnumerator ContainedProgressiveCheck(bool allowNetwork, Action<int, string>? progress, RoadState road)
    {
        var local = road.Candidates;
        return new ContainedRoutine(ProgressiveCheck(allowNetwork, progress, road), error =>
        {
            Log.Warning("[CodeStartup] 候选配对未就绪，使用本地已验证版本：" + error.Message);
            road.Candidates = local;
            NetworkNotice = NotPairedNotice;
        });
    }

    /// <summary>
    /// Called by the content update once the installed catalog has been read: a receipt of another installed
    /// package is dropped with every cached version, and a receipt whose code is at hand raises the floor of the
    /// resource version that a control must announce.
    /// </summary>
    private static string? SelectMinimumResourceVersion(RoadState road, string installedCatalogHash)
    {
        if (PreparedVersion is not null && PreparedVersion.installedCatalogHash != installedCatalogHash)
        {
            PreparedVersion = null;
            road.Candidates.RemoveAll(c => !c.embedded);
            Log.Warning("[CodeStartup] 安装包资源已变化，使用当前包重新校验更新配对。");
        }
        if (PreparedVersion is null)
            return null;
        var receipt = PreparedVersion;
        return road.Candidates.Any(c => c.manifest.dll!.sha256 == receipt.codeHash) ? receipt.resourceVersion : null;
    }
}
