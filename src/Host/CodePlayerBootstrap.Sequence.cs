using System.Collections;
using System.Text;
using Engine;

namespace GameClient.CodeHotUpdate;

public sealed partial class CodePlayerBootstrap
{
    private const int LayoutTimeoutSeconds = 30;
    private const int BundleTimeoutSeconds = 60;
    private const string NoEntrySceneText = "无法加载原游戏入口场景。";

    /// <summary>The start-up sequence: the whole launch, step by step; every stop goes through <see cref="Fail"/>.</summary>
    protected override IEnumerator OnStart() => Launch();

    private IEnumerator Launch()
    {
        Entity.KeepAlive();
        startedAt = App.RealTimeSinceStartup;
        LogScreenTexts();

        var marker = new WebRead(PackagedFile.Address(PlayerBuildFiles.Data.OfflineLoginMarker));
        yield return marker;
        // Only the marker's presence counts; its content is never read.
        var progressive = marker.Succeeded;

        // A routine of its own, so that an error escaping the code hot update ends it and not this sequence.
        var update = StartRoutine(CodeHotUpdateManager.Initialize(true, OnUpdateProgress, progressive));
        yield return update;
        if (CodeHotUpdateManager.State != CodeHotUpdateState.Loaded)
        {
            Fail(CodeHotUpdateManager.LastError ?? update.Error?.ToString());
            yield break;
        }
        Log.Info(LogTag + "C# 检查与加载已完成，开始加载原游戏初始化场景。");

        yield return ReadLayout();
        if (failed)
            yield break;
        var layout = Layout;
        if (layout?.scenes is not { Length: > 0 }
            || !string.Equals(layout.resourcesBundle, PlayerBuildFiles.Data.StartupResourcesBundle, StringComparison.Ordinal)
            || !string.Equals(layout.scenesBundle, PlayerBuildFiles.Data.StartupScenesBundle, StringComparison.Ordinal))
        {
            Fail("安装包启动资源配置无效。");
            yield break;
        }

        message = "正在加载启动资源...";
        detail = CodeHotUpdateManager.NetworkNotice ?? "正在准备游戏，请稍候";
        downloadPercent = -1;
        LogScreenTexts();
        yield return LoadBundle(layout.resourcesBundle!, StartupResources.Install);
        if (failed)
            yield break;
        message = "正在进入游戏...";
        LogScreenTexts();
        yield return LoadBundle(layout.scenesBundle!, bundle => OnScenesBundle(bundle, layout));
        if (failed)
            yield break;

        yield return HandOver(layout);
    }

    /// <summary>Reads the packaged start-up layout into <see cref="Layout"/>; a failed read or parse goes through <see cref="Fail"/>.</summary>
    private IEnumerator ReadLayout()
    {
        var read = new WebRead(PackagedFile.Address(PlayerBuildFiles.Data.StartupLayout), LayoutTimeoutSeconds);
        yield return read;
        if (read.Bytes is not { } bytes)
        {
            Fail(read.Error);
            yield break;
        }
        try
        {
            Layout = RecordJson.Read<CodeStartupLayout>(Encoding.UTF8.GetString(bytes));
        }
        catch (Exception ex)
        {
            Fail(ex.Message);
        }
    }

    /// <summary>Loads the entry scene in place of the first one; from then on the downloaded game runs.</summary>
    private IEnumerator HandOver(CodeStartupLayout layout)
    {
        handoverStarted = true;
        SceneLoad? load = null;
        try
        {
            load = Scenes.LoadAsync(ResolveScenePath(layout.scenes![0]), SceneLoadMode.Single);
        }
        catch (Exception ex)
        {
            Fail(ex.ToString());
        }
        if (load is null)
        {
            Fail(NoEntrySceneText);
            yield break;
        }
        background = null;
        yield return load;
        // A load that ends in an error would otherwise leave an empty screen and no way on.
        if (load.Error is { } loadError)
        {
            Fail(loadError.ToString());
            Fail(NoEntrySceneText);
            yield break;
        }
        message = null;
    }

    /// <summary>Loads the packaged bundle "CodeStartup/" + <paramref name="name"/> and hands it on; never raises.</summary>
    private IEnumerator LoadBundle(string name, Action<Bundle> loaded)
    {
        var read = new WebRead(BundleRequest.Get(PackagedFile.Address(PlayerBuildFiles.Data.StartupFolder + "/" + name)), BundleTimeoutSeconds);
        yield return read;
        if (!read.Succeeded)
        {
            Fail(read.Error);
            yield break;
        }
        try
        {
            var bundle = ((BundleRequest)read.Request).Bundle ?? throw new InvalidDataException("启动资源包损坏：" + name);
            loaded(bundle);
        }
        catch (Exception ex)
        {
            Fail(ex.ToString());
        }
    }

    /// <summary>Registers the scenes bundle's scene paths and checks that every layout scene is among them as written.</summary>
    private void OnScenesBundle(Bundle bundle, CodeStartupLayout layout)
    {
        scenesBundle = bundle;
        // Must come before the loop, which looks the layout's scenes up in ScenePaths; a missing
        // one raises, and LoadBundle turns that into Fail.
        RegisterScenePaths(bundle.ScenePaths.ToArray());
        foreach (var scene in layout.scenes!)
            if (scene is null || !ScenePaths.ContainsKey(scene))
                throw new InvalidDataException("启动场景包缺少：" + scene);
    }
}
