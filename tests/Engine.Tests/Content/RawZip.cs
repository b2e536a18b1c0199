using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Engine.Tests.Content;

/// <summary>
/// A zip archive written field by field, so that a test can make its directory claim what a damaged or hostile
/// archive claims: another size or CRC, another compression method, or the data of another entry.
/// </summary>
public sealed class RawZip
{
    private readonly List<Entry> _entries = new();

    /// <summary>Adds an entry holding <paramref name="content"/>, deflated unless <paramref name="stored"/>.</summary>
    public Entry Add(string name, byte[] content, bool stored = false)
    {
        byte[] data;
        if (stored)
        {
            data = content;
        }
        else
        {
            using var memory = new MemoryStream();
            using (var deflate = new DeflateStream(memory, CompressionLevel.Optimal, leaveOpen: true))
                deflate.Write(content);
            data = memory.ToArray();
        }
        var entry = new Entry(name, data)
        {
            Method = stored ? (ushort)0 : (ushort)8,
            Crc = Crc32.HashToUInt32(content),
            Size = content.Length,
        };
        _entries.Add(entry);
        return entry;
    }

    /// <summary>Adds a text entry in UTF-8.</summary>
    public Entry Add(string name, string text, bool stored = false) => Add(name, Encoding.UTF8.GetBytes(text), stored);

    /// <summary>Adds a directory record that points at the local header and data of <paramref name="target"/>.</summary>
    public Entry Alias(string name, Entry target)
    {
        var entry = new Entry(name, target.Data) { Method = target.Method, Crc = target.Crc, Size = target.Size, SameAs = target };
        _entries.Add(entry);
        return entry;
    }

    public byte[] ToBytes()
    {
        using var zip = new MemoryStream();
        var offsets = new Dictionary<Entry, long>();
        foreach (var entry in _entries.Where(e => e.SameAs is null))
        {
            offsets[entry] = zip.Position;
            var name = Encoding.UTF8.GetBytes(entry.Name);
            var header = new byte[30];
            BinaryPrimitives.WriteUInt32LittleEndian(header, 0x04034b50);
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), 20);
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(8), entry.Method);
            BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(14), entry.Crc);
            BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(18), (uint)(entry.Data.Length + entry.ExtraCompressed));
            BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(22), (uint)entry.Size);
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(26), (ushort)name.Length);
            zip.Write(header);
            zip.Write(name);
            zip.Write(entry.Data);
        }
        var directory = zip.Position;
        foreach (var entry in _entries)
        {
            var name = Encoding.UTF8.GetBytes(entry.Name);
            var record = new byte[46];
            BinaryPrimitives.WriteUInt32LittleEndian(record, 0x02014b50);
            BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(4), 20);
            BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(6), 20);
            BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(8), entry.Flags);
            BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(10), entry.Method);
            BinaryPrimitives.WriteUInt32LittleEndian(record.AsSpan(16), entry.Crc);
            BinaryPrimitives.WriteUInt32LittleEndian(record.AsSpan(20), (uint)(entry.Data.Length + entry.ExtraCompressed));
            BinaryPrimitives.WriteUInt32LittleEndian(record.AsSpan(24), (uint)entry.Size);
            BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(28), (ushort)name.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(30), (ushort)entry.Extra.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(record.AsSpan(42), (uint)offsets[entry.SameAs ?? entry]);
            zip.Write(record);
            zip.Write(name);
            zip.Write(entry.Extra);
        }
        var end = new byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(8), (ushort)_entries.Count);
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(10), (ushort)_entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(12), (uint)(zip.Position - directory));
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(16), (uint)directory);
        zip.Write(end);
        return zip.ToArray();
    }

    /// <summary>One entry: its bytes as they lie in the archive and what its directory record claims.</summary>
    public sealed class Entry(string name, byte[] data)
    {
        public string Name { get; } = name;

        public byte[] Data { get; } = data;

        public ushort Method { get; set; }

        public ushort Flags { get; set; }

        public uint Crc { get; set; }

        public long Size { get; set; }

        /// <summary>Claims this many bytes more of data in the archive than the entry has, running into what follows it.</summary>
        public int ExtraCompressed { get; set; }

        /// <summary>The extra field of the directory record.</summary>
        public byte[] Extra { get; set; } = [];

        public Entry? SameAs { get; init; }

        /// <summary>Moves the size into the directory's zip64 field, leaving its 32-bit field at the mark that says so.</summary>
        public Entry SizeInZip64Field(long size)
        {
            Extra = new byte[12];
            BinaryPrimitives.WriteUInt16LittleEndian(Extra, 1);
            BinaryPrimitives.WriteUInt16LittleEndian(Extra.AsSpan(2), 8);
            BinaryPrimitives.WriteInt64LittleEndian(Extra.AsSpan(4), size);
            Size = uint.MaxValue;
            return this;
        }
    }
}
