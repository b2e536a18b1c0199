namespace Engine;

/// <summary>
/// A renderer without a window: keeps the commands of the last repaint pass and counts passes. Text is measured
/// with given metrics, or with a fixed metric: a CJK character is as wide as the font size, any other character
/// half as wide, and a line is 1.25 font sizes high.
/// </summary>
public sealed class RecordingRenderer : IGuiRenderer
{
    private readonly ITextMetrics? _metrics;

    /// <summary>A renderer that measures text with the fixed metric.</summary>
    public RecordingRenderer()
    {
    }

    /// <summary>A renderer that measures text with <paramref name="metrics"/>, as a window's fonts would.</summary>
    public RecordingRenderer(ITextMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        _metrics = metrics;
    }

    /// <summary>The commands of the last repaint pass, back to front.</summary>
    public IReadOnlyList<GuiCommand> LastFrame { get; private set; } = [];

    /// <summary>Repaint passes drawn so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The text commands of the last pass, back to front.</summary>
    public IEnumerable<TextCommand> Texts => LastFrame.OfType<TextCommand>();

    /// <summary>The image commands of the last pass, back to front.</summary>
    public IEnumerable<ImageCommand> Images => LastFrame.OfType<ImageCommand>();

    /// <inheritdoc/>
    public void Draw(IReadOnlyList<GuiCommand> commands)
    {
        ArgumentNullException.ThrowIfNull(commands);
        LastFrame = commands.ToArray();
        FrameCount++;
    }

    /// <inheritdoc/>
    public float LineWidth(string text, float pixelSize, bool bold)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_metrics is not null)
            return _metrics.LineWidth(text, pixelSize, bold);
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
            width += TextLayout.IsWide(rune) ? pixelSize : pixelSize * 0.5f;
        return width;
    }

    /// <inheritdoc/>
    public float LineHeight(float pixelSize, bool bold) => _metrics?.LineHeight(pixelSize, bold) ?? pixelSize * 1.25f;
}
