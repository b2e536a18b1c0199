/*
 * Checks that AtomicFile replaces a target whole or leaves it untouched, and which temporary files
 * it cleans up. Each test works in its own temporary folder and often compares the complete list
 * of names there, so a stray file fails it.
 */
using Engine;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// 32 lower-case hexadecimal digits, the form of id that the cleanup recognises in a
    /// temporary's name.
    /// </summary>
    private const string Id = "0123456789abcdef0123456789abcdef";

    private readonly string _folder = Directory.CreateTempSubdirectory("gameclient-atomic-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string At(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// Sorted, because the file system promises no order and the tests compare whole lists.
    /// </summary>
    private string[] Names() => Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void WriteAllBytes_ReplacesTheTarget_AndLeavesNoTemporaryFile()
    {
        // Longer than the new content, so leftover bytes of the old file would show.
        File.WriteAllBytes(At("state.json"), [9, 9, 9, 9]);

        AtomicFile.WriteAllBytes(At("state.json"), [1, 2]);

        Assert.Equal([1, 2], File.ReadAllBytes(At("state.json")));
        Assert.Equal(["state.json"], Names());
    }

    [Fact]
    public void WriteAllText_MissingFolder_IsCreated_TextWithoutByteOrderMark()
    {
        var path = Path.Combine(_folder, "a", "b", "note.json");

        AtomicFile.WriteAllText(path, "{\"k\":\"更新\"}");

        // A u8 literal holds no byte order mark, so this comparison fails if one is written.
        Assert.Equal("{\"k\":\"更新\"}"u8.ToArray(), File.ReadAllBytes(path));
    }

    [Fact]
    public void Write_WriterFails_TargetKeptAndTemporaryRemoved()
    {
        File.WriteAllBytes(At("state.json"), [7]);

        // Fails after 1000 bytes, when output already exists. The writer's own exception must come
        // through.
        var error = Record.Exception(() => AtomicFile.Write(At("state.json"), stream =>
        {
            stream.Write(new byte[1000]);
            throw new IOException("disk full");
        }));

        Assert.Equal("disk full", Assert.IsType<IOException>(error).Message);
        Assert.Equal([7], File.ReadAllBytes(At("state.json")));
        Assert.Equal(["state.json"], Names());
    }

    [Fact]
    public void Write_RemovesTheTemporariesOfKilledWritesOfThatTargetOnly()
    {
        // What killed saves leave behind, beside files that only look alike.
        string[] orphans = ["state.json." + Id + ".tmp", "state.json.ffffffffffffffffffffffffffffffff.tmp", "state.json.tmp"];
        // Each misses the pattern in one way: another target, no .tmp ending, upper-case digits,
        // an id of only four digits, or a plain backup name.
        string[] others =
        [
            "other.json." + Id + ".tmp", "state.json.corrupt-" + Id, "state.json." + Id.ToUpperInvariant() + ".tmp",
            "state.json.0123.tmp", "state.json.bak",
        ];
        foreach (var name in orphans.Concat(others))
            File.WriteAllText(At(name), "left over");

        AtomicFile.WriteAllBytes(At("state.json"), [1]);

        // The orphans are gone, including the one without an id; the others remain beside the new
        // file.
        Assert.Equal(others.Append("state.json").Order(StringComparer.Ordinal), Names());
    }

    [Fact]
    public void WriteAllBytes_CreateMode_IsTheModeOfTheNewFile()
    {
        // Read and write for the owner only, set on a file that did not exist before.
        AtomicFile.WriteAllBytes(At("private.xml"), [1], UnixFileMode.UserRead | UnixFileMode.UserWrite);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(At("private.xml")));
    }

    [Fact]
    public void MoveOver_PutsTheFinishedFileInPlaceOfTheTarget()
    {
        File.WriteAllBytes(At("bundle.pck"), [1]);
        File.WriteAllBytes(At("bundle.pck.part"), [2, 3]);

        // The source is moved, not copied, so only the target's name remains.
        AtomicFile.MoveOver(At("bundle.pck.part"), At("bundle.pck"));

        Assert.Equal([2, 3], File.ReadAllBytes(At("bundle.pck")));
        Assert.Equal(["bundle.pck"], Names());
    }
}
