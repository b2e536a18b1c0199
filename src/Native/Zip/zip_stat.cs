using System.Runtime.InteropServices;

// libzip's struct and field names, as the contract with downloaded code fixes them.
namespace LibZip;

/// <summary>
/// One entry's description as libzip's <c>zip_stat</c> fills it (64 bytes on 64-bit Linux). libzip writes
/// unsigned values into these fields; read the bits as unsigned where the full range matters.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct zip_stat
{
    /// <summary>Bit mask of the fields that libzip filled in.</summary>
    public long valid;

    /// <summary>The entry's NUL-terminated UTF-8 name, owned by the archive.</summary>
    public IntPtr name;

    public long index;

    /// <summary>Uncompressed size in bytes.</summary>
    public long size;

    public long comp_size;

    /// <summary>Modification time in seconds since 1970-01-01 00:00 UTC.</summary>
    public long mtime;

    /// <summary>CRC-32 of the entry's data.</summary>
    public int crc;

    public short comp_method;

    public short encryption_method;

    /// <summary>Reserved.</summary>
    public int flags;
}
