using Engine;

namespace Publisher;

/// <summary>Pictures as players take them: by these file extensions, decoded by the engine's own decoder.</summary>
internal static class Pictures
{
    public static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".bmp", ".tga"];

    public static bool HasPictureExtension(string path) => Extensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    /// <summary>Decodes <paramref name="bytes"/> as players will, so that a picture they cannot show is never published.</summary>
    /// <exception cref="PublishException">It does not decode; the message names <paramref name="path"/> and the decoder's reason.</exception>
    public static void Check(byte[] bytes, string path)
    {
        try
        {
            Texture.Decode(bytes, Path.GetFileName(path));
        }
        catch (InvalidDataException ex)
        {
            throw new PublishException($"the picture {path} does not decode as a picture: {ex.Message}", ex);
        }
    }
}
