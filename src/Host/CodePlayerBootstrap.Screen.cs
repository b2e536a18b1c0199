using System.Drawing;
using System.Globalization;
using System.Numerics;
using Engine;

namespace GameClient.CodeHotUpdate;

// The start-up screen: a background, then after a quiet delay the hint strip, the update dialog (latched once a
// download has run for half a second) or the failure dialog, laid out in a 1000 x 650 design space that is
// scaled uniformly into the safe area.
public sealed partial class CodePlayerBootstrap
{
    /// <summary>The exit code of a process quit from the failure dialog: a start that failed, not a game that ended.</summary>
    public const int FailedStartExitCode = 4;

    private const float DesignWidth = 1000;
    private const float DesignHeight = 650;
    private const float QuietSeconds = 2;
    private const float DialogAfterSeconds = 0.5f;
    private const int ScreenDepth = -10000;
    private const float PanelWidth = 760;
    private const float PanelHeight = 360;

    private static readonly Rgba s_dimming = new(0.015f, 0.02f, 0.035f, 0.76f);
    private static readonly Rgba s_shadow = new(0, 0, 0, 0.3f);
    private static readonly Rgba s_border = new(0.32f, 0.29f, 0.23f);
    private static readonly Rgba s_panel = new(0.085f, 0.1f, 0.135f);
    private static readonly Rgba s_accent = new(0.82f, 0.65f, 0.34f);
    private static readonly Rgba s_divider = new(0.19f, 0.21f, 0.25f);
    private static readonly Rgba s_strip = new(0.105f, 0.105f, 0.12f, 1);
    private static readonly Rgba s_track = new(0.17f, 0.19f, 0.23f);
    private static readonly Rgba s_filled = new(0.86f, 0.68f, 0.35f);

    /// <summary>
    /// Null until CreateStyles runs; the drawing methods rely on that call having come first.
    /// </summary>
    private TextStyle? titleStyle;
    private TextStyle? statusStyle;
    private TextStyle? detailStyle;
    private TextStyle? hintStyle;
    private TextStyle? percentStyle;
    private TextStyle? buttonStyle;

    /// <inheritdoc/>
    protected override void OnGui()
    {
        // A failure is still shown after the handover has started, while a normal run stops
        // drawing at that point. An empty message suppresses everything, the background included.
        if (!ReferenceEquals(activePresenter, this) || (!failed && handoverStarted) || string.IsNullOrEmpty(message))
            return;
        // The notice changes inside the code hot update, which tells this behaviour nothing.
        LogScreenTexts();
        // Drawn ahead of the quiet-time test, so the background already shows while the overlays
        // wait.
        DrawBackground();
        var now = App.RealTimeSinceStartup;
        // A negative start time counts as no download. Tested before the quiet time, so a download
        // that starts 0.3 s in opens the dialog at 0.8 s instead of waiting for 2 s.
        if (CodeHotUpdateManager.IsDownloading && downloadStartedAt >= 0 && now - downloadStartedAt >= DialogAfterSeconds)
            dialogShown = true;
        if (!failed && !dialogShown && now - startedAt < QuietSeconds)
            return;
        CreateStyles();

        // The GUI state is shared with other drawing code, so it is saved here and put back even
        // when drawing throws.
        var matrix = Gui.Transform;
        var color = Gui.Tint;
        var depth = Gui.Depth;
        Gui.Depth = ScreenDepth;
        try
        {
            var safe = Viewport.SafeArea;
            // The tighter axis sets the scale: a 1920 x 1080 safe area gives min(1.92, 1.66) =
            // 1.66, so w is about 1156 and h is 650. The floor of 0.1 keeps the divisions below
            // finite when the safe area is empty.
            var s = MathF.Max(0.1f, MathF.Min(safe.Width / DesignWidth, safe.Height / DesignHeight));
            var w = safe.Width / s;
            var h = safe.Height / s;
            // The safe area's Y counts from the bottom and the GUI's from the top: with a viewport
            // 1000 high and a safe area at Y 0, 900 high, the origin moves down by 100.
            Gui.Transform = Gui.Compose(new Vector3(safe.X, Viewport.Height - (safe.Y + safe.Height), 0), Quaternion.Identity, new Vector3(s, s, 1));
            Gui.Tint = Rgba.White;
            // Below one pixel per unit a one-unit line would fall between pixel centres and vanish.
            var line = MathF.Max(1, 1 / s);
            if (failed)
                DrawFailureDialog(w, h, line);
            else if (dialogShown)
                DrawUpdateDialog(w, h, line, now);
            else
                DrawHintStrip(w, h, now);
        }
        finally
        {
            Gui.Transform = matrix;
            Gui.Tint = color;
            Gui.Depth = depth;
        }
    }

