using Engine;

namespace TestSupport;

/// <summary>
/// Text metrics shaped like a real font's: glyphs are made at the rounded pixel size with whole-pixel advances,
/// and a line's height is rounded up, so widths and heights are not proportional to the size.
/// </summary>
public sealed class HintedMetrics : ITextMetrics
{
    /// <inheritdoc/>
    public float LineWidth(string text, float pixelSize, bool bold)
    {
        ArgumentNullException.ThrowIfNull(text);
        var size = MathF.Round(pixelSize);
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
            width += TextLayout.IsWide(rune) ? MathF.Ceiling(size * 0.93f) : MathF.Floor(size * 0.47f) + 1;
        // Advances belong to the rounded size; drawing at the exact size scales them.
        return width * pixelSize / size + (bold ? 1 : 0);
    }

    /// <inheritdoc/>
    public float LineHeight(float pixelSize, bool bold) => MathF.Ceiling(pixelSize * 1.27f);
}
