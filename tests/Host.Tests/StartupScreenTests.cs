/*
 * Checks what the start-up screen draws, by running GUI frames into a recording renderer and
 * reading back the images, texts and log lines. A test makes a bootstrap with Started, sets its
 * fields and the published download state directly, moves the manual clock, and calls _host.Frame
 * before it asserts. The start-up sequence itself does not run, so time passes only where a test
 * advances the clock. Most numbers are design units: on the default 1000 x 650 screen one unit is
 * one pixel, and elsewhere the tests multiply by the scale.
 */
using System.Drawing;
using System.Numerics;
using Engine;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace Host.Tests;

/// <summary>
/// Viewport, Gui, App and the published download state are static, so these tests must not run in
/// parallel with others that touch them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(EngineState.Name)]
public sealed class StartupScreenTests : IDisposable
{
    /// <summary>
    /// The first line becomes the dialog's status and the remaining two its detail.
    /// </summary>
    private const string DownloadText = "正在下载游戏程序 · 版本 7\n1.5 MB / 6.0 MB · 512.0 KB/s\n剩余约 9 秒";
    /// <summary>
    /// These tints are how the tests find a shape among the recorded images, so each must equal the
    /// screen's own colour exactly; a changed colour makes Filled throw rather than report a wrong
    /// rectangle.
    /// </summary>
    private static readonly Rgba s_dimming = new(0.015f, 0.02f, 0.035f, 0.76f);
    private static readonly Rgba s_border = new(0.32f, 0.29f, 0.23f);
    private static readonly Rgba s_strip = new(0.105f, 0.105f, 0.12f, 1);
    private static readonly Rgba s_track = new(0.17f, 0.19f, 0.23f);
    private static readonly Rgba s_filled = new(0.86f, 0.68f, 0.35f);

    /// <summary>
    /// Not readonly: the scrolled-to-the-end test swaps in a host with other text metrics, and
    /// Dispose then releases that one.
    /// </summary>
    private HostWorld _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A bootstrap whose start-up sequence began now (the sequence itself does not run here).</summary>
    private CodePlayerBootstrap Started(Texture? background = null)
    {
        var bootstrap = HostWorld.AddBootstrap(background);
        // The quiet delay is measured from this value, which has to be set by hand here.
        bootstrap.startedAt = App.RealTimeSinceStartup;
        return bootstrap;
    }

    /// <summary>
    /// Single also asserts that exactly one image of the frame has this tint; none or two throw.
    /// </summary>
    private RectangleF Filled(Rgba color) => _host.Renderer.Images.Single(i => i.Tint == color).Rect;

    /// <summary>
    /// Allows 0.02 pixels for float rounding in the scaled coordinates.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 0.02f, expected + 0.02f);

    private static void Near(RectangleF expected, RectangleF actual)
    {
        Near(expected.X, actual.X);
        Near(expected.Y, actual.Y);
        Near(expected.Width, actual.Width);
        Near(expected.Height, actual.Height);
    }

    /// <summary>
    /// Columns: screen width and height, safe area, scale, then the safe area's width and height in
    /// design units. The scale is the smaller of safe width / 1000 and safe height / 650, but at
    /// least 0.1. For 1920 x 1080 that is min(1.92, 1.66) = 1.66, so the width becomes about 1156
    /// units; 80 x 50 would give 0.077 and is raised to 0.1, hence 800 x 500 units.
    /// </summary>
    public static TheoryData<int, int, RectangleF, float, float, float> SafeAreas => new()
    {
        { 2000, 1300, new RectangleF(0, 0, 2000, 1300), 2f, 1000f, 650f },
        { 1920, 1080, new RectangleF(0, 0, 1920, 1080), 1080f / 650f, 1920f / (1080f / 650f), 650f },
        { 1080, 2400, new RectangleF(0, 30, 1080, 2340), 1.08f, 1000f, 2340f / 1.08f },
        { 80, 50, new RectangleF(0, 0, 80, 50), 0.1f, 800f, 500f },
    };

