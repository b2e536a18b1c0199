using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Engine;

/// <summary>
/// The zip archive of a bundle, read straight from its bytes. The central directory is checked whole when the
/// archive is read: every entry lies before the directory, and no two entries share a byte, so one stored
/// stream can never stand for several entries. Entries inflate on demand to exactly the size and CRC that the
/// directory gives, or are refused. Only what <see cref="BundleWriter"/> writes is read: one volume of fewer
/// than 65535 entries, stored or deflated, none encrypted. Thread-safe: the bytes are never changed.
/// </summary>
internal sealed class BundleArchive
{
    private const uint EndSignature = 0x06054b50;
    private const uint CentralSignature = 0x02014b50;
    private const uint LocalSignature = 0x04034b50;
    private const int EndLength = 22;
    private const int CentralLength = 46;
    private const int LocalLength = 30;
    private const ushort Stored = 0;
    private const ushort Deflated = 8;

    // Deflate's longest match, 258 bytes, takes at least two bits, so no deflated byte inflates to more than this.
    private const long MaxDeflateRatio = 1032;

    private readonly byte[] _bytes;
    private readonly string _source;
    private readonly Dictionary<string, BundleArchiveEntry> _byName;

    private BundleArchive(byte[] bytes, string source, BundleArchiveEntry[] entries)
    {
        _bytes = bytes;
        _source = source;
        Entries = entries;
        InflatedBytes = entries.Sum(e => e.Size);
        _byName = entries.ToDictionary(e => e.Name, StringComparer.Ordinal);
    }

    /// <summary>The entries in directory order.</summary>
    public IReadOnlyList<BundleArchiveEntry> Entries { get; }

    /// <summary>What all entries inflate to together, by the directory's sizes, which every read holds them to.</summary>
    public long InflatedBytes { get; }

    /// <summary>The entry of that exact name, or null.</summary>
    public BundleArchiveEntry? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Reads and checks the archive's directory; <paramref name="source"/> names the bundle in messages.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a zip archive, or its directory is damaged.</exception>
    public static BundleArchive Read(byte[] bytes, string source)
    {
        var entries = new CentralDirectory(bytes, source).Entries();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
            if (!names.Add(entry.Name))
                throw new InvalidDataException($"The bundle {source} has the entry {entry.Name} twice in its archive.");
        var byStart = entries.OrderBy(e => e.Start).ToArray();
        for (var i = 1; i < byStart.Length; i++)
            if (byStart[i].Start < byStart[i - 1].End)
                throw new InvalidDataException(
                    $"The bundle {source} has entries that overlap in its archive: {byStart[i - 1].Name} and {byStart[i].Name}.");
        return new BundleArchive(bytes, source, entries);
    }

    /// <summary>The entry's bytes, inflated and checked against the size and CRC of the directory.</summary>
    /// <exception cref="InvalidDataException">The entry's data is damaged.</exception>
    public byte[] Inflate(BundleArchiveEntry entry)
    {
        var data = new byte[entry.Size];
        long count;
        try
        {
            count = entry.Method == Stored ? Copy(entry, data) : Inflate(entry, data);
        }
        catch (InvalidDataException ex)
        {
            throw Damaged(_source, entry.Name, "its deflated data is damaged: " + ex.Message.TrimEnd('.'), ex);
        }
        // The directory's size is only a claim: data that goes on past it is as damaged as data that stops short.
        if (count > data.Length)
            throw Damaged(_source, entry.Name, $"it inflates to more than the {entry.Size} bytes that the archive's directory gives");
        if (count < data.Length)
            throw Damaged(_source, entry.Name, $"it inflates to {count} bytes, fewer than the {entry.Size} that the archive's directory gives");
        var crc = Crc32.HashToUInt32(data);
        if (crc != entry.Crc)
            throw Damaged(_source, entry.Name, $"its bytes have the CRC {crc:x8}, not the {entry.Crc:x8} that the archive's directory gives");
        return data;
    }

    private static InvalidDataException Damaged(string source, string entry, string reason, Exception? inner = null) =>
        new($"The entry {entry} of the bundle {source} is damaged: {reason}.", inner);

    private long Copy(BundleArchiveEntry entry, byte[] data)
    {
        _bytes.AsSpan(checked((int)entry.DataStart), data.Length).CopyTo(data);
        return data.Length;
    }

    // The count of inflated bytes, one more than the directory's size when the data goes on past it.
    private long Inflate(BundleArchiveEntry entry, byte[] data)
    {
        using var stream = new DeflateStream(
            new MemoryStream(_bytes, checked((int)entry.DataStart), checked((int)entry.CompressedSize), writable: false),
            CompressionMode.Decompress);
        var count = 0;
        int read;
        while (count < data.Length && (read = stream.Read(data, count, data.Length - count)) > 0)
            count += read;
        return count == data.Length && stream.ReadByte() >= 0 ? count + 1L : count;
    }

