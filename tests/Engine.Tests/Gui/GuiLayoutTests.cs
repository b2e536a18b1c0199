/*
 * Checks text layout: alignment, wrapping, measured heights, style copies and clipping. Some tests
 * call TextLayout.Wrap directly with a RecordingRenderer as the metric, and others draw through
 * GuiHarness and read the recorded lines. Expected positions and heights follow from that
 * renderer's simple character widths, so changing its metric changes the numbers here. HeightFor
 * and the drawing have to agree on where lines break, since callers size a rectangle with one and
 * fill it with the other.
 */
using System.Drawing;
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests.Gui;

[Collection(EngineState.Name)]
public sealed class GuiLayoutTests
{
    // The recording metric: Latin characters are half the font size wide, CJK characters the font size; a line is
    // 1.25 font sizes high.
    [Theory]
    [InlineData(TextAlignment.TopLeft, 10, 20)]
    [InlineData(TextAlignment.TopCentre, 90, 20)]
    [InlineData(TextAlignment.TopRight, 170, 20)]
    [InlineData(TextAlignment.MiddleLeft, 10, 57.5f)]
    [InlineData(TextAlignment.MiddleCentre, 90, 57.5f)]
    [InlineData(TextAlignment.BottomRight, 170, 95)]
    public void Text_Alignment_PlacesTheLineInItsRectangle(TextAlignment alignment, float x, float y)
    {
        // At size 20 the line is 4 * 10 = 40 wide and 25 high. In the 200 x 100 rectangle at (10,
        // 20), centre gives x 10 + (200 - 40) / 2 = 90 and right gives 210 - 40 = 170; middle
        // gives y 20 + (100 - 25) / 2 = 57.5 and bottom gives 120 - 25 = 95.
        var style = new TextStyle { FontSize = 20, Alignment = alignment };
        using var gui = new GuiHarness(() => Engine.Gui.Text(new RectangleF(10, 20, 200, 100), "abcd", style));

        gui.Frame();

        var line = Assert.Single(Assert.Single(gui.Renderer.Texts).Lines);
        Assert.Equal("abcd", line.Text);
        Assert.Equal(new Vector2(x, y), line.Position);
        Assert.Equal(40, line.Width);
    }

    [Theory]
    [InlineData("你好世界你好", 40, new[] { "你好", "世界", "你好" })]
    [InlineData("你好，世界。", 60, new[] { "你好，", "世界。" })]
    [InlineData("你好世，", 60, new[] { "你好", "世，" })]
    [InlineData("the quick brown fox", 60, new[] { "the", "quick", "brown", "fox" })]
    [InlineData("the quick brown fox", 100, new[] { "the quick", "brown fox" })]
    [InlineData("下载 game data 完成", 90, new[] { "下载 game", "data 完成" })]
    [InlineData("abcdefghij", 40, new[] { "abcd", "efgh", "ij" })]
    [InlineData("第一行\n\n第三行", 200, new[] { "第一行", "", "第三行" })]
    public void Wrap_BreaksBetweenCjkCharactersAndAtSpaces(string text, float width, string[] expected)
    {
        // At size 20 a CJK character is 20 wide and a Latin one or a space 10. "the quick" takes
        // 90 and fits in 100, but adding " brown" makes 150. In "你好世，" three characters fill 60,
        // yet a comma may not start a line, so 世 moves down with it. A word wider than the line is
        // cut between characters, and an empty line is kept.
        var lines = TextLayout.Wrap(text, width, 20, false, new RecordingRenderer());

        Assert.Equal(expected, lines);
    }

    [Fact]
    public void Wrap_Off_BreaksOnlyAtLineBreaks()
    {
        // A width of 10 holds a single Latin character, so any wrapping by width would show at
        // once.
        var lines = TextLayout.Wrap("a long line of text\nnext", 10, 20, false, new RecordingRenderer(), wrap: false);

        Assert.Equal(["a long line of text", "next"], lines);
    }

    [Fact]
    public void HeightFor_CountsWrappedLinesAndPadding()
    {
        // HeightFor takes no metrics argument, so the harness comes first: it hands Engine.Gui the
        // recording renderer that the expected heights are based on.
        using var gui = new GuiHarness();
        var style = new TextStyle(DefaultSkin.Label) { FontSize = 20, WordWrap = true, Padding = 5 };

        var one = style.HeightFor("你好", 100);
        // Padding on both sides leaves 90 - 10 = 80, four characters a line, so twelve characters
        // make three lines: 3 * 25 + 10 = 85.
        var three = style.HeightFor("你好世界你好世界你好世界", 90);
        var unwrapped = new TextStyle(style) { WordWrap = false }.HeightFor("你好世界你好世界你好世界", 90);

        Assert.Equal(25 + 10, one);
        Assert.Equal(3 * 25 + 10, three);
        Assert.Equal(one, unwrapped);
    }