    [Theory]
    [MemberData(nameof(SafeAreas))]
    public void FailureDialog_IsScaledIntoTheSafeAreaAndCentred(int width, int height, RectangleF safe, float scale, float w, float h)
    {
        Viewport.Set(width, height, safe);
        var bootstrap = Started();
        bootstrap.Fail("x");

        _host.Frame();

        // The safe area's Y counts from the bottom of the screen while GUI rectangles count from
        // the top, so it is flipped: 2400 - (30 + 2340) = 30.
        var top = height - (safe.Y + safe.Height);
        Near(new RectangleF(safe.X, top, w * scale, h * scale), Filled(s_dimming));
        Near(new RectangleF(safe.X, top, safe.Width, safe.Height), Filled(s_dimming));
        // The panel is 760 x 360 units, centred. At scale 2 on 2000 x 1300 its corner is at (240,
        // 290) and it measures 1520 x 720 pixels.
        var panel = new RectangleF(safe.X + (w - 760) * 0.5f * scale, top + (h - 360) * 0.5f * scale, 760 * scale, 360 * scale);
        Near(panel, Filled(s_border));
        Near(29 * scale, _host.Text("启动遇到问题").PixelSize);
    }

    [Theory]
    [MemberData(nameof(SafeAreas))]
    public void HintStrip_SitsAboveTheSafeAreaBottom(int width, int height, RectangleF safe, float scale, float w, float h)
    {
        Viewport.Set(width, height, safe);
        Started();
        // Two seconds end the quiet delay; before that no strip is drawn.
        _host.Clock.Advance(2);

        _host.Frame();

        var top = height - (safe.Y + safe.Height);
        var strip = Filled(s_strip);
        Near(new RectangleF(safe.X + 40 * scale, top + (h - 106) * scale, (w - 80) * scale, 54 * scale), strip);
        // Measures the same edge from the bottom of the safe area, which is what the strip is
        // anchored to.
        Near(106 * scale, top + safe.Height - strip.Top);
        Near(new RectangleF(safe.X + (w * 0.5f - 80) * scale, top + (h - 43) * scale, 160 * scale, 3 * scale), Filled(s_track));
    }

    [Fact]
    public void Portrait_DesignSpaceIsAThousandUnitsWide()
    {
        Viewport.Set(1080, 2400, new RectangleF(0, 30, 1080, 2340));
        Started().Fail("x");

        _host.Frame();

        Assert.Equal(1080f, Filled(s_dimming).Width, 0.01f);
        Near((1000 - 760) * 0.5f * 1.08f, Filled(s_border).X);
    }

    [Fact]
    public void QuietDelay_ShowsOnlyTheBackground_ThenTheHintStrip()
    {
        var background = Texture.FromRgba(4, 2, new byte[32]);
        Started(background);

        // Just short of the two-second delay; the further 0.01 s below lands on the limit, which
        // already counts as over.
        _host.Clock.Advance(1.99);
        _host.Frame();

        var only = Assert.Single(_host.Renderer.LastFrame);
        var image = Assert.IsType<ImageCommand>(only);
        Assert.Same(background, image.Texture);
        Assert.Equal(new RectangleF(0, 0, 1000, 650), image.Rect);
        Assert.False(image.Blend);
        Assert.Equal(-10000, image.Depth);
        // Cover: a 2:1 picture on a 1000 x 650 screen keeps its full height and loses some width.
        Assert.Equal(1f, image.Source.Height);
        // The screen's aspect is 1.538 and the picture's is 2, so about 0.769 of the picture's
        // width stays visible.
        Assert.Equal(1000f / 650f / 2f, image.Source.Width, 0.001f);

        _host.Clock.Advance(0.01);
        _host.Frame();

        Assert.Equal(["正在检查代码更新..."], _host.Texts);
        Assert.Same(background, _host.Renderer.Images.First().Texture);
    }

    [Fact]
    public void NoBackground_DrawsNothingInTheQuietDelay()
    {
        Started();
        _host.Clock.Advance(1);

        _host.Frame();

        Assert.Empty(_host.Renderer.LastFrame);
    }

