using System.Numerics;
using Engine;

namespace GameClient.CodeHotUpdate;

// The start-up host in four files (docs/architecture.md shows the whole launch through them):
//   CodePlayerBootstrap.cs           the behaviour's life (one live instance), the screen state, the progress
//                                    callback, Fail, and the reset before the first scene
//   CodePlayerBootstrap.Sequence.cs  the start routine: marker check, code hot update, layout, the two start-up
//                                    bundles, the hand-over to the entry scene
//   CodePlayerBootstrap.Screen.cs    the GUI passes: background, hint strip, update and failure dialogs
//   CodePlayerBootstrap.Scenes.cs    the legacy scene mapping that the downloaded game calls (static)
// Shared across the files: the screen state below (written by the sequence and OnUpdateProgress, read by the
// GUI passes, which also write dialogShown and errorScroll), activePresenter (the instance that runs and draws),
// Layout and ScenePaths (filled by the sequence, read by the scene mapping, cleared by Reset) and scenesBundle.
// One thread: the start routine, the progress callback (called from the code hot update's routine) and the GUI
// passes all run on the main thread, and no pool task touches this class, so nothing here is locked.

/// <summary>
/// The behaviour that the installed package's first scene carries: its start routine runs the whole launch
/// (code hot update, start-up layout, start-up bundles, entry scene) and its GUI passes draw the start-up screen.
/// Only one instance is live at a time; a second one destroys itself. Its static operations are the legacy scene
/// mapping that the downloaded game calls.
/// </summary>
public sealed partial class CodePlayerBootstrap : Behaviour
{
    private const string LogTag = "[CodeBootstrap] ";
    private const string FailedMessage = "游戏暂时无法启动";
    private const string FailedDetail = "请退出后重试；若仍无法启动，请联系客服。\n\n";

    // These fields keep the names that the contract gives them (a scene document sets "background" by name), not
    // the naming rules of .editorconfig.
    private static CodePlayerBootstrap? activePresenter;

    /// <summary>Picture drawn behind the start-up screen; given by the first scene, dropped at the hand-over.</summary>
    public Texture? background;

    // Held for the life of the process: scenes of the bundle load only while it stays loaded.
    private Bundle? scenesBundle;

    // Screen state, written by the start-up sequence and read by the GUI passes, all on the main thread.
    internal string? message = "正在检查代码更新...";
    internal bool failed;
    internal float startedAt;
    internal float downloadStartedAt = -1;
    internal bool dialogShown;
    internal int downloadPercent = -1;
    internal string detail = "";
    internal Vector2 errorScroll;
    internal bool handoverStarted;

    // What the log last heard of the screen's texts, so that each change is written once and not on every pass.
    private string? loggedMessage;
    private string? loggedDetail;
    private string? loggedNotice;

    /// <summary>The start-up layout that the start-up sequence read; null before it was read.</summary>
    public static CodeStartupLayout? Layout { get; private set; }

    /// <summary>The bundle of start-up scenes once loaded, else null.</summary>
    internal Bundle? ScenesBundle => scenesBundle;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        if (IsAlive(activePresenter) && !ReferenceEquals(activePresenter, this))
        {
            Enabled = false;
            Entity.Destroy();
            return;
        }
        activePresenter = this;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(activePresenter, this))
            activePresenter = null;
    }

    /// <summary>The progress callback of the code hot update: a status line, a detail and a percentage.</summary>
    internal void OnUpdateProgress(int value, string text)
    {
        text ??= "";
        var lineBreak = text.IndexOf('\n', StringComparison.Ordinal);
        message = lineBreak < 0 ? text : text[..lineBreak];
        detail = lineBreak < 0 ? "" : text[(lineBreak + 1)..];
        var downloading = CodeHotUpdateManager.IsDownloading;
        downloadPercent = downloading ? value : -1;
        if (downloading && downloadStartedAt < 0)
            downloadStartedAt = App.RealTimeSinceStartup;
        if (!downloading && !dialogShown)
            downloadStartedAt = -1;
        LogScreenTexts();
    }

    /// <summary>Stops the launch: the failure dialog shows <paramref name="text"/> under the player's advice.</summary>
    internal void Fail(string? text)
    {
        failed = true;
        message = FailedMessage;
        detail = FailedDetail + text;
        Log.Error(LogTag + text);
        LogScreenTexts();
    }

    /// <summary>
    /// Writes the status, the detail and the network notice to the log when they differ from what it last wrote,
    /// so that the log tells what the player saw (headless runs and support logs have nothing else).
    /// </summary>
    private void LogScreenTexts()
    {
        LogChange(ref loggedMessage, message, "状态：");
        LogChange(ref loggedDetail, detail, "详情：");
        LogChange(ref loggedNotice, CodeHotUpdateManager.NetworkNotice, "提示：");
    }

    private static void LogChange(ref string? logged, string? current, string label)
    {
        if (string.Equals(logged, current, StringComparison.Ordinal))
            return;
        logged = current;
        if (!string.IsNullOrEmpty(current))
            Log.Info(LogTag + label + OneLine(current));
    }

    // A new process has none of these; the reset gives every run the same start.
    [RunBeforeFirstScene(10)]
    private static void Reset()
    {
        activePresenter = null;
        Layout = null;
        ScenePaths.Clear();
    }
}
