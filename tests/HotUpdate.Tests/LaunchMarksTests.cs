/*
 * Checks the two marks that code loading keeps in Preferences: a pending mark holding the hash
 * being loaded, and a load-failure mark per baseline and hash. ManagerState plays the start-up
 * steps by hand, and their order matters: NewLaunch supplies the configuration, KnowPendingKey
 * builds the key from its baseline id and handles a leftover mark, and BeginLoad stores the hash
 * under that key. The tests then call Fail, MarkStartupSuccessful or another launch and read the
 * marks back. TestWorld captures the logs.
 */
using Engine;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace HotUpdate.Tests;

// Each "launch" here is a fresh manager state (the engine-start reset) over the same preferences file.
[Collection(EngineState.Name)]
public sealed class LaunchMarksTests
{
    private const string Hash = "aa11bb22cc33dd44ee55ff6600112233445566778899aabbccddeeff00112233";
    /// <summary>
    /// The keys are spelled out instead of built from the manager's constants, so a changed key
    /// format, which would orphan marks already stored, fails here. "base-1" is the default
    /// baseline id of NewLaunch.
    /// </summary>
    private const string PendingKey = "CodeHotUpdate.Pending.base-1";
    private const string BadKeyOfHash = "CodeHotUpdate.LoadFailed.base-1." + Hash;

    [Fact]
    public void PendingMark_LeftByInterruptedLoad_IsReportedOnceAndDeleted()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch();
        ManagerState.KnowPendingKey();
        ManagerState.BeginLoad(Hash, embedded: false);
        // The process ends here, while the code loads.

        ManagerState.NewLaunch();
        // The second launch finds the hash, warns and deletes the mark; the third finds nothing,
        // which is why exactly one warning is expected.
        ManagerState.KnowPendingKey();
        ManagerState.NewLaunch();
        ManagerState.KnowPendingKey();

        var warning = Assert.Single(world.Logs.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal("[CodeHotUpdate] 上次代码加载未确认完成：" + Hash + "；可能是退出或中断，本次保留重试资格，不据此禁用代码。", warning.Text);
        // Reloading makes the checks read what was saved, not what is merely in memory.
        Preferences.Reload();
        Assert.False(Preferences.Has(PendingKey));
        // An interrupted load is no proof of broken code, so the version must stay eligible.
        Assert.False(Preferences.Has(BadKeyOfHash));
    }

    [Fact]
    public void Fail_WhileLoadingDownloadedVersion_WritesLoadFailureMarkAndDropsPending()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch();
        ManagerState.KnowPendingKey();
        // Fail writes the failure mark when three things hold: the state is still Loading (set by
        // NewLaunch), a hash is active, and the code isn't the embedded one.
        ManagerState.BeginLoad(Hash, embedded: false);

        CodeHotUpdateManager.Fail(new InvalidOperationException("C# 热更入口未成功初始化。"));

