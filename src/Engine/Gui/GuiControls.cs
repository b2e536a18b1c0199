using System.Drawing;
using System.Numerics;

namespace Engine;

public static partial class Gui
{
    private const float WheelStep = 40f;
    private const float ScrollBarWidth = 6f;

    /// <summary>Draws a text in a rectangle with a style.</summary>
    public static void Text(RectangleF rect, string? text, TextStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (IsRepaint)
            DrawBox(rect, text, style, style.Fill);
    }

    /// <summary>
    /// Draws a button and answers true on the pass of a click: a press and a release of the primary pointer button
    /// both inside this button.
    /// </summary>
    public static bool TextButton(RectangleF rect, string? text, TextStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var id = ++s_nextControl;
        var screen = ToScreen(rect);
        var e = s_event;
        switch (e.Kind)
        {
            case GuiEventKind.Repaint:
                var fill = s_pressedControl == id ? style.PressedFill : Hit(screen, s_pointer) ? style.HoverFill : style.Fill;
                DrawBox(rect, text, style, fill);
                return false;
            case GuiEventKind.PointerDown when e.Button == 0 && !e.IsUsed && Hit(screen, e.Position):
                s_pressedControl = id;
                e.Use();
                return false;
            case GuiEventKind.PointerUp when e.Button == 0 && !e.IsUsed && s_pressedControl == id:
                s_pressedControl = 0;
                e.Use();
                return Hit(screen, e.Position);
            default:
                return false;
        }
    }

    /// <summary>Draws a texture over a rectangle, stretched or scaled to cover it, with or without alpha blending.</summary>
    public static void Image(RectangleF rect, Texture? texture, ImageFit fit = ImageFit.Stretch, bool blend = true)
    {
        if (!IsRepaint || !EngineObject.IsAlive(texture))
            return;
        var source = new RectangleF(0, 0, 1, 1);
        if (fit == ImageFit.Cover && rect.Width > 0 && rect.Height > 0)
        {
            var textureAspect = (float)texture!.Width / texture.Height;
            var rectAspect = rect.Width / rect.Height;
            if (textureAspect > rectAspect)
            {
                var w = rectAspect / textureAspect;
                source = new RectangleF((1 - w) / 2, 0, w, 1);
            }
            else
            {
                var h = textureAspect / rectAspect;
                source = new RectangleF(0, (1 - h) / 2, 1, h);
            }
        }
        s_commands.Add(new ImageCommand(ToScreen(rect), CurrentClip, Depth, texture!, source, Tint, blend));
    }

    /// <summary>
    /// Opens a scroll view: <paramref name="content"/> (GUI units, relative to the view) is shown through
    /// <paramref name="view"/> from <paramref name="position"/> on, clipped to the view. The wheel over the view
    /// scrolls it. Returns the new scroll position, kept within the content; close it with <see cref="EndScroll"/>.
    /// </summary>
    public static Vector2 BeginScroll(RectangleF view, Vector2 position, RectangleF content)
    {
        var max = new Vector2(MathF.Max(0, content.Width - view.Width), MathF.Max(0, content.Height - view.Height));
        var screen = ToScreen(view);
        var e = s_event;
        if (e.Kind == GuiEventKind.Wheel && !e.IsUsed && Hit(screen, e.Position) && (max.X > 0 || max.Y > 0))
        {
            position += e.Wheel * WheelStep;
            e.Use();
        }
        position = Vector2.Clamp(position, Vector2.Zero, max);
        if (IsRepaint && max.Y > 0)
            DrawScrollBar(view, position.Y, content.Height);
        var parent = s_scrolls.Count > 0 ? s_scrolls.Peek().Origin : Vector2.Zero;
        var origin = parent + new Vector2(view.X + content.X, view.Y + content.Y) - position;
        var clip = Intersect(CurrentClip, screen)!.Value;
        s_scrolls.Push(new ScrollFrame(origin, clip));
        return position;
    }

    /// <summary>Closes the scroll view opened last.</summary>
    public static void EndScroll()
    {
        if (s_scrolls.Count == 0)
            throw new InvalidOperationException("EndScroll without an open scroll view.");
        s_scrolls.Pop();
    }

    private static void DrawScrollBar(RectangleF view, float offset, float contentHeight)
    {
        var thumbHeight = MathF.Max(12, view.Height * view.Height / contentHeight);
        var travel = view.Height - thumbHeight;
        var top = view.Y + travel * offset / (contentHeight - view.Height);
        var saved = Tint;
        Tint = saved * new Rgba(1, 1, 1, 0.25f);
        Image(new RectangleF(view.Right - ScrollBarWidth, top, ScrollBarWidth, thumbHeight), Texture.White);
        Tint = saved;
    }

    private static void DrawBox(RectangleF rect, string? text, TextStyle style, Rgba fill)
    {
        if (fill.A > 0)
        {
            var saved = Tint;
            Tint = saved * fill;
            Image(rect, Texture.White);
            Tint = saved;
        }
        if (string.IsNullOrEmpty(text))
            return;
        var screen = ToScreen(rect);
        var lines = TextLayout.Place(text, style, screen, rect.Width, Scale, s_renderer, out var pixelSize);
        var clip = style.Clip ? Intersect(CurrentClip, screen) : CurrentClip;
        s_commands.Add(new TextCommand(screen, clip, Depth, text, pixelSize, style.Bold, style.TextColor * Tint, lines));
    }
}
