/*
 * Plays a list of image and text commands through raylib, in list order, so later commands land on
 * top of earlier ones. Each Draw call advances a frame counter, switches the scissor area as the
 * commands' clips change, and ends by dropping idle or dead textures. Textures are uploaded at
 * their first draw and found again through a dictionary that stamps each entry with the frame of
 * its last use. Text measuring and text drawing ask the same atlases for a font by rounded size
 * and text, which keeps layout and output in step.
 */
using System.Drawing;
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Draws GUI commands into the open window and measures text with the loaded font.</summary>
public sealed class RaylibRenderer : IGuiRenderer, IDisposable
{
    private const float LineSpacing = 1.25f;

    // A texture not drawn for this many frames gives back its upload; it comes back when drawn again.
    private const long IdleFrames = 600;

    private readonly GlyphAtlases _fonts;
    /// <summary>
    /// Keyed by object identity, so two textures with equal content get an upload each.
    /// </summary>
    private readonly Dictionary<Texture, Uploaded> _uploaded = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    /// <param name="font">A standalone font file, or null for the library's built-in (Latin only) font.</param>
    internal RaylibRenderer(Task<byte[]?> font) => _fonts = new GlyphAtlases(font);

    /// <inheritdoc/>
    public float LineWidth(string text, float pixelSize, bool bold)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0)
            return 0;
        var size = (int)MathF.Round(pixelSize);
        var font = _fonts.Get(size, text);
        // Spacing 0 and the bold offset mirror DrawText; change them together, or measured widths
        // stop matching what is drawn.
        return Raylib.MeasureTextEx(font, text, pixelSize, 0).X + (bold ? BoldOffset(pixelSize) : 0);
    }

    /// <inheritdoc/>
    public float LineHeight(float pixelSize, bool bold) => pixelSize * LineSpacing;

    /// <inheritdoc/>
    public void Draw(IReadOnlyList<GuiCommand> commands)
    {
        ArgumentNullException.ThrowIfNull(commands);
        _frame++;
        RectangleF? clip = null;
        foreach (var command in commands)
        {
            // Consecutive commands with equal clips share one scissor area; null means unclipped.
            if (command.Clip != clip)
            {
                if (clip is not null)
                    Raylib.EndScissorMode();
                clip = command.Clip;
                if (clip is { } c)
                {
                    // Rounds outwards so that partly covered edge pixels stay visible: left 10.2
                    // and right 20.1 become 10 and 21, a width of 11.
                    var area = System.Drawing.Rectangle.FromLTRB((int)MathF.Floor(c.Left), (int)MathF.Floor(c.Top),
                        (int)MathF.Ceiling(c.Right), (int)MathF.Ceiling(c.Bottom));
                    Raylib.BeginScissorMode(area.X, area.Y, Math.Max(0, area.Width), Math.Max(0, area.Height));
                }
            }
            switch (command)
            {
                case ImageCommand image:
                    DrawImage(image);
                    break;
                case TextCommand text:
                    DrawText(text);
                    break;
            }
        }
        if (clip is not null)
            Raylib.EndScissorMode();
        DropUnused();
    }

    public void Dispose()
    {
        // Unloading needs the graphics context, so dispose before the window closes.
        foreach (var uploaded in _uploaded.Values)
            Raylib.UnloadTexture(uploaded.Texture);
        _uploaded.Clear();
        _fonts.Dispose();
    }

    private void DrawImage(ImageCommand image)
    {
        if (!EngineObject.IsAlive(image.Texture))
            return;
        var texture = Upload(image.Texture);
        var s = image.Source;
        // Source is in fractions of the texture: X 0.5 on a 64 pixel wide texture starts at pixel
        // 32.
        var source = new Raylib_cs.Rectangle(s.X * texture.Width, s.Y * texture.Height, s.Width * texture.Width,
            s.Height * texture.Height);
        var target = new Raylib_cs.Rectangle(image.Rect.X, image.Rect.Y, image.Rect.Width, image.Rect.Height);
        if (!image.Blend)
        {
            // Blend state is applied when the batch is drawn, so flush on both sides of the change.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0, ToColor(image.Tint));
        if (!image.Blend)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
    }

    private void DrawText(TextCommand text)
    {
        var size = (int)MathF.Round(text.PixelSize);
        var color = ToColor(text.Color);
        var bold = text.Bold ? BoldOffset(text.PixelSize) : 0;
        foreach (var line in text.Lines)
        {
            if (line.Text.Length == 0)
                continue;
            var font = _fonts.Get(size, line.Text);
            Raylib.DrawTextEx(font, line.Text, line.Position, text.PixelSize, 0, color);
            // The system font has no bold face: a second copy a little to the right thickens the strokes.
            if (bold > 0)
                Raylib.DrawTextEx(font, line.Text, line.Position + new Vector2(bold, 0), text.PixelSize, 0, color);
        }
    }

    /// <summary>
    /// At least one pixel, so a result above 0 also marks bold text: size 16 gives 1, size 48 gives
    /// 2.
    /// </summary>
    private static float BoldOffset(float pixelSize) => MathF.Max(1, MathF.Round(pixelSize / 24));

    private unsafe Texture2D Upload(Texture texture)
    {
        if (_uploaded.TryGetValue(texture, out var known))
        {
            known.LastFrame = _frame;
            return known.Texture;
        }
        // The pin only has to last until LoadTextureFromImage has copied the pixels to the
        // graphics card. The image borrows that memory, so it must not be unloaded through raylib.
        using var pin = texture.Pixels.Pin();
        var image = new Image
        {
            Data = pin.Pointer,
            Width = texture.Width,
            Height = texture.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var uploaded = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        _uploaded[texture] = new Uploaded { Texture = uploaded, LastFrame = _frame };
        return uploaded;
    }

    private void DropUnused()
    {
        // Loops over a copy because entries are removed on the way. A texture last drawn in frame
        // 100 is kept in frame 699 and dropped in frame 700.
        foreach (var (texture, uploaded) in _uploaded.ToArray())
        {
            if (EngineObject.IsAlive(texture) && _frame - uploaded.LastFrame < IdleFrames)
                continue;
            Raylib.UnloadTexture(uploaded.Texture);
            _uploaded.Remove(texture);
        }
    }

    /// <summary>
    /// A class, so that Upload can update LastFrame in place without storing the entry again.
    /// </summary>
    private sealed class Uploaded
    {
        public Texture2D Texture;
        public long LastFrame;
    }

    private static Raylib_cs.Color ToColor(Rgba rgba)
    {
        var (r, g, b, a) = rgba.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
