using System.Drawing;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine;

/// <summary>
/// Greedy line breaking and placement of text. Each CJK character is a token of its own, so lines break between
/// any two of them; Latin words break at spaces, and a word wider than the line is cut between characters.
/// Closing punctuation stays with the character before it rather than starting a line.
/// </summary>
public static class TextLayout
{
    private const string ClosingPunctuation = "，。、；：！？）」』】》〉〕〗〙〛”’…～,.;:!?)]}%";
    private const int CacheLimit = 512;

    // GUI passes lay out the same texts every frame; measuring is the costly part, so keep recent results per
    // renderer (a renderer's measurements do not change).
    private static readonly ConditionalWeakTable<ITextMetrics, Dictionary<WrapKey, string[]>> s_cache = new();

    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> pixels where possible.
    /// Line breaks in the text always break; with <paramref name="wrap"/> off they are the only breaks.
    /// </summary>
    public static IReadOnlyList<string> Wrap(string text, float maxWidth, float pixelSize, bool bold,
        ITextMetrics metrics, bool wrap = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(metrics);
        var cache = s_cache.GetOrCreateValue(metrics);
        var key = new WrapKey(text, maxWidth, pixelSize, bold, wrap);
        lock (cache)
        {
            if (cache.TryGetValue(key, out var known))
                return known;
        }
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap)
                lines.Add(paragraph);
            else
                WrapParagraph(paragraph, maxWidth, w => metrics.LineWidth(w, pixelSize, bold), lines);
        }
        var result = lines.ToArray();
        lock (cache)
        {
            if (cache.Count >= CacheLimit)
                cache.Clear();
            cache[key] = result;
        }
        return result;
    }

    /// <summary>
    /// The height in GUI units a style needs for a text at a width in GUI units, padding included, when it is drawn
    /// at <paramref name="scale"/> pixels per unit: the lines are broken exactly as <see cref="Place"/> breaks them
    /// there. Fonts are not measured in proportion to their size (glyphs are made per whole pixel size), so a
    /// height taken at another scale may hold more or fewer lines than the drawing shows.
    /// </summary>
    public static float Height(string text, TextStyle style, float width, float scale, ITextMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (!(scale > 0))
            scale = 1;
        var lines = Lines(text, style, width, scale, metrics, out var pixelSize);
        return lines.Count * metrics.LineHeight(pixelSize, style.Bold) / scale + 2 * style.Padding;
    }

    /// <summary>
    /// Lays a text out in <paramref name="screen"/>, the screen rectangle of a GUI rectangle <paramref name="width"/>
    /// units wide drawn at <paramref name="scale"/> pixels per unit: the lines with their top-left corners.
    /// </summary>
    public static IReadOnlyList<TextLine> Place(string text, TextStyle style, RectangleF screen, float width, float scale,
        ITextMetrics metrics, out float pixelSize)
    {
        ArgumentNullException.ThrowIfNull(style);
        var texts = Lines(text, style, width, scale, metrics, out pixelSize);
        var size = pixelSize;
        var pad = style.Padding * scale;
        var inner = RectangleF.FromLTRB(screen.Left + pad, screen.Top + pad, screen.Right - pad, screen.Bottom - pad);
        var lineHeight = metrics.LineHeight(size, style.Bold);
        var total = lineHeight * texts.Count;
        var column = (int)style.Alignment % 3;
        var row = (int)style.Alignment / 3;
        var top = row switch
        {
            0 => inner.Top,
            1 => inner.Top + (inner.Height - total) / 2,
            _ => inner.Bottom - total,
        };
        var placed = new TextLine[texts.Count];
        for (var i = 0; i < texts.Count; i++)
        {
            var lineWidth = metrics.LineWidth(texts[i], size, style.Bold);
            var left = column switch
            {
                0 => inner.Left,
                1 => inner.Left + (inner.Width - lineWidth) / 2,
                _ => inner.Right - lineWidth,
            };
            placed[i] = new TextLine(texts[i], new Vector2(left, top + i * lineHeight), lineWidth);
        }
        return placed;
    }

    // The one place that turns GUI units into the pixel size and line width that text is measured at, so that a
    // height and a drawing of the same text break it alike. The width comes from GUI units, not from the screen
    // rectangle, whose corners carry the translation's rounding.
    private static IReadOnlyList<string> Lines(string text, TextStyle style, float width, float scale,
        ITextMetrics metrics, out float pixelSize)
    {
        pixelSize = style.FontSize * scale;
        return Wrap(text, (width - 2 * style.Padding) * scale, pixelSize, style.Bold, metrics, style.WordWrap);
    }

    /// <summary>True for characters that break like CJK ideographs: one token each.</summary>
    public static bool IsWide(Rune rune)
    {
        var v = rune.Value;
        return v is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF or >= 0x20000;
    }

    private static void WrapParagraph(string paragraph, float maxWidth, Func<string, float> width, List<string> lines)
    {
        var line = new StringBuilder();
        var firstLine = true;
        foreach (var token in Tokens(paragraph))
        {
            var isSpace = token.Length > 0 && char.IsWhiteSpace(token[0]);
            if (isSpace)
            {
                // Spaces at a break vanish; leading spaces of a paragraph stay (an indent).
                if (line.Length > 0 || firstLine)
                    line.Append(token);
                continue;
            }
            var candidate = line + token;
            if (width(candidate) <= maxWidth)
            {
                line.Append(token);
                continue;
            }
            if (line.ToString().Trim().Length > 0)
            {
                lines.Add(line.ToString().TrimEnd());
                line.Clear();
                firstLine = false;
            }
            else
            {
                line.Clear();
            }
            // The token starts a line; cut it between characters while it is wider than the line.
            var rest = token;
            while (width(rest) > maxWidth && rest.Length > 1)
            {
                var cut = FittingPrefix(rest, maxWidth, width);
                lines.Add(rest[..cut]);
                rest = rest[cut..];
                firstLine = false;
            }
            line.Append(rest);
        }
        if (line.Length > 0 || lines.Count == 0 || firstLine)
            lines.Add(line.ToString().TrimEnd());
    }

    private static int FittingPrefix(string text, float maxWidth, Func<string, float> width)
    {
        var cut = char.IsHighSurrogate(text[0]) && text.Length > 1 ? 2 : 1;
        while (cut < text.Length)
        {
            var next = cut + (char.IsHighSurrogate(text[cut]) && cut + 1 < text.Length ? 2 : 1);
            if (width(text[..next]) > maxWidth)
                break;
            cut = next;
        }
        return cut;
    }

    private static IEnumerable<string> Tokens(string paragraph)
    {
        var token = new StringBuilder();
        var kind = 0; // 1 = word, 2 = spaces
        foreach (var rune in paragraph.EnumerateRunes())
        {
            var text = rune.ToString();
            if (ClosingPunctuation.Contains(text, StringComparison.Ordinal) && token.Length > 0 && kind == 1)
            {
                token.Append(text);
                continue;
            }
            if (IsWide(rune))
            {
                if (token.Length > 0)
                    yield return token.ToString();
                token.Clear().Append(text);
                kind = 1;
                // A wide character closes its token at once unless closing punctuation follows.
                continue;
            }
            var runeKind = Rune.IsWhiteSpace(rune) ? 2 : 1;
            if (token.Length > 0 && (runeKind != kind || EndsWide(token)))
            {
                yield return token.ToString();
                token.Clear();
            }
            token.Append(text);
            kind = runeKind;
        }
        if (token.Length > 0)
            yield return token.ToString();
    }

    private readonly record struct WrapKey(string Text, float MaxWidth, float PixelSize, bool Bold, bool Wrap);

    private static bool EndsWide(StringBuilder token)
    {
        var last = token.ToString().EnumerateRunes().Last();
        return IsWide(last) || ClosingPunctuation.Contains(last.ToString(), StringComparison.Ordinal);
    }
}