    // The end record and the central directory, read once with every offset checked before it is used.
    private sealed class CentralDirectory(byte[] bytes, string source)
    {
        public BundleArchiveEntry[] Entries()
        {
            var end = FindEnd();
            long count = U16(end + 10);
            long size = U32(end + 12);
            long start = U32(end + 16);
            if (U16(end + 4) != 0 || U16(end + 6) != 0)
                throw NotAZip("it spans several volumes");
            // A written bundle's manifest passes its bound long before 65535 entries, so the zip64 end record that
            // only larger archives need is not read: its markers in these fields fail the checks below.
            if (start > end || size > end - start || count > size / CentralLength)
                throw NotAZip("its central directory lies outside the archive");
            var entries = new BundleArchiveEntry[count];
            var at = (int)start;
            for (var i = 0; i < count; i++)
                entries[i] = Entry(ref at, (int)(start + size), start);
            return entries;
        }

        private int FindEnd()
        {
            // The end record is the last thing in the archive, followed only by a comment of at most 65535 bytes.
            var lowest = Math.Max(0, bytes.Length - EndLength - ushort.MaxValue);
            for (var at = bytes.Length - EndLength; at >= lowest; at--)
                if (U32(at) == EndSignature && at + EndLength + U16(at + 20) <= bytes.Length)
                    return at;
            throw NotAZip("it has no end of central directory record");
        }

        private BundleArchiveEntry Entry(ref int at, int directoryEnd, long dataLimit)
        {
            if (at > directoryEnd - CentralLength || U32(at) != CentralSignature)
                throw NotAZip("its central directory is damaged");
            var flags = U16(at + 8);
            var method = U16(at + 10);
            var crc = U32(at + 16);
            long compressed = U32(at + 20);
            long size = U32(at + 24);
            var nameLength = U16(at + 28);
            var extraLength = U16(at + 30);
            var commentLength = U16(at + 32);
            int disk = U16(at + 34);
            long offset = U32(at + 42);
            var next = at + CentralLength + nameLength + extraLength + commentLength;
            if (next > directoryEnd)
                throw NotAZip("its central directory is damaged");
            var name = Encoding.UTF8.GetString(bytes, at + CentralLength, nameLength);
            Zip64(at + CentralLength + nameLength, extraLength, ref size, ref compressed, ref offset, ref disk);
            at = next;

            if ((flags & 0x41) != 0)
                throw Damaged(name, "it is encrypted");
            if (method != Stored && method != Deflated)
                throw Damaged(name, $"it uses compression method {method}; bundles hold stored or deflated entries");
            if (disk != 0)
                throw NotAZip("it spans several volumes");
            if (method == Stored && compressed != size)
                throw Damaged(name, $"it is stored, yet the directory gives it {compressed} bytes stored and {size} inflated");
            if (size < 0 || size > Array.MaxLength)
                throw Damaged(name, $"the directory gives it {size} bytes, which no bundle can hold");
            // A read makes room for the whole size at once: a size that the data cannot hold is refused here.
            if (method == Deflated && size > (compressed + 1) * MaxDeflateRatio)
                throw Damaged(name, $"the directory gives it {size} bytes, more than its {compressed} deflated bytes can inflate to");
            if (offset < 0 || offset > dataLimit - LocalLength || U32((int)offset) != LocalSignature)
                throw Damaged(name, "its local header is missing");
            var dataStart = offset + LocalLength + U16((int)offset + 26) + U16((int)offset + 28);
            if (compressed < 0 || dataStart > dataLimit || compressed > dataLimit - dataStart)
                throw Damaged(name, "its data runs into the central directory or past the archive's end");
            return new BundleArchiveEntry(name, method, offset, dataStart, compressed, size, crc);
        }

        // Sizes and offsets too large for their 32-bit fields are kept in the zip64 extra field, in this order.
        private void Zip64(int at, int length, ref long size, ref long compressed, ref long offset, ref int disk)
        {
            var end = at + length;
            while (at + 4 <= end)
            {
                var id = U16(at);
                var fieldEnd = at + 4 + U16(at + 2);
                if (fieldEnd > end)
                    return;
                if (id == 1)
                {
                    var value = at + 4;
                    Take(ref size, ref value, fieldEnd);
                    Take(ref compressed, ref value, fieldEnd);
                    Take(ref offset, ref value, fieldEnd);
                    if (disk == ushort.MaxValue && value + 4 <= fieldEnd)
                        disk = (int)U32(value);
                    return;
                }
                at = fieldEnd;
            }
        }

        private void Take(ref long field, ref int at, int end)
        {
            if (field != uint.MaxValue || at + 8 > end)
                return;
            field = U64(at);
            at += 8;
        }

        private ushort U16(int at) => BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at, 2));

        private uint U32(int at) => BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at, 4));

        // An offset beyond long's range reads as negative, which every range check refuses.
        private long U64(int at) => BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(at, 8));

        private InvalidDataException NotAZip(string reason) => new($"The bundle {source} is not a zip archive: {reason}.");

        private InvalidDataException Damaged(string entry, string reason) => BundleArchive.Damaged(source, entry, reason);
    }
}

/// <summary>
/// An entry of a <see cref="BundleArchive"/>: its name, how it is stored, where it lies (from its local header to
/// the end of its data) and the size and CRC that it inflates to.
/// </summary>
internal sealed record BundleArchiveEntry(string Name, ushort Method, long Start, long DataStart, long CompressedSize, long Size, uint Crc)
{
    /// <summary>The first byte after the entry's data.</summary>
    public long End => DataStart + CompressedSize;
}
