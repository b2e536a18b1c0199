using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace GameClient.CodeHotUpdate;

/// <summary>
/// Stateless helpers over code packages shared by the host, the downloaded code and the publishing side: digests,
/// code file names, content comparison and version numbers. Safe to call from any thread.
/// </summary>
public static partial class CodePackage
{
    public const string AssemblyName = "Assembly-CSharp";
    public const string EntryType = "GameClient.HotUpdate.HotUpdateEntry";
    public const string ManifestName = "code_manifest.json";
    public const string DllName = "Assembly-CSharp.dll.bytes";
    public const int MaxManifestBytes = int.MaxValue;
    public const long MaxDllBytes = long.MaxValue;

    private const int HashBufferBytes = 81920;

    // \z rather than $: "$" also matches before a trailing newline, which would let "name\n" through as a token.
    [GeneratedRegex(@"\A[a-fA-F0-9]{64}\z", RegexOptions.CultureInvariant)]
    private static partial Regex DigestPattern();

    [GeneratedRegex(@"\A[A-Za-z0-9_-]{1,128}\z", RegexOptions.CultureInvariant)]
    private static partial Regex TokenPattern();

    /// <summary>SHA-256 of the bytes as 64 lowercase hexadecimal digits.</summary>
    public static string Hash(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexStringLower(SHA256.HashData(bytes));
    }

    /// <summary>MD5 of the bytes as 32 lowercase hexadecimal digits.</summary>
    public static string Md5(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexStringLower(MD5.HashData(bytes));
    }

    /// <summary>SHA-256 of a file's content, streamed through one buffer, as 64 lowercase hexadecimal digits.</summary>
    public static string HashFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        using var digest = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = ArrayPool<byte>.Shared.Rent(HashBufferBytes);
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, HashBufferBytes)) > 0)
                digest.AppendData(buffer, 0, read);
            return Convert.ToHexStringLower(digest.GetHashAndReset());
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Gives a record without a path the default code file name; changes the record in place.</summary>
    /// <exception cref="InvalidDataException">There is no record, or its path leaves the folder it is relative to.</exception>
    public static void ValidateFile(CodeFile? file)
    {
        if (file is null)
            throw new InvalidDataException("缺少代码文件地址。");
        if (string.IsNullOrEmpty(file.path))
            file.path = DllName;
        else if (LeavesItsFolder(file.path))
            throw new InvalidDataException("代码文件地址超出其目录：" + file.path);
    }

    // The path names a file relative to the packaged code folder, its metadata folder or the code root; joined to
    // any of them it must stay inside, on every platform (so "\\" separates too, and a drive letter roots), and in
    // every form a reader may give it: an address decodes its escapes ("%2e%2e" is ".."), and what one decoding
    // leaves ("%252e") a second reader may decode again.
    private static bool LeavesItsFolder(string path)
    {
        for (var form = path; ; )
        {
            if (form.Length == 0)
                return false;
            if (form[0] is '/' or '\\'
                || (form.Length > 1 && form[1] == ':' && char.IsAsciiLetter(form[0]))
                || form.Split('/', '\\').Contains(".."))
                return true;
            var decoded = Uri.UnescapeDataString(form);
            if (decoded == form)
                return false;
            form = decoded;
        }
    }

    /// <summary>The file's name in the code cache: the stem, its SHA-256 (or a digest of what names it) and ".dll.bytes".</summary>
    public static string CacheFileName(CodeFile? file)
    {
        ValidateFile(file);
        var sha256 = file!.sha256;
        if (!string.IsNullOrEmpty(sha256) && DigestPattern().IsMatch(sha256))
            return AssemblyName + "-" + sha256.ToLowerInvariant() + ".dll.bytes";
        var key = sha256 ?? file.path!;
        return AssemblyName + "-" + Hash(Encoding.UTF8.GetBytes(key)) + ".dll.bytes";
    }

    /// <summary>True when both records name the same bytes: equal size and SHA-256, and MD5 where both have one.</summary>
    public static bool SameContent(CodeFile? a, CodeFile? b)
    {
        if (a is null || b is null || a.size != b.size)
            return false;
        if (!string.Equals(a.sha256, b.sha256, StringComparison.OrdinalIgnoreCase))
            return false;
        if (string.IsNullOrEmpty(a.md5) || string.IsNullOrEmpty(b.md5))
            return true;
        return string.Equals(a.md5, b.md5, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The version number for publishing <paramref name="next"/>: the previous number when the content is unchanged,
    /// otherwise at least 1, at least <paramref name="requested"/> and above the previous number (saturating).
    /// </summary>
    public static long NextVersion(long requested, CodeManifest? previous, CodeFile? next)
    {
        if (previous is not null && SameContent(previous.dll, next))
            return previous.version;
        var floor = previous is null ? 1 : previous.version < long.MaxValue ? previous.version + 1 : long.MaxValue;
        return Math.Max(1, Math.Max(requested, floor));
    }

    /// <summary>True for 1 to 128 ASCII letters, digits, "_" and "-".</summary>
    public static bool IsToken(string? text) => !string.IsNullOrEmpty(text) && TokenPattern().IsMatch(text);

    /// <summary>Checks that code bytes were received at all; size and digest are the caller's checks.</summary>
    /// <exception cref="InvalidDataException">No bytes or zero bytes.</exception>
    public static void VerifyFile(byte[]? bytes, CodeFile? file)
    {
        if (bytes is null || bytes.Length == 0)
            throw new InvalidDataException("代码文件未下载到内容。");
    }
}