    private void CreateStyles()
    {
        // The title style stands for the whole set. Below, the hint and percent styles are built
        // from the detail and title styles, so those two must be created first.
        if (titleStyle is not null)
            return;
        titleStyle = new TextStyle(DefaultSkin.Label) { FontSize = 29, Bold = true, TextColor = new Rgba(0.94f, 0.85f, 0.66f) };
        statusStyle = new TextStyle(DefaultSkin.Label) { FontSize = 21, WordWrap = true, TextColor = new Rgba(0.94f, 0.95f, 0.97f) };
        detailStyle = new TextStyle(DefaultSkin.Label) { FontSize = 17, WordWrap = true, TextColor = new Rgba(0.65f, 0.69f, 0.76f) };
        hintStyle = new TextStyle(detailStyle) { FontSize = 17, Alignment = TextAlignment.MiddleCentre, Clip = true };
        percentStyle = new TextStyle(titleStyle) { FontSize = 24, Alignment = TextAlignment.MiddleRight };
        buttonStyle = new TextStyle(DefaultSkin.Button) { FontSize = 20 };
    }

    /// <summary>
    /// Draws the panel that both dialogs share and returns its top-left corner; <paramref name="line"/> is the
    /// thickness of a one-unit line, one unit or one pixel, whichever is thicker.
    /// </summary>
    private Vector2 DrawPanel(float w, float h, float line)
    {
        var p = new Vector2((w - PanelWidth) * 0.5f, (h - PanelHeight) * 0.5f);
        Fill(new RectangleF(0, 0, w, h), s_dimming);
        Fill(new RectangleF(p.X + 6, p.Y + 8, PanelWidth, PanelHeight), s_shadow);
        Fill(new RectangleF(p.X, p.Y, PanelWidth, PanelHeight), s_border);
        // Inset by one line on each side, which leaves the rectangle beneath visible as the
        // border.
        Fill(new RectangleF(p.X + line, p.Y + line, PanelWidth - 2 * line, PanelHeight - 2 * line), s_panel);
        Fill(new RectangleF(p.X + 32, p.Y + 31, 4, 28), s_accent);
        Gui.Text(new RectangleF(p.X + 50, p.Y + 24, 620, 45), failed ? "启动遇到问题" : "游戏程序更新", titleStyle!);
        Gui.Text(new RectangleF(p.X + 36, p.Y + 91, 590, 58), message, statusStyle!);
        return p;
    }

    private void DrawFailureDialog(float w, float h, float line)
    {
        var p = DrawPanel(w, h, line);
        var contentHeight = MathF.Max(125, detailStyle!.HeightFor(detail, 654));
        errorScroll = Gui.BeginScroll(new RectangleF(p.X + 36, p.Y + 146, 688, 125), errorScroll, new RectangleF(0, 0, 654, contentHeight));
        try
        {
            Gui.Text(new RectangleF(0, 0, 654, contentHeight), detail, detailStyle);
        }
        finally
        {
            Gui.EndScroll();
        }
        if (Gui.TextButton(new RectangleF(p.X + 504, p.Y + 294, 220, 43), "退出游戏", buttonStyle!))
            App.Quit(FailedStartExitCode);
    }

