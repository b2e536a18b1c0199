using System.Buffers.Binary;

namespace Engine.Desktop;

/// <summary>
/// Takes one face out of a font collection (a "ttcf" file) as a standalone font file: the face's table
/// directory and the tables it points to, copied with fresh offsets. The window library cannot read collections.
/// </summary>
public static class FontCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    /// <summary>True when the bytes are a font collection.</summary>
    public static bool IsCollection(ReadOnlySpan<byte> font) =>
        font.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(font) == CollectionTag;

    /// <summary>
    /// The standalone font of face <paramref name="index"/>. A plain font file (not a collection) is returned as
    /// it is for face 0.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is cut short, or the face does not exist.</exception>
    public static byte[] ExtractFace(byte[] font, int index)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (!IsCollection(font))
        {
            if (index != 0)
                throw new InvalidDataException($"The font is not a collection, so it has no face {index}.");
            return font;
        }
        var count = ReadU32(font, 8);
        if (index >= count)
            throw new InvalidDataException($"The font collection has {count} faces, not a face {index}.");
        var face = checked((int)ReadU32(font, 12 + 4 * index));
        var tables = ReadU16(font, face + 4);
        var headerLength = 12 + 16 * tables;
        var length = headerLength;
        for (var t = 0; t < tables; t++)
            length += Align4(checked((int)ReadU32(font, face + 12 + 16 * t + 12)));
        var output = new byte[length];
        Copy(font, face, output, 0, 12);
        var next = headerLength;
        for (var t = 0; t < tables; t++)
        {
            var record = face + 12 + 16 * t;
            var offset = checked((int)ReadU32(font, record + 8));
            var size = checked((int)ReadU32(font, record + 12));
            Copy(font, record, output, 12 + 16 * t, 16);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * t + 8), (uint)next);
            Copy(font, offset, output, next, size);
            next += Align4(size);
        }
        return output;
    }

    private static int Align4(int value) => (value + 3) & ~3;

    private static uint ReadU32(byte[] font, int at)
    {
        Need(font, at, 4);
        return BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at));
    }

    private static int ReadU16(byte[] font, int at)
    {
        Need(font, at, 2);
        return BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
    }

    private static void Copy(byte[] font, int from, byte[] output, int to, int count)
    {
        Need(font, from, count);
        font.AsSpan(from, count).CopyTo(output.AsSpan(to));
    }

    private static void Need(byte[] font, int at, int count)
    {
        if (at < 0 || count < 0 || (long)at + count > font.Length)
            throw new InvalidDataException(
                $"The font file is cut short: {count} bytes at {at} lie beyond its {font.Length} bytes.");
    }
}
