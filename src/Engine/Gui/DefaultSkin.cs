namespace Engine;

/// <summary>The engine's default styles, to copy from: <c>new TextStyle(DefaultSkin.Label)</c>.</summary>
public static class DefaultSkin
{
    /// <summary>The label style: 16 px, top left, light text, a small padding.</summary>
    public static TextStyle Label { get; } = new()
    {
        FontSize = 16,
        Padding = 2,
        TextColor = new Rgba(0.9f, 0.9f, 0.9f),
    };

    /// <summary>The button style: 16 px, centred, light text on a grey box that lightens under the pointer.</summary>
    public static TextStyle Button { get; } = new()
    {
        FontSize = 16,
        Padding = 4,
        Alignment = TextAlignment.MiddleCentre,
        TextColor = new Rgba(0.92f, 0.92f, 0.92f),
        Fill = new Rgba(0.27f, 0.29f, 0.33f),
        HoverFill = new Rgba(0.36f, 0.38f, 0.43f),
        PressedFill = new Rgba(0.2f, 0.21f, 0.24f),
    };
}