    private void DrawUpdateDialog(float w, float h, float line, float now)
    {
        var p = DrawPanel(w, h, line);
        // A negative percentage means the progress is unknown: no figure is shown and the bar
        // below sweeps.
        var percent = downloadPercent < 0 ? "" : downloadPercent.ToString(CultureInfo.InvariantCulture) + "%";
        Gui.Text(new RectangleF(p.X + 630, p.Y + 92, 94, 44), percent, percentStyle!);
        DrawProgress(new RectangleF(p.X + 36, p.Y + 166, 688, 8), downloadPercent, now);
        Gui.Text(new RectangleF(p.X + 36, p.Y + 197, 688, 76), detail, detailStyle!);
        Fill(new RectangleF(p.X + 36, p.Y + 288, 688, line), s_divider);
        Gui.Text(new RectangleF(p.X + 36, p.Y + 306, 688, 30), "更新完成后将自动进入游戏，请保持网络连接", detailStyle!);
    }

    private void DrawHintStrip(float w, float h, float now)
    {
        var strip = new RectangleF(40, h - 106, w - 80, 54);
        Fill(strip, s_strip);
        // A network notice takes precedence over the message. The bar is passed -1, so it sweeps
        // whatever the download percentage is.
        Gui.Text(strip, CodeHotUpdateManager.NetworkNotice ?? message, hintStyle!);
        DrawProgress(new RectangleF(w * 0.5f - 80, h - 43, 160, 3), -1, now);
    }

    private void DrawBackground()
    {
        if (!IsAlive(background) || Gui.Event.Kind != GuiEventKind.Repaint)
            return;
        var matrix = Gui.Transform;
        var color = Gui.Tint;
        var depth = Gui.Depth;
        // Leaves any scaling aside so the image covers the whole viewport, including the parts
        // outside the safe area.
        Gui.Transform = Matrix4x4.Identity;
        Gui.Tint = Rgba.White;
        Gui.Depth = ScreenDepth;
        try
        {
            Gui.Image(new RectangleF(0, 0, Viewport.Width, Viewport.Height), background, ImageFit.Cover, blend: false);
        }
        finally
        {
            Gui.Depth = depth;
            Gui.Tint = color;
            Gui.Transform = matrix;
        }
    }

    /// <summary>A progress bar: the filled part grows with <paramref name="percent"/>, or sweeps to and fro while it is below 0.</summary>
    private static void DrawProgress(RectangleF bar, int percent, float now)
    {
        Fill(bar, s_track);
        var filled = bar;
        if (percent < 0)
        {
            // The sweeping part is 24% of the bar and travels only the remaining 76%, so it stays
            // inside the track. One way takes 1 / 0.6, about 1.7 seconds.
            filled.Width = bar.Width * 0.24f;
            filled.X = bar.X + (bar.Width - filled.Width) * PingPong(now * 0.6f);
        }
        else
        {
            filled.Width = bar.Width * Math.Clamp(percent / 100f, 0f, 1f);
        }
        Fill(filled, s_filled);
    }

    /// <summary>Rises from 0 to 1 and falls back to 0 every 2 units of <paramref name="t"/>.</summary>
    private static float PingPong(float t)
    {
        var m = t % 2f;
        // The remainder keeps the sign of t, so negatives are shifted into range: -0.5 becomes
        // 1.5, which yields 0.5.
        if (m < 0)
            m += 2f;
        return 1 - MathF.Abs(m - 1);
    }

    /// <summary>
    /// A screen text as one log line: its lines, without the blank ones, joined by " | ". The screen breaks a
    /// detail into lines (sizes and speed, then the remaining time; the advice, a blank line, then the error), and
    /// the log tells each text in one line of its own.
    /// </summary>
    internal static string OneLine(string text)
    {
        if (text.AsSpan().IndexOfAny("\r\n\f\u0085\u2028\u2029") < 0)
            return text;
        var lines = text.ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return string.Join(" | ", lines);
    }

    private static void Fill(RectangleF rect, Rgba color)
    {
        // The colour comes from tinting a white texture; restoring the tint keeps it from
        // colouring the text drawn next.
        var saved = Gui.Tint;
        Gui.Tint = color;
        try
        {
            Gui.Image(rect, Texture.White);
        }
        finally
        {
            Gui.Tint = saved;
        }
    }
}
