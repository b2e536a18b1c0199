namespace Engine;

/// <summary>A colour: red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white, the neutral tint.</summary>
    public static Rgba White => new(1f, 1f, 1f, 1f);

    /// <summary>Opaque black.</summary>
    public static Rgba Black => new(0f, 0f, 0f, 1f);

    /// <summary>Fully transparent.</summary>
    public static Rgba Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Component-wise product: a colour tinted by another.</summary>
    public static Rgba operator *(Rgba left, Rgba right) =>
        new(left.R * right.R, left.G * right.G, left.B * right.B, left.A * right.A);

    /// <summary>The colour as four bytes, each component clamped to 0..1 first.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
}