    [Fact]
    public void HintStrip_PrefersTheNetworkNotice_AndUsesTheHintStyle()
    {
        Started();
        HostWorld.SetNetworkNotice("更新接口暂不可用，正在使用本地已验证版本");
        _host.Clock.Advance(3);

        _host.Frame();

        var hint = _host.Text("更新接口暂不可用，正在使用本地已验证版本");
        Assert.Equal(17f, hint.PixelSize);
        Assert.Equal(Filled(s_strip), hint.Clip);
        Assert.DoesNotContain("正在检查代码更新...", _host.Texts);
    }

    /// <summary>
    /// The dialog has its own half-second delay, counted from the first progress report of a
    /// download, and does not wait for the two-second quiet delay.
    /// </summary>
    [Fact]
    public void UpdateDialog_ShowsHalfASecondIntoADownload_EvenInTheQuietDelay()
    {
        var bootstrap = Started();
        HostWorld.SetDownloading(true);
        // The downloading flag must be set before this call: a percentage reported while it is off
        // is stored as -1.
        bootstrap.OnUpdateProgress(25, DownloadText);

        _host.Clock.Advance(0.49);
        _host.Frame();
        Assert.Empty(_host.Renderer.LastFrame);

        _host.Clock.Advance(0.01);
        _host.Frame();

        Assert.Equal(["游戏程序更新", "正在下载游戏程序 · 版本 7", "25%", "1.5 MB / 6.0 MB · 512.0 KB/s\n剩余约 9 秒", "更新完成后将自动进入游戏，请保持网络连接"], _host.Texts);
        // The bar is 688 units wide, the 760 of the panel less 36 on either side, so 25% fills
        // 172.
        Assert.Equal(688f * 0.25f, Filled(s_filled).Width, 0.01f);
        Assert.True(bootstrap.dialogShown);
    }

    [Fact]
    public void ShortDownload_IsForgotten_AndALaterOneMeasuresAfresh()
    {
        var bootstrap = Started();
        HostWorld.SetDownloading(true);
        bootstrap.OnUpdateProgress(10, DownloadText);
        _host.Clock.Advance(0.3);
        HostWorld.SetDownloading(false);
        // A report with the flag off, before the dialog has shown, drops the 0.3 s measured so
        // far; three seconds later only the hint strip appears.
        bootstrap.OnUpdateProgress(-1, "正在准备游戏程序...\n正在加载本地已验证版本");
        _host.Clock.Advance(3);
        _host.Frame();
        Assert.Equal(["正在准备游戏程序..."], _host.Texts);

        HostWorld.SetDownloading(true);
        bootstrap.OnUpdateProgress(0, DownloadText);
        // Had the first download's 0.3 s been kept, 0.7 s would have passed and the dialog would
        // show here.
        _host.Clock.Advance(0.4);
        _host.Frame();
        Assert.DoesNotContain("游戏程序更新", _host.Texts);

        _host.Clock.Advance(0.1);
        _host.Frame();
        Assert.Contains("游戏程序更新", _host.Texts);
    }

    [Fact]
    public void UpdateDialog_StaysOnceShown_WithAnEmptyPercentageAndASweepingBar()
    {
        var bootstrap = Started();
        HostWorld.SetDownloading(true);
        bootstrap.OnUpdateProgress(90, DownloadText);
        _host.Clock.Advance(0.6);
        _host.Frame();

        HostWorld.SetDownloading(false);
        bootstrap.OnUpdateProgress(75, "正在加载启动资源...\n正在准备游戏，请稍候");
        _host.Clock.Advance(5);
        _host.Frame();

        // The reported 75 is discarded because the download is over, so no percentage text is
        // drawn and the bar shows a moving segment of 24% of its width.
        Assert.Equal(-1, bootstrap.downloadPercent);
        Assert.Equal(["游戏程序更新", "正在加载启动资源...", "正在准备游戏，请稍候", "更新完成后将自动进入游戏，请保持网络连接"], _host.Texts);
        Assert.Equal(688f * 0.24f, Filled(s_filled).Width, 0.01f);
    }

