namespace Host.Tests;

/// <summary>Small pictures for bundles and build resources, encoded as uncompressed TGA files.</summary>
internal static class Pictures
{
    /// <summary>A picture of one colour.</summary>
    public static byte[] Tga(int width, int height, byte r = 200, byte g = 80, byte b = 40)
    {
        var bytes = new byte[18 + width * height * 4];
        bytes[2] = 2; // uncompressed true colour
        bytes[12] = (byte)width;
        bytes[13] = (byte)(width >> 8);
        bytes[14] = (byte)height;
        bytes[15] = (byte)(height >> 8);
        bytes[16] = 32;
        bytes[17] = 0x28; // 8 alpha bits, rows from the top
        for (var i = 18; i < bytes.Length; i += 4)
        {
            bytes[i] = b;
            bytes[i + 1] = g;
            bytes[i + 2] = r;
            bytes[i + 3] = 255;
        }
        return bytes;
    }
}
