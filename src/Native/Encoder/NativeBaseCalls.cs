using System.Runtime.InteropServices;

// The contract with downloaded code puts this class in GameClient.CodeHotUpdate (not the folder's namespace) and
// fixes the constant, the entry points and their parameter names.
namespace GameClient.CodeHotUpdate;

/// <summary>
/// Bindings of the binary encoder (module "base", our libbase.so). Each operation works on <c>buf</c> at
/// <c>pos</c>, moves <c>pos</c> on by the bytes it wrote or read and returns that count, or a negative code
/// and leaves everything untouched. Integers are big-endian; a string is a 16-bit big-endian length and its
/// bytes. docs/native.md and native/base.h give the whole format.
/// </summary>
public static partial class NativeBaseCalls
{
    private const string baseDLL = "base";

    [LibraryImport(baseDLL, EntryPoint = "encode_int8")]
    public static partial int encode_int8(byte[]? buf, ref int pos, byte val);

    [LibraryImport(baseDLL, EntryPoint = "decode_int8")]
    public static partial int decode_int8(byte[]? buf, ref int pos, ref byte val);

    [LibraryImport(baseDLL, EntryPoint = "encode_uint16")]
    public static partial int encode_uint16(byte[]? buf, ref int pos, ushort val);

    [LibraryImport(baseDLL, EntryPoint = "decode_uint16")]
    public static partial int decode_uint16(byte[]? buf, ref int pos, ref ushort val);

    [LibraryImport(baseDLL, EntryPoint = "encode_int16")]
    public static partial int encode_int16(byte[]? buf, ref int pos, short val);

    [LibraryImport(baseDLL, EntryPoint = "decode_int16")]
    public static partial int decode_int16(byte[]? buf, ref int pos, ref short val);

    [LibraryImport(baseDLL, EntryPoint = "encode_uint32")]
    public static partial int encode_uint32(byte[]? buf, ref int pos, uint val);

    [LibraryImport(baseDLL, EntryPoint = "decode_uint32")]
    public static partial int decode_uint32(byte[]? buf, ref int pos, ref uint val);

    [LibraryImport(baseDLL, EntryPoint = "encode_int32")]
    public static partial int encode_int32(byte[]? buf, ref int pos, int val);

    [LibraryImport(baseDLL, EntryPoint = "decode_int32")]
    public static partial int decode_int32(byte[]? buf, ref int pos, ref int val);

    [LibraryImport(baseDLL, EntryPoint = "encode_uint64")]
    public static partial int encode_uint64(byte[]? buf, ref int pos, ulong val);

    [LibraryImport(baseDLL, EntryPoint = "decode_uint64")]
    public static partial int decode_uint64(byte[]? buf, ref int pos, ref ulong val);

    [LibraryImport(baseDLL, EntryPoint = "encode_int64")]
    public static partial int encode_int64(byte[]? buf, ref int pos, long val);

    [LibraryImport(baseDLL, EntryPoint = "decode_int64")]
    public static partial int decode_int64(byte[]? buf, ref int pos, ref long val);

    /// <summary>Writes the NUL-terminated bytes of <paramref name="str"/>, at most <paramref name="max_length"/> of them.</summary>
    [LibraryImport(baseDLL, EntryPoint = "encode_string")]
    public static partial int encode_string(byte[]? buf, ref int pos, byte[]? str, ushort max_length);

    /// <summary>Reads a string of at most <paramref name="max_length"/> bytes into <paramref name="str"/> and a NUL after it.</summary>
    [LibraryImport(baseDLL, EntryPoint = "decode_string")]
    public static partial int decode_string(byte[]? buf, ref int pos, byte[]? str, ushort max_length);
}
