/*
 * Checks how one face is cut out of a font collection, first with tiny fonts built in memory and
 * then with the installed system font. Collection lays out faces made by Face, ExtractFace takes
 * one out again, and Table reads it back through its own table directory, so a wrong offset shows
 * as wrong bytes. The helpers rely on one big-endian layout: a 12-byte header, then 16-byte
 * records of tag, checksum, offset and length.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Desktop.Tests;

public sealed class FontTests
{
    [Fact]
    public void ExtractFace_CopiesTheFacesTablesWithFreshOffsets()
    {
        // Two faces; the second shares table "aaaa" with the first and has its own "bbbb".
        var shared = "shared!"u8.ToArray();
        var own = "second face"u8.ToArray();
        // The header takes 12 + 2 * 4 = 20 bytes, the first face 36, so the second starts at 56
        // and its tables lie at 100 and 108. Those offsets mean nothing in a face that stands
        // alone, so they must be rewritten.
        var collection = Collection([("aaaa", shared)], [("aaaa", shared), ("bbbb", own)]);

        var face = FontCollection.ExtractFace(collection, 1);

        Assert.False(FontCollection.IsCollection(face));
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(face));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4)));
        Assert.Equal(shared, Table(face, "aaaa"));
        Assert.Equal(own, Table(face, "bbbb"));
        // Tables are padded to four bytes, the last one too: "bbbb" has 11 bytes and takes 12.
        Assert.Equal(0, face.Length % 4);
    }

    [Fact]
    public void ExtractFace_PlainFont_IsReturnedAsItIs_ForFaceZeroOnly()
    {
        var plain = Face([("aaaa", "x"u8.ToArray())], 0);

        // Same, not Equal: the very array that went in must come back, not a copy.
        Assert.Same(plain, FontCollection.ExtractFace(plain, 0));
        var error = Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(plain, 1));
        Assert.Equal("The font is not a collection, so it has no face 1.", error.Message);
    }

    [Fact]
    public void ExtractFace_MissingFaceOrCutShortFile_RaisesInvalidData()
    {
        var collection = Collection([("aaaa", "abcdefgh"u8.ToArray())]);

        var missing = Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(collection, 1));
        // The whole file has 52 bytes, with the table's 8 bytes at 44. Without the last 6 the
        // directory is still complete, but only 2 bytes of the table remain.
        var cut = Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(collection[..^6], 0));

        Assert.Equal("The font collection has 1 faces, not a face 1.", missing.Message);
        Assert.StartsWith("The font file is cut short: 8 bytes at ", cut.Message);
    }

    [FontFact]
    public void ExtractFace_SystemCollection_GivesAFontWithEveryTableIntact()
    {
        var collection = File.ReadAllBytes(FontLocator.DefaultPath);

        var face = FontCollection.ExtractFace(collection, 0);

        var tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        Assert.True(tables > 5);
        for (var t = 0; t < tables; t++)
        {
            var record = face.AsSpan(12 + 16 * t);
            var tag = Encoding.ASCII.GetString(record[..4]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            // Table slices by the record's offset and length, so a record that points outside the
            // extracted face throws here.
            var data = Table(face, tag);
            Assert.Equal(length, data.Length);
            if (tag != "head") // its checksum is taken with the whole-file adjustment zeroed
                Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(record[4..]), Checksum(face, record));
        }
        Assert.Contains(Enumerable.Range(0, tables), t => Encoding.ASCII.GetString(face, 12 + 16 * t, 4) == "cmap");
    }

    [FontFact]
    public void Find_PrefersTheDefaultChineseFont()
    {
        var found = FontLocator.Find();

        Assert.Equal((FontLocator.DefaultPath, 0), found);
    }

    /// <summary>
    /// Builds a collection file in memory. Each face gets its start position before it is built,
    /// because its table offsets count from the start of the whole file.
    /// </summary>
    private static byte[] Collection(params (string Tag, byte[] Data)[][] faces)
    {
        // Header, offsets, then each face built standalone and placed at its offset (tables duplicated: fine).
        var header = 12 + 4 * faces.Length;
        var bodies = new List<byte[]>();
        var at = header;
        var offsets = new List<int>();
        foreach (var face in faces)
        {
            offsets.Add(at);
            var body = Face(face, at);
            bodies.Add(body);
            at += body.Length;
        }
        var output = new byte[at];
        "ttcf"u8.CopyTo(output);
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(8), (uint)faces.Length);
        for (var i = 0; i < faces.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 4 * i), (uint)offsets[i]);
            bodies[i].CopyTo(output, offsets[i]);
        }
        return output;
    }

    // One face whose table offsets count from the start of the file it will sit in at position "at".
    private static byte[] Face((string Tag, byte[] Data)[] tables, int at)
    {
        var directory = 12 + 16 * tables.Length;
        // Each table is rounded up to a multiple of four: 7 bytes take 8, 11 take 12, and 8 stay
        // 8. The record still holds the unpadded length. The checksum field stays zero, so only
        // the system font test compares checksums.
        var length = directory + tables.Sum(t => (t.Data.Length + 3) & ~3);
        var face = new byte[length];
        BinaryPrimitives.WriteUInt32BigEndian(face, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(face.AsSpan(4), (ushort)tables.Length);
        var next = directory;
        for (var t = 0; t < tables.Length; t++)
        {
            var record = face.AsSpan(12 + 16 * t);
            Encoding.ASCII.GetBytes(tables[t].Tag).CopyTo(record);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)(at + next));
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)tables[t].Data.Length);
            tables[t].Data.CopyTo(face, next);
            next += (tables[t].Data.Length + 3) & ~3;
        }
        return face;
    }

    /// <summary>
    /// Reads the directory at the start of the array and counts offsets from there, so it suits a
    /// font that stands alone, not a collection.
    /// </summary>
    private static byte[] Table(byte[] font, string tag)
    {
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var t = 0; t < tables; t++)
        {
            var record = font.AsSpan(12 + 16 * t);
            if (Encoding.ASCII.GetString(record[..4]) != tag)
                continue;
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            return font.AsSpan(offset, length).ToArray();
        }
        throw new InvalidOperationException("no table " + tag);
    }

    /// <summary>
    /// Sums the table as big-endian 32-bit words, wrapping on overflow. A length of 11 gives 3
    /// words, so the last read takes in the padding byte, which must be present in the file.
    /// </summary>
    private static uint Checksum(byte[] font, ReadOnlySpan<byte> record)
    {
        var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
        var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
        uint sum = 0;
        for (var i = 0; i < (length + 3) / 4; i++)
            sum += BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(offset + 4 * i));
        return sum;
    }
}

/// <summary>A test that needs the default Chinese font (Debian's fonts-wqy-microhei) and fontconfig.</summary>
internal sealed class FontFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes the runner report the test as skipped instead of failed where the font
    /// file is missing.
    /// </summary>
    public FontFactAttribute()
    {
        if (!File.Exists(FontLocator.DefaultPath))
            Skip = $"{FontLocator.DefaultPath} is not installed (fonts-wqy-microhei).";
    }
}
