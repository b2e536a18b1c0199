/*
 * Checks the static helpers of CodePackage: digest text, path checks, cache file names, token
 * syntax, content comparison and version choice. The nested classes group the cases by subject,
 * mostly as tables of input and expected result. The Digest helper calls CodePackage.Hash itself,
 * so rows built on it show only which text gets hashed. That the hash is right rests on the
 * literal digests and on the comparison with the platform's SHA256 in the last test. A test that
 * needs a file on disk makes its own temporary one and deletes it in a finally block.
 */
using System.Security.Cryptography;
using System.Text;
using GameClient.CodeHotUpdate;

public sealed class CodePackageTests
{
    /// <summary>
    /// SHA-256 of the three bytes of "abc". The cache name table also uses it as a well-formed
    /// digest of 64 hex digits.
    /// </summary>
    private const string AbcSha256 = "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad";
    private const string EmptySha256 = "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855";

    /// <summary>
    /// Encodes as UTF-8 without a byte order mark, so an expected name matches only if
    /// CacheFileName turns its key into bytes the same way.
    /// </summary>
    private static string Digest(string text) => CodePackage.Hash(Encoding.UTF8.GetBytes(text));

    public sealed class Digests
    {
        [Fact]
        public void Hash_And_Md5_GiveLowercaseDigestText()
        {
            var abc = "abc"u8.ToArray();

            // The comparison is case-sensitive, so a change to upper-case hex fails here even
            // though the digest would be the same number.
            Assert.Equal(AbcSha256, CodePackage.Hash(abc));
            Assert.Equal(EmptySha256, CodePackage.Hash([]));
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", CodePackage.Md5(abc));
        }

        [Fact]
        public void Hash_And_Md5_NullBytes_RaiseArgumentNull()
        {
            // The null! only quiets the compiler; a real null arrives. Assert.Throws wants exactly
            // this exception type, so a NullReferenceException from deeper down would fail.
            Assert.Throws<ArgumentNullException>(() => CodePackage.Hash(null!));
            Assert.Throws<ArgumentNullException>(() => CodePackage.Md5(null!));
        }

        /// <summary>
        /// The lengths run from an empty file to one of several blocks. 300,001 is no multiple of
        /// 81,920: three such blocks leave 54,241 bytes, so a loop reading blocks of that size must
        /// also hash a short last one.
        /// </summary>
        [Theory]
        [InlineData(0)]
        [InlineData(1)]
        [InlineData(81920)]
        [InlineData(300_001)]
        public void HashFile_EqualsHashOfContent(int length)
        {
            var bytes = new byte[length];
            // Seeding with the length gives the same bytes on every run, so a failing length can
            // be repeated.
            new Random(length).NextBytes(bytes);
            var path = Path.GetTempFileName();
            try
            {
                File.WriteAllBytes(path, bytes);

                Assert.Equal(CodePackage.Hash(bytes), CodePackage.HashFile(path));
            }
            finally
            {
                File.Delete(path);
            }
        }

        [Fact]
        public void HashFile_WhileAnotherReaderHasItOpen_Works()
        {
            var path = Path.GetTempFileName();
            try
            {
                File.WriteAllText(path, "abc");
                // This handle shares the file for reading only, so HashFile must open it without
                // asking for write access. The using declaration closes the handle at the end of
                // the try block, before the finally block deletes the file.
                using var other = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);

                Assert.Equal(AbcSha256, CodePackage.HashFile(path));
            }
            finally
            {
                File.Delete(path);
            }
        }

