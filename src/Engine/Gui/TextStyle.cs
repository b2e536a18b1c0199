namespace Engine;

/// <summary>
/// How a label or button draws its text and box. Make one by copying a style of <see cref="DefaultSkin"/> and
/// changing what differs; a copy never changes with its original.
/// </summary>
public sealed class TextStyle
{
    /// <summary>A style with the engine's plain settings: 16 px, top left, no wrap, no clip, white text.</summary>
    public TextStyle()
    {
    }

    /// <summary>A copy of <paramref name="other"/>.</summary>
    public TextStyle(TextStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FontSize = other.FontSize;
        Bold = other.Bold;
        WordWrap = other.WordWrap;
        Alignment = other.Alignment;
        Clip = other.Clip;
        TextColor = other.TextColor;
        Padding = other.Padding;
        Fill = other.Fill;
        HoverFill = other.HoverFill;
        PressedFill = other.PressedFill;
    }

    /// <summary>Font size in GUI units (pixels under the identity matrix).</summary>
    public int FontSize { get; set; } = 16;

    /// <summary>Bold text.</summary>
    public bool Bold { get; set; }

    /// <summary>Breaks lines that are wider than the rectangle: between CJK characters and at spaces.</summary>
    public bool WordWrap { get; set; }

    /// <summary>Where the text sits in its rectangle.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    /// <summary>Cuts the text at the rectangle; otherwise it may overflow it.</summary>
    public bool Clip { get; set; }

    /// <summary>The text colour in the normal state (tinted by the GUI colour).</summary>
    public Rgba TextColor { get; set; } = Rgba.White;

    /// <summary>Space between the rectangle's edges and the text, in GUI units, on every side.</summary>
    public float Padding { get; set; }

    /// <summary>Box colour behind the text; clear draws no box.</summary>
    public Rgba Fill { get; set; } = Rgba.Clear;

    /// <summary>Box colour of a button under the pointer.</summary>
    public Rgba HoverFill { get; set; } = Rgba.Clear;

    /// <summary>Box colour of a button held down.</summary>
    public Rgba PressedFill { get; set; } = Rgba.Clear;

    /// <summary>
    /// The height in GUI units this style needs to show <paramref name="text"/> at <paramref name="width"/>,
    /// padding included, measured with the current renderer's fonts at the scale of the current GUI matrix: ask
    /// under the matrix the text will be drawn with, and every line it wraps into fits.
    /// </summary>
    public float HeightFor(string? text, float width) =>
        TextLayout.Height(text ?? "", this, width, Gui.Scale, Gui.Renderer);
}
