using System.Text;
using StbImageSharp;

namespace Engine;

/// <summary>
/// A picture held in memory: its size and its pixels as RGBA, 8 bits per channel, rows from top to bottom.
/// Pixels do not change after creation, so renderers may keep an uploaded copy for the texture's lifetime.
/// </summary>
public sealed class Texture : EngineObject
{
    private static readonly Texture s_white = FromRgba(1, 1, [255, 255, 255, 255], "white");

    private readonly byte[] _pixels;

    private Texture(int width, int height, byte[] pixels, string name)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
        Name = name;
    }

    /// <summary>A plain white texture of one pixel; tinted by the GUI colour it draws rectangles of any colour.</summary>
    public static Texture White => s_white;

    /// <summary>The texture's name (an asset name, a file name, or empty).</summary>
    public string Name { get; set; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels: <see cref="Width"/> x <see cref="Height"/> x 4 bytes, RGBA, top row first.</summary>
    public ReadOnlyMemory<byte> Pixels => _pixels;

    /// <summary>Makes a texture from raw RGBA pixels (top row first); the array is copied.</summary>
    public static Texture FromRgba(int width, int height, ReadOnlySpan<byte> rgba, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(name);
        var expected = (long)width * height * 4;
        if (rgba.Length != expected)
            throw new ArgumentException(
                $"A {width}x{height} RGBA texture needs {expected} bytes, not {rgba.Length}.", nameof(rgba));
        return new Texture(width, height, rgba.ToArray(), name);
    }

    /// <summary>
    /// The most bytes that a decoded picture may take, width × height × 4: 256 MiB, a picture of 8192 × 8192
    /// pixels, the largest texture that most graphics processors take. A larger picture is refused from its
    /// header, before anything is decoded, so a small file can never make a load take gigabytes.
    /// </summary>
    public const long MaxPixelBytes = 256L << 20;

    /// <summary>
    /// Decodes an encoded picture (PNG, also JPEG, BMP or TGA) into a texture. A picture whose header gives
    /// more pixels than <see cref="MaxPixelBytes"/> holds is refused before it is decoded.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a picture this engine can decode, or the picture is too large.</exception>
    public static Texture Decode(byte[] encoded, string name = "")
    {
        ReadSize(encoded, name);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw Undecodable(encoded, name, ReasonOf(ex), ex);
        }
        return new Texture(image.Width, image.Height, image.Data, name);
    }

    /// <summary>
    /// The width and height that an encoded picture's header gives, read without decoding the picture; a
    /// picture that <see cref="Decode"/> would refuse for its header or its size is refused here alike.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes hold no picture header this engine reads, or the picture is too large.</exception>
    internal static (int Width, int Height) ReadSize(byte[] encoded, string name)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        ArgumentNullException.ThrowIfNull(name);
        ImageInfo? info;
        try
        {
            info = ImageInfo.FromStream(new MemoryStream(encoded, writable: false));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw Undecodable(encoded, name, ReasonOf(ex), ex);
        }
        if (info is not { } header)
            throw Undecodable(encoded, name, "its header gives no picture size that this engine decodes (PNG, JPEG, BMP, TGA)", null);
        var bytes = 4L * header.Width * header.Height;
        if (header.Width <= 0 || header.Height <= 0 || bytes > MaxPixelBytes)
            throw Undecodable(encoded, name,
                $"it is {header.Width}x{header.Height} pixels, which would take {bytes} bytes; a picture takes at most {MaxPixelBytes}", null);
        return (header.Width, header.Height);
    }

    private static InvalidDataException Undecodable(byte[] encoded, string name, string reason, Exception? inner)
    {
        var what = name.Length == 0 ? "picture" : "picture " + name;
        return new InvalidDataException($"The {what} cannot be decoded ({encoded.Length} bytes): {reason}", inner);
    }

    // The decoder's reasons are its own text, and some come back as raw buffers (a truncated PNG's is a run of
    // NUL characters): only printable words go on, so logs and one-line tool errors stay readable.
    private static string ReasonOf(Exception ex)
    {
        var words = new StringBuilder();
        foreach (var c in ex.Message)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                if (words.Length > 0 && words[^1] != ' ')
                    words.Append(' ');
            }
            else
            {
                words.Append(c);
            }
        }
        var reason = words.ToString().TrimEnd();
        return reason.Length > 0 ? reason : "its data is damaged or cut short";
    }

    /// <summary>Reads and decodes a picture file; the name is the file name.</summary>
    public static Texture Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Decode(File.ReadAllBytes(path), Path.GetFileName(path));
    }

    /// <summary>
    /// Destroys the texture: it counts as none from now on and renderers drop their copies. The shared white
    /// texture cannot be destroyed.
    /// </summary>
    public void Destroy()
    {
        if (!ReferenceEquals(this, s_white))
            IsDestroyed = true;
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({Width}x{Height})";
}
