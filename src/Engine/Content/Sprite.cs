using System.Drawing;

namespace Engine;

/// <summary>A named region of a texture, in pixels with the origin at the texture's top-left corner.</summary>
public sealed class Sprite : EngineObject
{
    /// <summary>Makes a sprite over a region that lies inside <paramref name="texture"/>.</summary>
    public Sprite(string name, Texture texture, Rectangle region)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(texture);
        if (!Fits(region, texture))
            throw new ArgumentOutOfRangeException(nameof(region), region,
                $"The sprite {name} must lie inside its {texture.Width}x{texture.Height} texture.");
        Name = name;
        Texture = texture;
        Region = region;
    }

    /// <summary>The sprite's name.</summary>
    public string Name { get; }

    /// <summary>The texture the sprite cuts from.</summary>
    public Texture Texture { get; }

    /// <summary>The region of <see cref="Texture"/>, in pixels from its top-left corner.</summary>
    public Rectangle Region { get; }

    /// <summary>True when the region is not empty and lies inside the texture.</summary>
    internal static bool Fits(Rectangle region, Texture texture) =>
        // In 64 bits: a region far out to the right (x near int.MaxValue) wraps Rectangle.Right round to a small number.
        region.Width > 0 && region.Height > 0 && region.X >= 0 && region.Y >= 0
        && (long)region.X + region.Width <= texture.Width && (long)region.Y + region.Height <= texture.Height;

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({Region.X},{Region.Y} {Region.Width}x{Region.Height})";
}
