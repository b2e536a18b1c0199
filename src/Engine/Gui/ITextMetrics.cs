namespace Engine;

/// <summary>Text measurement of a renderer's fonts, in pixels.</summary>
public interface ITextMetrics
{
    /// <summary>The width of one line of text at a font size in pixels.</summary>
    float LineWidth(string text, float pixelSize, bool bold);

    /// <summary>The distance from one line's top to the next line's top at a font size in pixels.</summary>
    float LineHeight(float pixelSize, bool bold);
}