    // A failure detail as players get it: advice, a long message of CJK and Latin words, and a stack trace.
    public const string LongDetail =
        "请退出后重试；若仍无法启动，请联系客服。\n\n"
        + "System.IO.InvalidDataException: 启动资源包损坏：startup-resources — the bundle manifest names 12 assets "
        + "but the archive holds 11, expected sha256 9f86d081884c7d659a2feaa0c55ad015a3bf4f1b2b0b822cd15d6c15b0f00a08 "
        + "for Assets/StartupResources/login-background.png and found none; 资源索引在第一个重复键之前停止，请重新安装游戏。\n"
        + "   at GameClient.CodeHotUpdate.CodePlayerBootstrap.LoadBundle(String name, Action`1 loaded) in /src/Host/CodePlayerBootstrap.Sequence.cs:line 123\n"
        + "   at GameClient.CodeHotUpdate.StartupResources.Install(Bundle bundle, IReadOnlyDictionary`2 previouslyIndexed, Boolean replaceExisting)\n"
        + "   at Engine.Routine.Step() in /src/Engine/Routines/Routine.cs:line 88 — 已重试两次，网络与磁盘均正常，仍然无法读取启动资源。\n"
        + "最后一行：the end of the detail";

    [Theory]
    [InlineData(500f / 650f)]
    [InlineData(720f / 650f)]
    [InlineData(1080f / 650f)]
    [InlineData(2f)]
    [InlineData(2.37f)]
    public void HeightFor_UnderTheGuiScale_HoldsExactlyTheLinesTheDrawingWraps(float scale)
    {
        // Size 17 under these scales mostly gives fractional pixel sizes, where measuring at one
        // size and drawing at another could wrap differently.
        var style = new TextStyle(DefaultSkin.Label) { FontSize = 17, WordWrap = true };
        var height = 0f;
        using var gui = new GuiHarness(() =>
        {
            // Set before HeightFor, so that measuring and drawing happen under the same scale. The
            // height is in GUI units, as is the rectangle it goes into.
            Engine.Gui.Transform = Engine.Gui.Compose(new Vector3(219.4f, 13.7f, 0), Quaternion.Identity, new Vector3(scale, scale, 1));
            height = style.HeightFor(LongDetail, 654);
            Engine.Gui.Text(new RectangleF(36, 146, 654, height), LongDetail, style);
        }, metrics: new HintedMetrics());

        gui.Frame();

        var drawn = Assert.Single(gui.Renderer.Texts);
        var last = drawn.Lines[^1];
        // The final line must survive whole; a height or wrap that dropped text would lose it.
        Assert.Equal("最后一行：the end of the detail", last.Text);
        var textBottom = last.Position.Y + new HintedMetrics().LineHeight(drawn.PixelSize, false);
        // The text has to end exactly one scaled padding above the rectangle's bottom. If
        // HeightFor counted a line too few or too many, this would be off by a whole line height.
        Assert.Equal(drawn.Rect.Bottom - style.Padding * scale, textBottom, 0.01f);
        // No line may be wider than the padded width in screen pixels; the small margin absorbs
        // float rounding.
        Assert.All(drawn.Lines, l => Assert.InRange(l.Width, 0, (654 - 2 * style.Padding) * scale + 0.01f));
    }

    [Fact]
    public void TextStyle_Copy_TakesEverySettingAndStaysIndependent()
    {
        var original = new TextStyle(DefaultSkin.Label)
        {
            FontSize = 17, Bold = true, WordWrap = true, Alignment = TextAlignment.MiddleRight, Clip = true,
            TextColor = new Rgba(0.1f, 0.2f, 0.3f),
        };

        var copy = new TextStyle(original);
        // Changed after copying: the copy must keep 17.
        original.FontSize = 40;

        Assert.Equal(17, copy.FontSize);
        Assert.True(copy.Bold && copy.WordWrap && copy.Clip);
        Assert.Equal(TextAlignment.MiddleRight, copy.Alignment);
        Assert.Equal(new Rgba(0.1f, 0.2f, 0.3f), copy.TextColor);
        // Not set in the initializer above, so it must have come through both copies from the
        // skin.
        Assert.Equal(DefaultSkin.Label.Padding, copy.Padding);
    }

    [Fact]
    public void Text_ClipOn_CutsAtTheRectangle_ClipOff_DoesNot()
    {
        var clipped = new TextStyle { Clip = true };
        var free = new TextStyle();
        using var gui = new GuiHarness(() =>
        {
            Engine.Gui.Text(new RectangleF(10, 10, 30, 20), "clipped text", clipped);
            Engine.Gui.Text(new RectangleF(10, 40, 30, 20), "free text", free);
        });

        gui.Frame();

        var texts = gui.Renderer.Texts.ToArray();
        // Equal depths keep call order, so index 0 is the clipped text.
        Assert.Equal(new RectangleF(10, 10, 30, 20), texts[0].Clip);
        Assert.Null(texts[1].Clip);
    }

    [Fact]
    public void InputPasses_DrawNothing_RepaintDrawsOnce()
    {
        var kinds = new List<GuiEventKind>();
        using var gui = new GuiHarness(() =>
        {
            kinds.Add(Engine.Gui.Event.Kind);
            Engine.Gui.Text(new RectangleF(0, 0, 100, 20), "x", DefaultSkin.Label);
        });

        gui.Frame(GuiEvent.PointerMove(new Vector2(5, 5)), GuiEvent.PointerDown(new Vector2(5, 5)));

        // The body runs once for each event, in the order given, and then for the repaint. Its
        // Text call is made three times but recorded once.
        Assert.Equal([GuiEventKind.PointerMove, GuiEventKind.PointerDown, GuiEventKind.Repaint], kinds);
        Assert.Equal(1, gui.Renderer.FrameCount);
        Assert.Single(gui.Renderer.Texts);
    }
}
