using System.Runtime.InteropServices;

// In the global namespace, with the constant and parameter names that the contract with downloaded code fixes.

/// <summary>
/// Bindings of Snappy's C interface (module "snappy", raw block format). On entry the referenced length is the
/// output array's capacity, on return the bytes written. Status 0 success, 1 invalid input, 2 output too small.
/// </summary>
public partial class Snappy
{
    private const string dllName = "snappy";

    [LibraryImport(dllName, EntryPoint = "snappy_compress")]
    public static partial uint Compress(byte[]? input, long inputLength, byte[]? compressed, ref long compressedLength);

    [LibraryImport(dllName, EntryPoint = "snappy_uncompress")]
    public static partial uint Uncompress(byte[]? compressed, long compressedLength, byte[]? uncompressed, ref long uncompressedLength);
}
