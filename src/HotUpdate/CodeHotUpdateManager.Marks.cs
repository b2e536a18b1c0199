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
        Preferences.Save();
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
        Preferences.Save();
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
        Preferences.Save();
        Log.Warning(LogTag + "上次代码加载未确认完成：" + pending + "；可能是退出或中断，本次保留重试资格，不据此禁用代码。");
    }

    internal static void Fail(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        // s_ActiveHash is set only once the load step begins, so this marks exactly a downloaded version that
        // failed to load; the baseline is never marked, since there is nothing to fall back to.
        if (State == CodeHotUpdateState.Loading && !string.IsNullOrEmpty(s_ActiveHash) && !s_ActiveIsEmbedded && s_Config is not null)
        {
            // A preferences file that cannot be written must not keep the run from ending as failed.
            try
            {
                Preferences.SetInt(BadKey(s_ActiveHash), 1);
                if (s_PendingKey is not null)
                    Preferences.Delete(s_PendingKey);
                Preferences.Save();
                Log.Warning(LogTag + "下载代码加载失败；离线可回退本地版本，联网时仍以服务器当前清单为准：" + s_ActiveHash);
            }
            catch (Exception markError)
            {
                Log.Exception(markError);
            }
        }
        State = CodeHotUpdateState.Failed;
        LastError = error.Message;
        Log.Exception(error);
    }

    internal static string BadKey(string hash)
    {
        var config = s_Config ?? throw new InvalidOperationException("The packaged code configuration has not been read.");
        return LoadFailedKeyPrefix + config.baselineId + "." + hash;
    }
}