        Assert.Equal(CodeHotUpdateState.Failed, CodeHotUpdateManager.State);
        Assert.Equal("C# 热更入口未成功初始化。", CodeHotUpdateManager.LastError);
        Assert.Contains(world.Logs.Lines, l => l.Level == LogLevel.Warning && l.Text == "[CodeHotUpdate] 下载代码加载失败；离线可回退本地版本，联网时仍以服务器当前清单为准：" + Hash);
        Assert.Contains(world.Logs.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("C# 热更入口未成功初始化。"));
        // The marks were saved, so the next launch sees them.
        ManagerState.NewLaunch();
        Assert.Equal(1, Preferences.GetInt(BadKeyOfHash));
        Assert.False(Preferences.Has(PendingKey));
    }

    [Fact]
    public void Fail_WhileLoadingBaseline_WritesNoLoadFailureMarkAndKeepsPending()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch();
        ManagerState.KnowPendingKey();
        // With embedded code Fail must not mark the hash, since the baseline is what a launch
        // falls back to.
        ManagerState.BeginLoad(Hash, embedded: true);

        CodeHotUpdateManager.Fail(new InvalidDataException("broken baseline"));

        ManagerState.NewLaunch();
        Assert.False(Preferences.Has(BadKeyOfHash));
        // The pending mark has to be read before KnowPendingKey, which reports and deletes it.
        Assert.Equal(Hash, Preferences.GetString(PendingKey));
        ManagerState.KnowPendingKey();
        Assert.Contains(world.Logs.Lines, l => l.Text.StartsWith("[CodeHotUpdate] 上次代码加载未确认完成：" + Hash, StringComparison.Ordinal));
    }

    [Fact]
    public void Fail_BeforeLoadStepOrAfterLoaded_TouchesNoMark()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch();
        ManagerState.KnowPendingKey();
        // No BeginLoad has run, so there is no active hash to blame.
        CodeHotUpdateManager.Fail(new IOException("缺少包内 Code/bootstrap.json：x"));
        Assert.Equal(CodeHotUpdateState.Failed, CodeHotUpdateManager.State);

        ManagerState.NewLaunch();
        ManagerState.KnowPendingKey();
        ManagerState.BeginLoad(Hash, embedded: false);
        // Once the state is Loaded, a later error no longer counts as a load failure. The pending
        // mark also stays, as startup hasn't been confirmed.
        ManagerState.SetState(CodeHotUpdateState.Loaded);
        CodeHotUpdateManager.Fail(new IOException("late"));

        Assert.Equal(CodeHotUpdateState.Failed, CodeHotUpdateManager.State);
        Assert.Equal("late", CodeHotUpdateManager.LastError);
        Preferences.Reload();
        Assert.False(Preferences.Has(BadKeyOfHash));
        Assert.Equal(Hash, Preferences.GetString(PendingKey));
    }

    [Fact]
    public void LoadFailureMark_IsHonouredOnlyByNetworkFirstScans()
    {
        using var world = new TestWorld();
        var (manifest, bytes) = CodeVersions.Make(7);
        var hash = manifest.dll!.sha256!;
        ManagerState.NewLaunch();
        ManagerState.KnowPendingKey();
        ManagerState.BeginLoad(hash, embedded: false);
        // This leaves a failure mark for the hash of version 7, which both scans below then meet.
        CodeHotUpdateManager.Fail(new InvalidOperationException("load failed"));

        // Network-first launch: the marked version's cached copy is skipped.
        ManagerState.NewLaunch();
        CodeVersions.Store(CodeHotUpdateManager.CacheRoot, manifest, bytes);
        var networkFirst = new List<CodeHotUpdateManager.Candidate>();
        CodeHotUpdateManager.LoadCachedCandidates(networkFirst, null, checkPreferences: true);

        // Local-first launch with a receipt naming it: the mark is not consulted.
        ManagerState.NewLaunch(localFirst: true);
        ManagerState.SetPreparedVersion(new PreparedContentVersion { codeHash = hash });
        // CacheRoot is read again and the version stored again after the switch to local-first, so
        // the test doesn't depend on both modes using one folder.
        var localRoot = CodeHotUpdateManager.CacheRoot;
        CodeVersions.Store(localRoot, manifest, bytes);
        var localFirst = new List<CodeHotUpdateManager.Candidate>();
        CodeHotUpdateManager.LoadCachedCandidates(localFirst, localRoot, checkPreferences: false);

        Assert.Empty(networkFirst);
        Assert.Equal(hash, Assert.Single(localFirst).manifest.dll!.sha256);
        // The mark is still there at the end, so the second scan accepted the version in spite of
        // it and not because it was gone.
        Assert.Equal(1, Preferences.GetInt("CodeHotUpdate.LoadFailed.base-1." + hash));
    }

    [Fact]
    public void PermitPreparedRetry_DeletesTheMarkOfThatHashOnly()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch();
        Preferences.SetInt(BadKeyOfHash, 1);
        Preferences.SetInt("CodeHotUpdate.LoadFailed.base-1.other", 1);
        Preferences.Save();

        // An empty hash must neither throw nor remove another version's mark.
        CodeHotUpdateManager.PermitPreparedRetry("");
        CodeHotUpdateManager.PermitPreparedRetry(Hash);

        Preferences.Reload();
        Assert.False(Preferences.Has(BadKeyOfHash));
        Assert.True(Preferences.Has("CodeHotUpdate.LoadFailed.base-1.other"));
    }

    [Fact]
    public void PermitPreparedRetry_WithoutConfiguration_DoesNothing()
    {
        using var world = new TestWorld();
        // NewLaunch is left out on purpose: without a configuration there is no baseline id from
        // which to form the mark's key, so the stored mark must survive the call.
        Preferences.SetInt(BadKeyOfHash, 1);

        CodeHotUpdateManager.PermitPreparedRetry(Hash);

        Assert.True(Preferences.Has(BadKeyOfHash));
    }

    [Fact]
    public void MarkStartupSuccessful_OnlyWhenLoaded_DeletesSavesAndLogsEachCall()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch();
        ManagerState.KnowPendingKey();
        ManagerState.BeginLoad(Hash, embedded: true);

        // The state is still Loading here, so the call must leave the pending mark in place.
        CodeHotUpdateManager.MarkStartupSuccessful();
        Assert.Equal(Hash, Preferences.GetString(PendingKey));

        ManagerState.SetState(CodeHotUpdateState.Loaded);
        CodeHotUpdateManager.MarkStartupSuccessful();
        // The second call finds no mark to delete but logs all the same, hence the count of two
        // below.
        CodeHotUpdateManager.MarkStartupSuccessful();

        Assert.Equal(2, world.Logs.Lines.Count(l => l.Level == LogLevel.Info && l.Text == "[CodeHotUpdate] 已到达登录系统，清除待确认启动标记=" + PendingKey));
        Preferences.Reload();
        Assert.False(Preferences.Has(PendingKey));
    }

    [Fact]
    public void Reset_ClearsPublishedStateAndHooksButKeepsMarks()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch();
        ManagerState.KnowPendingKey();
        ManagerState.BeginLoad(Hash, embedded: false);
        CodeHotUpdateManager.Fail(new InvalidOperationException("x"));
        CodeHotUpdateHooks.Register("greet", s => "hi " + s);

        // This runs the engine-start reset alone. NewLaunch would set a new configuration and
        // state right after it and hide the cleared values.
        EarliestStartup.RunLoaded();

        Assert.Equal(CodeHotUpdateState.NotStarted, CodeHotUpdateManager.State);
        Assert.Null(CodeHotUpdateManager.LastError);
        Assert.Null(CodeHotUpdateManager.ActiveHash);
        Assert.Null(CodeHotUpdateManager.BaselineId);
        Assert.Null(CodeHotUpdateManager.s_PendingKey);
        // The hook registered above would answer "hi you"; getting the fallback shows that the
        // registration is gone.
        Assert.Equal("fallback", CodeHotUpdateHooks.Invoke("greet", "you", "fallback"));
        Assert.Equal(1, Preferences.GetInt(BadKeyOfHash));
    }
}
