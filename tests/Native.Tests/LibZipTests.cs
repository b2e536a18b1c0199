/*
 * Checks the libzip bindings by writing archives through them and reading the results back, both
 * through the bindings and through System.IO.Compression, so that a marshalling mistake cannot
 * cancel itself out. The usual path is zip_open, a source wrapped around a buffer or file,
 * zip_file_add, then zip_close, and only after that close is the archive opened for reading. Other
 * tests check the record layout, memory use, source ownership and null arguments. The tests share
 * no state but the constants, since xUnit builds a new instance, and so a new folder, for each
 * test.
 */
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using LibZip;
using Zip = LibZip.LibZip;

public sealed class LibZipTests : IDisposable
{
    /// <summary>
    /// The flag and error values repeat libzip's own numbers, so they have to match the native
    /// header and cannot be renumbered here.
    /// </summary>
    private const int ZipCreate = 1;
    private const int ZipTruncate = 8;
    private const int ZipRdonly = 16;
    private const int ZipFlEncUtf8 = 2048;
    private const int ZipFlOverwrite = 8192;
    private const int ZipErInval = 18;
    private const long ZipStatAll = 0xFF; // name, index, size, comp_size, mtime, crc, comp_method, encryption_method

    // 2100-06-01 00:00:00 UTC: past the 32-bit range, inside what a zip's DOS date can hold.
    private static readonly DateTimeOffset s_lateTime = new(2100, 6, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// xUnit constructs the class once per test, so fixed names such as "stat.zip" cannot collide
    /// between tests.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("gameclient-zip-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void ZipStat_LaysOutLikeLibzipsRecord()
    {
        // Five 8-byte fields come before mtime, which gives offset 40. The two 16-bit method
        // fields share the four bytes from 52 to 55, flags starts at 56, and padding to 8-byte
        // alignment brings the size to 64. A field of the wrong width would shift those after it.
        Assert.Equal(64, Marshal.SizeOf<zip_stat>());
        Assert.Equal(40, (int)Marshal.OffsetOf<zip_stat>(nameof(zip_stat.mtime)));
        Assert.Equal(48, (int)Marshal.OffsetOf<zip_stat>(nameof(zip_stat.crc)));
        Assert.Equal(52, (int)Marshal.OffsetOf<zip_stat>(nameof(zip_stat.comp_method)));
        Assert.Equal(56, (int)Marshal.OffsetOf<zip_stat>(nameof(zip_stat.flags)));
    }

    [Fact]
    public void CreatedArchive_ReadsBackThroughTheBindingsAndSystemIOCompression()
    {
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("hello zip ", 200)));
        var sourceFile = Path.Combine(_folder, "source.bin");
        File.WriteAllBytes(sourceFile, Encoding.ASCII.GetBytes("0123456789"));
        File.SetLastWriteTimeUtc(sourceFile, s_lateTime.UtcDateTime);
        // The non-ASCII path and entry name show that strings cross the boundary as UTF-8. In
        // another encoding the file would get a different name and ZipFile.OpenRead would not find
        // it.
        var archivePath = Path.Combine(_folder, "档案 ü.zip");

        var archive = Zip.zip_open(archivePath, ZipCreate | ZipTruncate, IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, archive);
        // zip_file_add returns the new entry's index, hence 0 here and 1 for the next. On success
        // the archive owns the source, so the test must not free it.
        Assert.Equal(0, Zip.zip_file_add(archive, "docs/hello.txt", Zip.zip_source_buffer(archive, text, text.Length, 0), ZipFlEncUtf8));
        // Part of a file: bytes 2 to 6.
        Assert.Equal(1, Zip.zip_file_add(archive, "数据/部分.bin", Zip.zip_source_file(archive, sourceFile, 2, 5), ZipFlEncUtf8));
        // libzip defers the work to zip_close: sources are read and the file is written here, so
        // sourceFile has to exist until now.
        Assert.Equal(0, Zip.zip_close(archive));