        [Fact]
        public void HashFile_MissingFile_RaisesFileNotFound()
        {
            // The folder exists and only the file is missing. A missing folder would raise
            // DirectoryNotFoundException, which the exact type check below would not accept.
            var path = Path.Combine(Path.GetTempPath(), "missing-" + Guid.NewGuid().ToString("N"));

            Assert.Throws<FileNotFoundException>(() => CodePackage.HashFile(path));
        }
    }

    public sealed class Naming
    {
        [Theory]
        [InlineData(null)]
        [InlineData("")]
        public void ValidateFile_EmptyPath_BecomesDefaultName(string? path)
        {
            // The digest and size are filled in to show that ValidateFile changes the record it is
            // given, but only its path.
            var file = new CodeFile { path = path, sha256 = "keep", size = 5 };

            CodePackage.ValidateFile(file);

            Assert.Equal("Assembly-CSharp.dll.bytes", file.path);
            Assert.Equal("keep", file.sha256);
            Assert.Equal(5, file.size);
        }

        /// <summary>
        /// Covers parent steps, rooted paths, backslashes and drive prefixes, plain and
        /// percent-encoded. In "code/../../x.dll.bytes" the first ".." only cancels "code" and the
        /// second one leaves the folder. "%252e%252e" becomes "%2e%2e" and only then "..", so a
        /// single round of decoding is not enough to refuse it.
        /// </summary>
        [Theory]
        [InlineData("../Assembly-CSharp.dll.bytes")]
        [InlineData("code/../../x.dll.bytes")]
        [InlineData("..")]
        [InlineData("/etc/passwd")]
        [InlineData("\\server\\share\\x")]
        [InlineData("..\\x.dll.bytes")]
        [InlineData("C:/x.dll.bytes")]
        [InlineData("C:x.dll.bytes")]
        [InlineData("%2e%2e/%2e%2e/x.dll.bytes")]
        [InlineData("%2E%2E%2Fx.dll.bytes")]
        [InlineData("..%2fx.dll.bytes")]
        [InlineData("code/%2e%2e%5c%2e%2e%5cx.dll.bytes")]
        [InlineData("%252e%252e/x.dll.bytes")]
        [InlineData("%2fetc/passwd")]
        [InlineData("C%3a/x.dll.bytes")]
        public void ValidateFile_PathLeavingItsFolder_IsInvalidData(string path)
        {
            var error = Assert.Throws<InvalidDataException>(() => CodePackage.ValidateFile(new CodeFile { path = path }));

            // The message ends with the path as it was written, not its decoded form.
            Assert.Equal("代码文件地址超出其目录：" + path, error.Message);
        }

        /// <summary>
        /// These look close to the refused ones but stay inside: ".." within a longer name such as
        /// "b..c" is no parent step, "%2e" alone is the current folder, and "100%25" decodes to a
        /// bare percent sign that must not be taken for a broken escape.
        /// </summary>
        [Theory]
        [InlineData("Assembly-CSharp.dll.bytes")]
        [InlineData("v2/Assembly-CSharp.dll.bytes")]
        [InlineData("a/./b..c.bytes")]
        [InlineData("v%202/100%25.dll.bytes")]
        [InlineData("%2e/a%2eb.dll.bytes")]
        public void ValidateFile_PathInsideItsFolder_IsKept(string path)
        {
            var file = new CodeFile { path = path };

            CodePackage.ValidateFile(file);

            // The path keeps its escapes: decoding serves the check and must not leak into the
            // record.
            Assert.Equal(path, file.path);
        }

        [Fact]
        public void ValidateFile_And_CacheFileName_NoRecord_RaiseInvalidData()
        {
            // A null record counts as bad data, not as a wrong argument, and both methods report
            // it with the same text.
            Assert.Equal("缺少代码文件地址。", Assert.Throws<InvalidDataException>(() => CodePackage.ValidateFile(null)).Message);
            Assert.Equal("缺少代码文件地址。", Assert.Throws<InvalidDataException>(() => CodePackage.CacheFileName(null)).Message);
        }

        /// <summary>
        /// Each row holds sha256, path and the expected name. A digest of 64 hex digits goes into
        /// the name in lower case; other text is itself hashed, so "abc" gives AbcSha256. With a
        /// null sha256 the path is hashed instead, after a missing path has become the default
        /// name. The row ending in a newline catches a pattern whose "$" would accept a final line
        /// break.
        /// </summary>
        public static TheoryData<string?, string?, string> CacheNames => new()
        {
            { AbcSha256, "any.bytes", "Assembly-CSharp-" + AbcSha256 + ".dll.bytes" },
            { AbcSha256.ToUpperInvariant(), "any.bytes", "Assembly-CSharp-" + AbcSha256 + ".dll.bytes" },
            { AbcSha256[..63], "any.bytes", "Assembly-CSharp-" + Digest(AbcSha256[..63]) + ".dll.bytes" },
            { AbcSha256 + "\n", "any.bytes", "Assembly-CSharp-" + Digest(AbcSha256 + "\n") + ".dll.bytes" },
            { "abc", "any.bytes", "Assembly-CSharp-" + AbcSha256 + ".dll.bytes" },
            { "", "any.bytes", "Assembly-CSharp-" + EmptySha256 + ".dll.bytes" },
            { null, "game.dll.bytes", "Assembly-CSharp-" + Digest("game.dll.bytes") + ".dll.bytes" },
            { null, "", "Assembly-CSharp-" + Digest("Assembly-CSharp.dll.bytes") + ".dll.bytes" },
            { null, null, "Assembly-CSharp-" + Digest("Assembly-CSharp.dll.bytes") + ".dll.bytes" },
        };

        [Theory]
        [MemberData(nameof(CacheNames))]
        public void CacheFileName_NamesByDigestOrByDigestOfKey(string? sha256, string? path, string expected)
        {
            var file = new CodeFile { sha256 = sha256, path = path };

            Assert.Equal(expected, CodePackage.CacheFileName(file));
            // Naming also fills in a missing path on the record itself, which the rows with a null
            // path show.
            Assert.False(string.IsNullOrEmpty(file.path));
        }

        /// <summary>
        /// Letters, digits, "_" and "-" pass. Dots, slashes, spaces, a trailing newline and letters
        /// outside ASCII do not.
        /// </summary>
        [Theory]
        [InlineData("a", true)]
        [InlineData("Android_baseline-2024", true)]
        [InlineData("", false)]
        [InlineData(null, false)]
        [InlineData("a.b", false)]
        [InlineData("a b", false)]
        [InlineData("a/b", false)]
        [InlineData("..", false)]
        [InlineData("abc\n", false)]
        [InlineData("ábc", false)]
        public void IsToken_Table(string? text, bool expected)
        {
            Assert.Equal(expected, CodePackage.IsToken(text));
        }

        [Fact]
        public void IsToken_LengthLimitIs128()
        {
            Assert.True(CodePackage.IsToken(new string('x', 128)));
            Assert.False(CodePackage.IsToken(new string('x', 129)));
        }
    }

    public sealed class Content
    {
        /// <summary>
        /// Inside this class the name File means this helper and hides System.IO.File, so a test
        /// here that touches the disk must spell out the namespace.
        /// </summary>
        private static CodeFile File(long size, string? sha256, string? md5) => new() { size = size, sha256 = sha256, md5 = md5 };

        /// <summary>
        /// Size and sha256 must agree, ignoring the case of the hex digits. The md5 counts only
        /// when both sides have one: "0a" against null is still equal, "0a" against "0b" is not. A
        /// record never equals a missing one.
        /// </summary>
        public static TheoryData<CodeFile?, CodeFile?, bool> Pairs => new()
        {
            { File(10, "abcdef", "0a"), File(10, "ABCDEF", "0A"), true },
            { File(10, "abcdef", ""), File(10, "abcdef", "0a"), true },
            { File(10, "abcdef", null), File(10, "abcdef", "0a"), true },
            { File(10, "abcdef", "0a"), File(10, "abcdef", "0b"), false },
            { File(10, "abcdef", "0a"), File(11, "abcdef", "0a"), false },
            { File(10, "abcdef", null), File(10, "abcdee", null), false },
            { File(10, null, null), File(10, "", null), false },
            { File(10, null, null), File(10, null, null), true },
            { null, File(10, "abcdef", null), false },
            { File(10, "abcdef", null), null, false },
        };

        [Theory]
        [MemberData(nameof(Pairs))]
        public void SameContent_Table(CodeFile? a, CodeFile? b, bool expected)
        {
            Assert.Equal(expected, CodePackage.SameContent(a, b));
        }

        /// <summary>
        /// Unchanged content keeps the previous version whatever was requested. Otherwise the
        /// result is the larger of the request and previous + 1, and at least 1: 3 after 10 gives
        /// 11, 20 after 10 gives 20, and 0 after -5 gives 1. At long.MaxValue the increment must
        /// stay put and not wrap to a negative number.
        /// </summary>
        public static TheoryData<long, long?, bool, long> Versions => new()
        {
            // requested, previous version (null: none), same content as previous, expected
            { 5, null, false, 5 },
            { 0, null, false, 1 },
            { -7, null, false, 1 },
            { 3, 10, false, 11 },
            { 20, 10, false, 20 },
            { 3, 10, true, 10 },
            { 20, 10, true, 10 },
            { 0, long.MaxValue, false, long.MaxValue },
            { long.MaxValue, long.MaxValue - 1, false, long.MaxValue },
            { 0, -5, false, 1 },
        };

        [Theory]
        [MemberData(nameof(Versions))]
        public void NextVersion_Table(long requested, long? previousVersion, bool sameContent, long expected)
        {
            var next = File(100, "aa", "bb");
            // The other-content record shares size and md5 with next, so the sha256 alone must
            // tell them apart.
            var previous = previousVersion is null ? null : new CodeManifest
            {
                version = previousVersion.Value,
                dll = sameContent ? File(100, "AA", "") : File(100, "cc", "bb"),
            };

            Assert.Equal(expected, CodePackage.NextVersion(requested, previous, next));
        }

        [Fact]
        public void NextVersion_PreviousWithoutCodeFile_CountsAsOtherContent()
        {
            // The previous manifest's dll is null here; that must not throw, and the version moves
            // on from 7 to 8.
            Assert.Equal(8, CodePackage.NextVersion(0, new CodeManifest { version = 7 }, File(1, "aa", null)));
        }

        [Fact]
        public void VerifyFile_PassesAnyBytes_RaisesForNone()
        {
            CodePackage.VerifyFile([1], new CodeFile { size = 999, sha256 = "mismatch" });
            CodePackage.VerifyFile([1], null);

            // An empty array and a null one both count as nothing downloaded and give the same
            // message.
            Assert.Equal("代码文件未下载到内容。", Assert.Throws<InvalidDataException>(() => CodePackage.VerifyFile([], new CodeFile())).Message);
            Assert.Equal("代码文件未下载到内容。", Assert.Throws<InvalidDataException>(() => CodePackage.VerifyFile(null, new CodeFile())).Message);
        }
    }

    // Guards the digest text form that the caches and receipts compare exactly.
    [Fact]
    public void Hash_MatchesBclDigestInLowercase()
    {
        // Fresh random bytes on each run are checked against a separate implementation.
        // Convert.ToHexString writes upper case, hence the lowering.
        var bytes = RandomNumberGenerator.GetBytes(1000);

        Assert.Equal(Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant(), CodePackage.Hash(bytes));
    }
}
