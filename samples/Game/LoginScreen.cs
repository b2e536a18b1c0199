using System.Collections;
using System.Drawing;
using Engine;
using GameClient.CodeHotUpdate;

namespace GameClient.HotUpdate;

/// <summary>
/// The behaviour of the sample game's entry scene: a login screen over a start-up resource picture that shows
/// which code version runs, confirms the start-up to the host and can fetch the next launch's code.
/// </summary>
public sealed class LoginScreen : Behaviour
{
    /// <summary>The start-up resource drawn behind the screen.</summary>
    public string backgroundPath = "ui/login_background";

    /// <summary>The start-up resource text shown under the title.</summary>
    public string welcomePath = "ui/welcome";

    private Texture? _background;
    private string _welcome = "";
    private string _status = "";
    private bool _preparing;
    // A scene's behaviours get GUI passes from the frame they are loaded in, before their start: until the start has
    // loaded what the screen shows, there is nothing to draw (a frame of the background missing would flash).
    private bool _loaded;

    private static readonly TextStyle s_title = new(DefaultSkin.Label) { FontSize = 40, Bold = true, Alignment = TextAlignment.MiddleCentre };
    private static readonly TextStyle s_text = new(DefaultSkin.Label) { FontSize = 20, WordWrap = true, Alignment = TextAlignment.MiddleCentre };
    private static readonly TextStyle s_panel = new(DefaultSkin.Label) { Fill = new Rgba(0f, 0f, 0f, 0.55f) };
    private static readonly TextStyle s_button = new(DefaultSkin.Button) { FontSize = 22, Alignment = TextAlignment.MiddleCentre };

    protected override IEnumerator? OnStart()
    {
        _background = StartupResources.Load<Texture>(backgroundPath);
        var welcome = StartupResources.Load<TextResource>(welcomePath);
        _welcome = welcome?.Text.Trim() ?? $"(start-up resource {welcomePath} is missing)";
        _loaded = true;
        Log.Info($"sample game: login screen, code version {CodeVersion}, background {(_background is null ? "missing" : $"{_background.Width}x{_background.Height}")}");
        // The game reached its first screen: the host may forget that this version was being tried.
        CodeHotUpdateManager.MarkStartupSuccessful();
        Log.Info("sample game: start-up confirmed");
        return null;
    }

    protected override void OnGui()
    {
        if (!_loaded)
            return;
        var area = Viewport.SafeArea;
        if (_background is not null)
            Gui.Image(new RectangleF(0, 0, Viewport.Width, Viewport.Height), _background, ImageFit.Cover);

        var panelWidth = Math.Min(720f, area.Width - 40f);
        var panel = new RectangleF((Viewport.Width - panelWidth) / 2f, Viewport.Height * 0.18f, panelWidth, 440f);
        Gui.Text(panel, "", s_panel);
        Gui.Text(new RectangleF(panel.X, panel.Y + 20, panel.Width, 60), "示例游戏 · Sample Game", s_title);
        Gui.Text(new RectangleF(panel.X + 20, panel.Y + 90, panel.Width - 40, 40),
            $"代码版本 code version {CodeVersion} · build {GameBuild.Version}", s_text);
        Gui.Text(new RectangleF(panel.X + 20, panel.Y + 135, panel.Width - 40, 70), _welcome, s_text);
        Gui.Text(new RectangleF(panel.X + 20, panel.Y + 205, panel.Width - 40, 40),
            "启动资源 start-up resource: " + backgroundPath + (_background is null ? " (missing)" : $" {_background.Width}x{_background.Height}"), s_text);

        var button = new RectangleF(panel.X + (panel.Width - 360) / 2f, panel.Y + 270, 360, 56);
        if (Gui.TextButton(button, _preparing ? "正在准备… preparing…" : "准备下次启动 Prepare next launch", s_button) && !_preparing)
            StartRoutine(PrepareNextLaunch());
        Gui.Text(new RectangleF(panel.X + 20, panel.Y + 340, panel.Width - 40, 80), _status, s_text);
    }

    private static string CodeVersion => HotUpdateEntry.Context?.CodeVersion ?? "(not loaded by the host)";

    private IEnumerator PrepareNextLaunch()
    {
        // Network-first launches learn the code root from the update API; progressive ones from the download control.
        var codeRoot = UpdateEndpointResolver.Current?.codeRoot
            ?? CodeStartupUpdate.StartupDelivery?.codeRoot
            ?? UpdateEndpointResolver.CurrentProgressive?.codeRoot;
        if (string.IsNullOrEmpty(codeRoot))
        {
            _status = "没有可用的代码服务器 · no code server is known at this launch";
            yield break;
        }
        _preparing = true;
        _status = "正在检查代码服务器 · checking the code server…";
        string? prepared = null;
        yield return CodeHotUpdateManager.PrepareNextLaunch(codeRoot, hash => prepared = hash);
        _preparing = false;
        _status = prepared is null
            ? "下次启动没有新版本 · nothing new was prepared for the next launch"
            : "下次启动将使用 · the next launch uses " + prepared[..Math.Min(16, prepared.Length)];
        Log.Info("sample game: next launch prepared: " + (prepared ?? "none"));
    }
}
