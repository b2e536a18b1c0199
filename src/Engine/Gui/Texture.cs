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

    /// <summary>Decodes an encoded picture (PNG, also JPEG, BMP or TGA) into a texture.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a picture this engine can decode.</exception>
    public static Texture Decode(byte[] encoded, string name = "")
    {
        ArgumentNullException.ThrowIfNull(encoded);
        ArgumentNullException.ThrowIfNull(name);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            var what = name.Length == 0 ? "picture" : "picture " + name;
            throw new InvalidDataException($"The {what} cannot be decoded ({encoded.Length} bytes): {ex.Message}", ex);
        }
        return new Texture(image.Width, image.Height, image.Data, name);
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
