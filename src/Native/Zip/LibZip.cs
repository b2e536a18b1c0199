using System.Runtime.InteropServices;

// Every name here is fixed by the contract with downloaded code, which calls these bindings: the namespace and
// class LibZip, libzip's entry-point names, the constant and the parameter names (strZipPath, iMode, ...).
namespace LibZip;

/// <summary>
/// Bindings of libzip's C interface (module "zip") for downloaded code. Each entry point is resolved on its
/// first call; results come back exactly as libzip returns them. The caller sizes every array: no binding
/// passes an array's length.
/// </summary>
public partial class LibZip
{
    private const string LIBZIP_DLL = "zip";

    [LibraryImport(LIBZIP_DLL, EntryPoint = "zip_open", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr zip_open(string? strZipPath, int iMode, IntPtr ptrDefaultNull);

    [LibraryImport(LIBZIP_DLL, EntryPoint = "zip_get_num_files")]
    public static partial int zip_get_num_files(IntPtr ptrZip);

    [LibraryImport(LIBZIP_DLL, EntryPoint = "zip_get_num_entries")]
    public static partial long zip_get_num_entries(IntPtr ptrZip, int flag);

    /// <summary>The entry's NUL-terminated name, owned by the archive, or null.</summary>
    [LibraryImport(LIBZIP_DLL, EntryPoint = "zip_get_name")]
    public static partial IntPtr zip_get_name(IntPtr ptrZip, long iFile, int iMode);

    [LibraryImport(LIBZIP_DLL, EntryPoint = "zip_stat", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int zip_stat(IntPtr ptrZip, string? strFileName, int iMode, ref zip_stat refZipState);

    [LibraryImport(LIBZIP_DLL, EntryPoint = "zip_stat_index")]
    public static partial int zip_stat_index(IntPtr ptrZip, long iSize, int iFlag, ref zip_stat refZipState);

    [LibraryImport(LIBZIP_DLL, EntryPoint = "zip_fopen", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr zip_fopen(IntPtr ptrZip, string? strFileName, int iMode);

    [LibraryImport(LIBZIP_DLL, EntryPoint = "zip_fopen_index")]
    public static partial IntPtr zip_fopen_index(IntPtr ptrZip, long iIndex, int iFlag);

    [LibraryImport(LIBZIP_DLL, EntryPoint = "zip_fread")]
    public static partial long zip_fread(IntPtr ptrZipFile, byte[]? ptrBuffer, long iBufferSize);

    [LibraryImport(LIBZIP_DLL, EntryPoint = "zip_fclose")]
    public static partial int zip_fclose(IntPtr ptrZipFile);

    [LibraryImport(LIBZIP_DLL, EntryPoint = "zip_close")]
    public static partial int zip_close(IntPtr ptrZip);

    [LibraryImport(LIBZIP_DLL, EntryPoint = "zip_file_add", StringMarshalling = StringMarshalling.Utf8)]
    public static partial long zip_file_add(IntPtr ptrZip, string? name, IntPtr source, int iFlag);

    /// <summary>
    /// A source that reads the first <paramref name="len"/> bytes of <paramref name="data"/>. libzip reads a
    /// buffer source long after this call returns, when the archive is closed, and by then the collector may
    /// have moved the array: so libzip gets a native copy of the bytes that it owns and frees with the source,
    /// and <paramref name="freep"/> does not matter. A missing array passes a null pointer.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="len"/> is negative or beyond the array.</exception>
    public static unsafe IntPtr zip_source_buffer(IntPtr ptrZip, byte[]? data, long len, int freep)
    {
        if (data is null)
            return SourceBuffer(ptrZip, IntPtr.Zero, unchecked((ulong)len), 0);
        if (len < 0 || len > data.Length)
            throw new ArgumentOutOfRangeException(nameof(len), len, $"The array holds {data.Length} bytes.");
        // libzip keeps no pointer to an empty buffer, so it would never free a copy of one.
        if (len == 0)
            return SourceBuffer(ptrZip, IntPtr.Zero, 0, 0);
        var bytes = data.AsSpan(0, (int)len);
        var copy = NativeMemory.Alloc((nuint)Math.Max(bytes.Length, 1));
        var source = IntPtr.Zero;
        try
        {
            bytes.CopyTo(new Span<byte>(copy, bytes.Length));
            source = SourceBuffer(ptrZip, (IntPtr)copy, (ulong)bytes.Length, 1);
            return source;
        }
        finally
        {
            if (source == IntPtr.Zero)
                NativeMemory.Free(copy);
        }
    }

    [LibraryImport(LIBZIP_DLL, EntryPoint = "zip_source_file", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr zip_source_file(IntPtr zipPtr, string? fname, long start, long len);

    [LibraryImport(LIBZIP_DLL, EntryPoint = "zip_source_begin_write")]
    public static partial int zip_source_begin_write(IntPtr sourcePtr);

    [LibraryImport(LIBZIP_DLL, EntryPoint = "zip_source_write")]
    public static partial int zip_source_write(IntPtr sourcePtr, byte[]? data, long len);

    [LibraryImport(LIBZIP_DLL, EntryPoint = "zip_source_commit_write")]
    public static partial int zip_source_commit_write(IntPtr sourcePtr);

    [LibraryImport(LIBZIP_DLL, EntryPoint = "zip_source_rollback_write")]
    public static partial void zip_source_rollback_write(IntPtr sourcePtr);

    /// <summary>Frees a source that no archive took. libzip's function returns nothing; the value means nothing.</summary>
    [LibraryImport(LIBZIP_DLL, EntryPoint = "zip_source_free")]
    public static partial int zip_source_free(IntPtr sourcePtr);

    [LibraryImport(LIBZIP_DLL, EntryPoint = "zip_source_buffer")]
    private static partial IntPtr SourceBuffer(IntPtr archive, IntPtr data, ulong length, int freeData);
}