    /// <summary>
    /// The fill is limited to the track, but the label shows the number as reported.
    /// </summary>
    [Fact]
    public void Percentage150_FillsTheBarAndReads150()
    {
        var bootstrap = Started();
        HostWorld.SetDownloading(true);
        bootstrap.OnUpdateProgress(150, DownloadText);
        _host.Clock.Advance(1);

        _host.Frame();

        var label = _host.Text("150%");
        Assert.Equal(24f, label.PixelSize);
        Assert.True(label.Bold);
        Assert.Equal(Filled(s_track), Filled(s_filled));
    }

    /// <summary>
    /// The position runs from 0 to 1 and back at 0.6 sweeps per second, so a sweep takes 1.67 s and
    /// the round trip 3.33 s. After 1.5 / 0.6 = 2.5 s the segment is halfway on its way back.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.5 / 0.6, 0.5)]
    [InlineData(1.0 / 0.6, 1.0)]
    [InlineData(1.5 / 0.6, 0.5)]
    [InlineData(2.0 / 0.6, 0.0)]
    public void IndeterminateBar_SweepsAcrossAndBackEvery333Seconds(double afterStart, double position)
    {
        // The clock of a test world starts at 10 s; 10 x 0.6 is a whole number of sweeps.
        var bootstrap = Started();
        // Ends the quiet delay by moving the start back; advancing the clock instead would shift
        // the phase of the sweep.
        bootstrap.startedAt -= 2;
        _host.Clock.Advance(afterStart);

        _host.Frame();

        var track = Filled(s_track);
        var filled = Filled(s_filled);
        Assert.Equal(160f * 0.24f, filled.Width, 0.01f);
        // The segment travels the track's width less its own: 160 - 38.4 = 121.6 units, so
        // position 0.5 lies 60.8 from the left.
        Assert.Equal(track.X + (track.Width - filled.Width) * (float)position, filled.X, 0.05f);
    }

    [Fact]
    public void FailureDialog_ShowsAtOnce_AndWinsOverTheUpdateDialog()
    {
        var bootstrap = Started();
        HostWorld.SetDownloading(true);
        bootstrap.OnUpdateProgress(40, DownloadText);
        _host.Clock.Advance(0.7);
        _host.Frame();

        bootstrap.Fail("下载失败：Request timeout");
        _host.Frame();

        Assert.Equal(["启动遇到问题", "游戏暂时无法启动", "请退出后重试；若仍无法启动，请联系客服。\n\n下载失败：Request timeout", "退出游戏"], _host.Texts);
        Assert.Equal(20f, _host.Text("退出游戏").PixelSize);
        Assert.Equal(17f, _host.Text(bootstrap.detail).PixelSize);
        Assert.Equal(21f, _host.Text("游戏暂时无法启动").PixelSize);
    }

    [Fact]
    public void LongFailureDetail_ScrollsAndKeepsItsPosition()
    {
        var bootstrap = Started();
        bootstrap.Fail(string.Join("\n", Enumerable.Range(1, 40).Select(i => "   at Frame" + i + "()")));
        _host.Frame();
        var before = _host.Text(bootstrap.detail);
        // The scroll view in screen pixels: the panel's corner (120, 145) plus (36, 146). The text
        // must overflow its 125 units or there is nothing to scroll.
        var view = new RectangleF((1000 - 760) / 2f + 36, (650 - 360) / 2f + 146, 688, 125);
        Assert.True(before.Rect.Height > 125);
        Assert.Equal(view, before.Clip);
        Assert.Equal(view.Y, before.Rect.Y);

        _host.Frame(GuiEvent.WheelTurn(new Vector2(view.X + 100, view.Y + 50), new Vector2(0, 2)));
        _host.Frame();

        // One wheel unit scrolls 40, so two give 80; the text moves up by that much while the view
        // stays.
        Assert.Equal(new Vector2(0, 80), bootstrap.errorScroll);
        Assert.Equal(view.Y - 80, _host.Text(bootstrap.detail).Rect.Y);
    }

