using System.Drawing;
using System.Numerics;

namespace Engine;

/// <summary>
/// One thing a repaint pass draws. <see cref="Rect"/> and <see cref="Clip"/> are screen pixels (origin top left),
/// already through the GUI matrix and the scroll views; <see cref="Depth"/> is the GUI depth at the call.
/// </summary>
public abstract record GuiCommand(RectangleF Rect, RectangleF? Clip, int Depth);

/// <summary>
/// A texture drawn over <see cref="GuiCommand.Rect"/>: the part <see cref="Source"/> of it (fractions of its
/// width and height, origin top left), tinted, with alpha blending or copying its pixels as they are.
/// </summary>
public sealed record ImageCommand(RectangleF Rect, RectangleF? Clip, int Depth, Texture Texture, RectangleF Source,
    Rgba Tint, bool Blend) : GuiCommand(Rect, Clip, Depth);

/// <summary>Text laid out in lines: each line's top-left corner in screen pixels.</summary>
public sealed record TextCommand(RectangleF Rect, RectangleF? Clip, int Depth, string Text, float PixelSize,
    bool Bold, Rgba Color, IReadOnlyList<TextLine> Lines) : GuiCommand(Rect, Clip, Depth);

/// <summary>One laid-out line: its text, the top-left corner in screen pixels and its width.</summary>
public readonly record struct TextLine(string Text, Vector2 Position, float Width);