        using (var check = ZipFile.OpenRead(archivePath))
        {
            Assert.Equal(["docs/hello.txt", "数据/部分.bin"], check.Entries.Select(e => e.FullName));
            Assert.Equal(text, ReadAll(check.Entries[0]));
            Assert.Equal("23456"u8.ToArray(), ReadAll(check.Entries[1]));
        }

        archive = Zip.zip_open(archivePath, ZipRdonly, IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, archive);
        // A failed assertion must still close the archive, or the native handle would leak into
        // the rest of the test run.
        try
        {
            Assert.Equal(2, Zip.zip_get_num_files(archive));
            Assert.Equal(2, Zip.zip_get_num_entries(archive, 0));
            Assert.Equal("数据/部分.bin", Marshal.PtrToStringUTF8(Zip.zip_get_name(archive, 1, 0)));
            // The archive has indices 0 and 1, so 2 is the first one out of range and yields a
            // null name.
            Assert.Equal(IntPtr.Zero, Zip.zip_get_name(archive, 2, 0));

            // Ten bytes more than the 2000 of the text, so the count returned by zip_fread must
            // come from the entry and not from the buffer's size.
            var buffer = new byte[text.Length + 10];
            var file = Zip.zip_fopen(archive, "docs/hello.txt", 0);
            Assert.NotEqual(IntPtr.Zero, file);
            Assert.Equal(text.Length, Zip.zip_fread(file, buffer, buffer.Length));
            Assert.Equal(0, Zip.zip_fread(file, null, 0));
            Assert.Equal(0, Zip.zip_fclose(file));
            Assert.Equal(text, buffer[..text.Length]);

            // The buffer is reused and still holds the earlier text after byte 5, so only the
            // first five bytes are compared.
            file = Zip.zip_fopen_index(archive, 1, 0);
            Assert.Equal(5, Zip.zip_fread(file, buffer, buffer.Length));
            Assert.Equal(0, Zip.zip_fclose(file));
            Assert.Equal("23456"u8.ToArray(), buffer[..5]);
            Assert.Equal(IntPtr.Zero, Zip.zip_fopen(archive, "absent", 0));
        }
        finally
        {
            Zip.zip_close(archive);
        }
    }

    [Fact]
    public void ZipStat_FillsEveryFieldAsSystemIOCompressionSeesIt()
    {
        var archivePath = Path.Combine(_folder, "stat.zip");
        var sourceFile = Path.Combine(_folder, "late.txt");
        File.WriteAllText(sourceFile, string.Concat(Enumerable.Repeat("compress me ", 100)));
        File.SetLastWriteTimeUtc(sourceFile, s_lateTime.UtcDateTime);
        var archive = Zip.zip_open(archivePath, ZipCreate | ZipTruncate, IntPtr.Zero);
        // This small entry takes index 0, so the entry under test gets index 1, which a zeroed or
        // unwritten field could not match.
        Zip.zip_file_add(archive, "a.txt", Zip.zip_source_buffer(archive, [1, 2, 3], 3, 0), 0);
        // Start 0 with length 0 makes libzip take the file from its beginning to its end. The
        // file's own modification time becomes the entry's time.
        Zip.zip_file_add(archive, "é/late.txt", Zip.zip_source_file(archive, sourceFile, 0, 0), ZipFlEncUtf8);
        Assert.Equal(0, Zip.zip_close(archive));

        archive = Zip.zip_open(archivePath, ZipRdonly, IntPtr.Zero);
        var byName = Garbage();
        var byIndex = Garbage();
        try
        {
            Assert.Equal(0, Zip.zip_stat(archive, "é/late.txt", 0, ref byName));
            Assert.Equal(0, Zip.zip_stat_index(archive, 1, 0, ref byIndex));
            // The failed lookup is given the record filled just before. The checks on byIndex
            // below therefore also show that a miss leaves those fields alone.
            Assert.Equal(-1, Zip.zip_stat(archive, "missing", 0, ref byIndex));
        }
        finally
        {
            Zip.zip_close(archive);
        }

        using var check = ZipFile.OpenRead(archivePath);
        var entry = check.Entries[1];
        foreach (var stat in new[] { byName, byIndex })
        {
            Assert.Equal(ZipStatAll, stat.valid & ZipStatAll);
            Assert.Equal(1, stat.index);
            Assert.Equal(entry.Length, stat.size);
            Assert.Equal(entry.CompressedLength, stat.comp_size);
            // The expected value is 4115491200, above int.MaxValue. If mtime were cut to 32 signed
            // bits it would come back as -179476096.
            Assert.Equal(s_lateTime.ToUnixTimeSeconds(), stat.mtime);
            // The cast keeps the bits and drops the sign: a CRC of 0xFFFFFFFF held as -1 in a
            // signed field still compares equal to the unsigned value.
            Assert.Equal(entry.Crc32, unchecked((uint)stat.crc));
            Assert.Equal(8, stat.comp_method); // deflate
            Assert.Equal(0, stat.encryption_method);
        }
        // A zip's DOS time has two-second steps, and the chosen midnight falls on an even second,
        // so nothing is lost to rounding.
        Assert.Equal(s_lateTime.UtcDateTime, entry.LastWriteTime.UtcDateTime);
    }

    [Fact]
    public void SourceBuffer_ArrayMovedByTheCollectorBeforeClose_ArchiveStillHoldsTheBytes()
    {
        var archivePath = Path.Combine(_folder, "moved.zip");
        var archive = Zip.zip_open(archivePath, ZipCreate | ZipTruncate, IntPtr.Zero);
        var expected = new List<byte[]>();
        for (var i = 0; i < 20; i++)
        {
            // The multiplier makes the entries differ, so mixed-up buffers would show: i = 0 gives
            // 0, 1, 2 and i = 1 gives 0, 2, 4, wrapping at 256. At 4000 bytes the arrays stay out
            // of the large object heap, which an ordinary collection does not compact.
            var data = Enumerable.Range(0, 4000).Select(b => (byte)(b * (i + 1))).ToArray();
            // The copy is what the archive is compared with later. After this iteration the test
            // itself no longer uses data, so the collector may move or reclaim it.
            expected.Add(data.ToArray());
            Assert.Equal(i, Zip.zip_file_add(archive, $"e{i}", Zip.zip_source_buffer(archive, data, data.Length, 0), 0));
            _ = new byte[50_000]; // garbage between the arrays, so that compaction moves them
        }
        // The collection has to run between adding and closing, because zip_close is where libzip
        // reads the source bytes. A source that kept an array's old address would now read
        // something else.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();

        Assert.Equal(0, Zip.zip_close(archive));

        using var check = ZipFile.OpenRead(archivePath);
        for (var i = 0; i < 20; i++)
            Assert.Equal(expected[i], ReadAll(check.GetEntry($"e{i}")!));
    }

    [Fact]
    public void SourceBuffer_LengthBeyondTheArray_Throws()
    {
        // The length 4 exceeds the array's 3 bytes. The answer is a managed exception naming the
        // parameter, so the length is checked in managed code, and the null archive does not
        // matter.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Zip.zip_source_buffer(IntPtr.Zero, new byte[3], 4, 0));

        Assert.Equal("len", error.ParamName);
    }

    [Fact]
    public void SourceBuffer_EmptyArray_LeavesNoNativeMemoryBehind()
    {
        var archive = Zip.zip_open(Path.Combine(_folder, "empty.zip"), ZipCreate | ZipTruncate, IntPtr.Zero);
        try
        {
            // The array has four elements but the length passed is 0, so it is the length that
            // makes the source empty.
            var empty = new byte[4];
            // One call before the baseline, so that anything set up only on first use is not
            // counted as growth.
            Zip.zip_source_free(Zip.zip_source_buffer(archive, empty, 0, 0));
            var before = mallinfo2().uordblks;
            for (var i = 0; i < 100_000; i++)
                Zip.zip_source_free(Zip.zip_source_buffer(archive, empty, 0, 0));
            // Both readings are unsigned, so they are converted first; a heap that shrank then
            // gives a negative number instead of a huge one. The lower bound below accepts that
            // case.
            var grown = (long)mallinfo2().uordblks - (long)before;

            // A lost allocation per call would be 3 MB or more; other tests running meanwhile stay far below 1 MB.
            Assert.InRange(grown, long.MinValue, 1 << 20);
            Assert.Equal(0, Zip.zip_file_add(archive, "empty", Zip.zip_source_buffer(archive, empty, 0, 0), 0));
        }
        finally
        {
            // This close also writes the file, so it has to come before the archive is opened for
            // checking.
            Assert.Equal(0, Zip.zip_close(archive));
        }
        using var check = ZipFile.OpenRead(Path.Combine(_folder, "empty.zip"));
        Assert.Empty(ReadAll(check.GetEntry("empty")!));
    }

    [Fact]
    public void SourceWrites_CommitReplacesAndRollbackKeepsTheContent()
    {
        var archivePath = Path.Combine(_folder, "written.zip");
        var archive = Zip.zip_open(archivePath, ZipCreate | ZipTruncate, IntPtr.Zero);

        var committed = Zip.zip_source_buffer(archive, "old"u8.ToArray(), 3, 0);
        Assert.Equal(0, Zip.zip_source_begin_write(committed));
        // Only 8 of the 17 bytes are passed on, so the committed content is "new data". This shows
        // that the length argument decides, not the array's size.
        Assert.Equal(8, Zip.zip_source_write(committed, "new data and more"u8.ToArray(), 8));
        Assert.Equal(0, Zip.zip_source_commit_write(committed));
        Assert.True(Zip.zip_file_add(archive, "committed", committed, 0) >= 0);

        var rolledBack = Zip.zip_source_buffer(archive, "kept"u8.ToArray(), 4, 0);
        Assert.Equal(0, Zip.zip_source_begin_write(rolledBack));
        Assert.Equal(5, Zip.zip_source_write(rolledBack, "gone!"u8.ToArray(), 5));
        // Rolling back drops the five bytes written since zip_source_begin_write, so the source
        // still delivers "kept".
        Zip.zip_source_rollback_write(rolledBack);
        Assert.True(Zip.zip_file_add(archive, "rolled-back", rolledBack, ZipFlOverwrite) >= 0);

        // This source is never added to the archive, so the caller still owns it and has to free
        // it.
        Zip.zip_source_free(Zip.zip_source_buffer(archive, [1], 1, 0));
        Assert.Equal(0, Zip.zip_close(archive));

        using var check = ZipFile.OpenRead(archivePath);
        Assert.Equal("new data"u8.ToArray(), ReadAll(check.GetEntry("committed")!));
        Assert.Equal("kept"u8.ToArray(), ReadAll(check.GetEntry("rolled-back")!));
    }

    [Fact]
    public void ZipOpen_MissingPath_ReachesLibzipAsNull()
    {
        var error = Marshal.AllocHGlobal(sizeof(int));
        try
        {
            // Preset to a value other than the expected 18, so the later read proves that libzip
            // wrote the error code.
            Marshal.WriteInt32(error, -1);

            Assert.Equal(IntPtr.Zero, Zip.zip_open(null, 0, error));

            Assert.Equal(ZipErInval, Marshal.ReadInt32(error));
        }
        finally
        {
            Marshal.FreeHGlobal(error);
        }
    }

    /// <summary>
    /// Mirrors glibc's ten size_t fields in order. The struct is returned by value, so a missing
    /// field would make the reserved space too small, and a swapped one would make uordblks read
    /// another statistic.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MallocInfo
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    /// <summary>glibc's heap statistics; uordblks is the bytes in use.</summary>
    [DllImport("libc.so.6")]
    private static extern MallocInfo mallinfo2();

    /// <summary>
    /// Fills the record with -1, so an index, size or mtime that the native call failed to write
    /// stays -1 and fails its comparison.
    /// </summary>
    private static zip_stat Garbage() => new()
    {
        valid = -1, name = -1, index = -1, size = -1, comp_size = -1, mtime = -1, crc = -1, comp_method = -1,
        encryption_method = -1, flags = -1,
    };

    /// <summary>
    /// Returns the entry's decompressed bytes. CopyTo reads until the stream ends, so short reads
    /// do not cut the result.
    /// </summary>
    private static byte[] ReadAll(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