    public static TheoryData<int, int> Screens => new() { { 800, 500 }, { 1000, 650 }, { 1280, 720 }, { 2000, 1300 }, { 2400, 1080 }, { 720, 1280 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void LongFailureDetail_ScrolledToTheEnd_ShowsItsLastLine(int width, int height)
    {
        // Dispose resets the shared Gui and Viewport, so the old host has to go before the new one
        // sets them up.
        _host.Dispose();
        _host = new HostWorld(width, height, new HintedMetrics());
        var bootstrap = Started();
        bootstrap.Fail(string.Join("\n", Enumerable.Range(1, 12).Select(i =>
            $"   at GameClient.Startup.Step{i}(String name, Action`1 loaded) 第 {i} 步：启动资源包损坏，请重新安装游戏后再试一次 — expected sha256 of startup-resources")) + "\n最后一行");
        _host.Frame();
        var view = _host.Text(bootstrap.detail).Clip!.Value;

        // Far more than the content's height, so the scroll view has to stop at its end.
        _host.Frame(GuiEvent.WheelTurn(new Vector2(view.X + 10, view.Y + 10), new Vector2(0, 1000)));
        _host.Frame();

        var detail = _host.Text(bootstrap.detail);
        var last = detail.Lines[^1];
        Assert.Equal("最后一行", last.Text);
        var bottom = last.Position.Y + new HintedMetrics().LineHeight(detail.PixelSize, false);
        // The label's padding belongs to the 17-unit font size and grows with the text's drawn
        // size. Fully scrolled, the last line must end exactly this far above the view's bottom.
        var padding = DefaultSkin.Label.Padding * detail.PixelSize / 17;
        Assert.InRange(last.Position.Y, view.Top, view.Bottom);
        Assert.Equal(view.Bottom - padding, bottom, 0.05f);
    }

    /// <summary>
    /// At 800 x 500 the scale is 0.77 and a one-unit line would be thinner than a pixel, so it is
    /// held at one; at scale 2 it becomes two.
    /// </summary>
    [Theory]
    [InlineData(800, 500, 1f)]
    [InlineData(720, 1280, 1f)]
    [InlineData(80, 50, 1f)]
    [InlineData(1000, 650, 1f)]
    [InlineData(2000, 1300, 2f)]
    public void OneUnitLines_AreAtLeastOnePixelThick(int width, int height, float pixels)
    {
        Viewport.Set(width, height);
        var bootstrap = Started();
        HostWorld.SetDownloading(true);
        bootstrap.OnUpdateProgress(40, DownloadText);
        _host.Clock.Advance(1);

        _host.Frame();

        var border = Filled(s_border);
        var panel = Filled(new Rgba(0.085f, 0.1f, 0.135f));
        // The border is a filled rectangle behind a smaller panel, so its thickness is the gap
        // between their edges.
        Near(pixels, panel.Left - border.Left);
        Near(pixels, panel.Top - border.Top);
        Near(pixels, border.Right - panel.Right);
        Near(pixels, border.Bottom - panel.Bottom);
        Near(pixels, Filled(new Rgba(0.19f, 0.21f, 0.25f)).Height);
    }

    [Fact]
    public void QuitButton_QuitsTheApplication()
    {
        Started().Fail("x");
        _host.Frame();
        var button = _host.Text("退出游戏").Rect;
        var centre = new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2);
        Assert.Equal(new RectangleF((1000 - 760) / 2f + 504, (650 - 360) / 2f + 294, 220, 43), button);

        _host.Frame(GuiEvent.PointerDown(centre));
        _host.Frame(GuiEvent.PointerUp(centre));

        Assert.True(App.QuitRequested);
    }

    /// <summary>
    /// The hand-over hides even the background, so that the loaded scene is not covered; a later
    /// failure still brings up the dialog.
    /// </summary>
    [Fact]
    public void AfterTheHandOver_NothingIsDrawn_UnlessAFailureFollows()
    {
        var bootstrap = Started(Texture.FromRgba(1, 1, new byte[4]));
        _host.Clock.Advance(3);
        bootstrap.handoverStarted = true;

        _host.Frame();
        Assert.Empty(_host.Renderer.LastFrame);

        bootstrap.Fail("无法加载原游戏入口场景。");
        _host.Frame();
        Assert.Contains("启动遇到问题", _host.Texts);
    }

    /// <summary>
    /// The first bootstrap stays in charge, and the second takes its whole entity with it. The hint
    /// appearing once shows that only one screen is drawn.
    /// </summary>
    [Fact]
    public void SecondInstance_DestroysItself_AndDrawsNothing()
    {
        var first = Started();
        var second = HostWorld.AddBootstrap(entity: "second");
        _host.Clock.Advance(3);

        _host.Frame();

        Assert.True(second.IsDestroyed);
        Assert.True(second.Entity.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Equal(["正在检查代码更新..."], _host.Texts);
    }

    /// <summary>
    /// The split is at the first line break; later breaks stay in the detail, and without text
    /// after the break the detail is empty.
    /// </summary>
    [Theory]
    [InlineData("正在检查游戏程序更新...", "正在检查游戏程序更新...", "")]
    [InlineData("状态\n大小与速度\n剩余时间", "状态", "大小与速度\n剩余时间")]
    [InlineData("状态\n", "状态", "")]
    public void Progress_SplitsStatusFromDetail(string text, string message, string detail)
    {
        var bootstrap = Started();

        bootstrap.OnUpdateProgress(30, text);

        Assert.Equal(message, bootstrap.message);
        Assert.Equal(detail, bootstrap.detail);
        Assert.Equal(-1, bootstrap.downloadPercent);
    }

    /// <summary>
    /// Repeated frames and repeated identical reports add no lines. Line breaks within a detail are
    /// logged as " | ", and the blank line in the failure text leaves no empty piece. The filter on
    /// Info leaves out the error line that Fail writes itself.
    /// </summary>
    [Fact]
    public void ScreenTexts_AreLoggedOnceEachChange_UnderTheHostTag()
    {
        var bootstrap = Started();
        _host.Clock.Advance(3);

        _host.Frame();
        _host.Frame();
        bootstrap.OnUpdateProgress(-1, "正在检查游戏程序更新...\n正在连接更新服务器，请稍候");
        bootstrap.OnUpdateProgress(-1, "正在检查游戏程序更新...\n正在连接更新服务器，请稍候");
        _host.Frame();
        bootstrap.OnUpdateProgress(40, "正在下载游戏程序 · 版本 2\n0.50 / 1.00 MB    ·    12.0 KB/s\n预计剩余 6 秒");
        HostWorld.SetNetworkNotice("更新接口暂不可用，正在使用本地已验证版本");
        _host.Frame();
        _host.Frame();
        bootstrap.Fail("下载失败：Request timeout");
        _host.Frame();
        _host.Frame();

        Assert.Equal([
            "[CodeBootstrap] 状态：正在检查代码更新...",
            "[CodeBootstrap] 状态：正在检查游戏程序更新...",
            "[CodeBootstrap] 详情：正在连接更新服务器，请稍候",
            "[CodeBootstrap] 状态：正在下载游戏程序 · 版本 2",
            "[CodeBootstrap] 详情：0.50 / 1.00 MB    ·    12.0 KB/s | 预计剩余 6 秒",
            "[CodeBootstrap] 提示：更新接口暂不可用，正在使用本地已验证版本",
            "[CodeBootstrap] 状态：游戏暂时无法启动",
            "[CodeBootstrap] 详情：请退出后重试；若仍无法启动，请联系客服。 | 下载失败：Request timeout",
        ], _host.World.Logs.Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text));
    }

    [Fact]
    public void Fail_Twice_KeepsTheSecondTextAndLogsBoth()
    {
        var bootstrap = Started();

        bootstrap.Fail("first");
        // A null reason counts as empty text: the dialog keeps its advice with nothing after it,
        // and the error line holds only the tag.
        bootstrap.Fail(null);

        Assert.Equal("游戏暂时无法启动", bootstrap.message);
        Assert.Equal("请退出后重试；若仍无法启动，请联系客服。\n\n", bootstrap.detail);
        Assert.Equal(["[CodeBootstrap] first", "[CodeBootstrap] "],
            _host.World.Logs.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
    }
}
