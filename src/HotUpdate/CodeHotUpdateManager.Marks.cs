using Engine;

namespace GameClient.CodeHotUpdate;

// Stored-preference marks that carry the outcome of one launch's code loading into the next launch.
public static partial class CodeHotUpdateManager
{
    internal const string PendingKeyPrefix = "CodeHotUpdate.Pending.";
    internal const string LoadFailedKeyPrefix = "CodeHotUpdate.LoadFailed.";

    /// <summary>
    /// Deletes the load-failure mark of a code version, so that cached copies of it are taken again. Does nothing
    /// before the packaged configuration is read, or for an empty hash.
    /// </summary>
    public static void PermitPreparedRetry(string? codeHash)
    {
        if (s_Config is null || string.IsNullOrEmpty(codeHash))
            return;
        Preferences.Delete(BadKey(codeHash));
        SaveMarks();
    }

    /// <summary>
    /// Tells the host that the loaded code reached its login system: the pending start-up mark is cleared.
    /// Does nothing unless the code is loaded.
    /// </summary>
    public static void MarkStartupSuccessful()
    {
        if (State != CodeHotUpdateState.Loaded || string.IsNullOrEmpty(s_PendingKey))
            return;
        Preferences.Delete(s_PendingKey);
        SaveMarks();
        Log.Info(LogTag + "已到达登录系统，清除待确认启动标记=" + s_PendingKey);
    }

    // A pending mark left behind means the last launch died while loading code. That can be a plain quit, so
    // it is reported and dropped, never held against the version.
    internal static void RecoverInterruptedLaunch()
    {
        if (string.IsNullOrEmpty(s_PendingKey))
            return;
        var pending = Preferences.GetString(s_PendingKey, "");
        if (string.IsNullOrEmpty(pending))
            return;
        Preferences.Delete(s_PendingKey);
        SaveMarks();
        Log.Warning(LogTag + "上次代码加载未确认完成：" + pending + "；可能是退出或中断，本次保留重试资格，不据此禁用代码。");
    }

    internal static void Fail(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        // s_ActiveHash is set only once the chosen code begins to load, so this marks exactly a downloaded
        // version that failed to load; the baseline is never marked, since there is nothing to fall back to.
        if (State == CodeHotUpdateState.Loading && !string.IsNullOrEmpty(s_ActiveHash) && !s_ActiveIsEmbedded && s_Config is not null)
        {
            Preferences.SetInt(BadKey(s_ActiveHash), 1);
            if (s_PendingKey is not null)
                Preferences.Delete(s_PendingKey);
            SaveMarks();
            Log.Warning(LogTag + "下载代码加载失败；离线可回退本地版本，联网时仍以服务器当前清单为准：" + s_ActiveHash);
        }
        State = CodeHotUpdateState.Failed;
        LastError = error.Message;
        Log.Exception(error);
    }

    /// <summary>True when the code of that hash failed to load at an earlier launch and has not loaded since.</summary>
    internal static bool HasLoadFailed(string? hash) => !string.IsNullOrEmpty(hash) && Preferences.Has(BadKey(hash));

    // The marks are diagnostic and never decide whether the game starts: a store that cannot be written (a full
    // disk, a read-only or replaced file) costs one warning, and the launch goes on with the marks in memory.
    private static void SaveMarks()
    {
        try
        {
            Preferences.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(LogTag + "无法保存启动标记，继续启动：" + ex.Message);
        }
    }

    internal static string BadKey(string hash)
    {
        var config = s_Config ?? throw new InvalidOperationException("The packaged code configuration has not been read.");
        return LoadFailedKeyPrefix + config.baselineId + "." + hash;
    }
}
