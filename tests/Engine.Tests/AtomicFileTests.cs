/*
 * Saves to a real temporary folder and checks that a target ends up with whole content, old or
 * new, and that no temporary is left beside it. Tests plant files through At, call AtomicFile,
 * then read the bytes back; where leftovers matter they also compare the complete folder listing
 * from Names. xunit creates a new instance for each test case, so every case starts with an empty
 * folder of its own, which Dispose deletes with whatever is still inside.
 */
using Engine;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// Has the form of the id in a real temporary's name, 32 lower-case hex digits between the
    /// target's name and .tmp. Planted names need that exact form to count as leftovers.
    /// </summary>
    private const string Id = "0123456789abcdef0123456789abcdef";

    private readonly string _folder = Directory.CreateTempSubdirectory("gameclient-atomic-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string At(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// Ordinal order makes listings comparable on every machine, so expected arrays must be in
    /// ordinal order too. Folders are listed as well as files.
    /// </summary>
    private string[] Names() => Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void WriteAllBytes_ReplacesTheTarget_AndLeavesNoTemporaryFile()
    {
        // The old content is longer than the new, so writing over it in place without truncating
        // would show up as 1, 2, 9, 9.
        File.WriteAllBytes(At("state.json"), [9, 9, 9, 9]);

        AtomicFile.WriteAllBytes(At("state.json"), [1, 2]);

        Assert.Equal([1, 2], File.ReadAllBytes(At("state.json")));
        Assert.Equal(["state.json"], Names());
    }

    [Fact]
    public void WriteAllText_MissingFolder_IsCreated_TextWithoutByteOrderMark()
    {
        // Two levels are missing, a and a/b, so creating only the direct parent would not do.
        var path = Path.Combine(_folder, "a", "b", "note.json");

        AtomicFile.WriteAllText(path, "{\"k\":\"更新\"}");

        // Bytes are compared because reading the file as text would silently drop a byte order
        // mark.
        Assert.Equal("{\"k\":\"更新\"}"u8.ToArray(), File.ReadAllBytes(path));
    }

    [Fact]
    public void Write_WriterFails_TargetKeptAndTemporaryRemoved()
    {
        File.WriteAllBytes(At("state.json"), [7]);

        // The writer fails after 1000 bytes, when there is already partial output to clear away.
        // Its own exception must reach the caller with type and message unchanged.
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
        // Each name misses the pattern in one respect: another target, a different suffix,
        // upper-case hex, an id of only four digits, or no .tmp at all.
        string[] others =
        [
            "other.json." + Id + ".tmp", "state.json.corrupt-" + Id, "state.json." + Id.ToUpperInvariant() + ".tmp",
            "state.json.0123.tmp", "state.json.bak",
        ];
        foreach (var name in orphans.Concat(others))
            File.WriteAllText(At(name), "left over");

        AtomicFile.WriteAllBytes(At("state.json"), [1]);

        Assert.Equal(others.Append("state.json").Order(StringComparer.Ordinal), Names());
    }

    // A temporary that a running write still uses is not a leftover, whoever sweeps: another write of the same
    // target, or a sweep of the whole folder.
    [Fact]
    public void Write_WhileAnotherWriteRuns_ItsTemporaryIsKept()
    {
        // The first write signals inside once its callback has written, then stays in the callback
        // until release is set, so its temporary is in use for all that happens between.
        using var inside = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var running = Task.Run(() => AtomicFile.Write(At("state.json"), stream =>
        {
            stream.Write([1, 1]);
            inside.Set();
            release.Wait();
        }));
        // The time limit turns a writer that never reaches its callback into a failure instead of
        // a hang.
        Assert.True(inside.Wait(TimeSpan.FromSeconds(30)));

        AtomicFile.WriteAllBytes(At("state.json"), [2]);
        var swept = AtomicFile.RemoveLeftovers(_folder);
        // The listing has to be taken before release, since the finished write moves its temporary
        // away.
        var during = Names();
        release.Set();
        running.Wait();

        // The sweep answers false because it had to leave a temporary behind.
        Assert.False(swept);
        Assert.Equal(2, during.Length);
        // The target's name is a prefix of the temporary's and sorts first, so index 1 is the
        // temporary.
        Assert.Matches(@"^state\.json\.[0-9a-f]{32}\.tmp$", during[1]);
        // The first write started earlier but finishes last, so its 1, 1 replaces the 2.
        Assert.Equal([1, 1], File.ReadAllBytes(At("state.json")));
        Assert.Equal(["state.json"], Names());
    }

    [Fact]
    public void Write_TwoThreadsSavingOneFile_EverySaveLandsWhole()
    {
        // On a memory file system where there is one, so that thousands of flushes cost nothing.
        var folder = Directory.Exists("/dev/shm") ? Directory.CreateDirectory(Path.Combine("/dev/shm", "gameclient-atomic-" + Guid.NewGuid().ToString("N"))).FullName : _folder;
        try
        {
            var path = Path.Combine(folder, "preferences.json");
            const int saves = 1500;
            var failures = new System.Collections.Concurrent.ConcurrentBag<Exception>();

            Parallel.For(0, 2, new ParallelOptions { MaxDegreeOfParallelism = 2 }, writer =>
            {
                var value = new byte[512];
                // One writer saves only 'a' bytes and the other only 'b' bytes, so a mixture of
                // two saves shows as unequal bytes.
                Array.Fill(value, (byte)('a' + writer));
                for (var i = 0; i < saves; i++)
                {
                    try
                    {
                        AtomicFile.WriteAllBytes(path, value);
                        var seen = File.ReadAllBytes(path);
                        // The file may already hold the other writer's save, so the check asks for
                        // 512 equal bytes, not for this writer's own value.
                        if (seen.Length != 512 || seen.Any(b => b != seen[0]))
                            failures.Add(new InvalidDataException("a torn file"));
                    }
                    catch (Exception ex)
                    {
                        // Exceptions are collected so that both loops run on; Distinct below then
                        // shortens up to 3000 failures to their different kinds.
                        failures.Add(ex);
                    }
                }
            });

            Assert.Empty(failures.Select(f => f.GetType().Name + ": " + f.Message).Distinct());
            Assert.Equal(["preferences.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally
        {
            // A folder under /dev/shm lies outside _folder, where Dispose would not reach it.
            if (folder != _folder)
                Directory.Delete(folder, recursive: true);
        }
    }

    // The leftovers of one target are found by exact name, never by a pattern built from it.
    [Theory]
    [InlineData("a?.json")]
    [InlineData("a*.json")]
    [InlineData("*")]
    [InlineData("[ab].json")]
    public void Write_TargetNameWithPatternCharacters_LeavesOtherTargetsTemporaries(string name)
    {
        // Used as a pattern, a?.json would take in ab.json and its temporaries, and [ab].json
        // would take in those of a.json and b.json.
        string[] others = ["ab.json." + Id + ".tmp", "ab.json.tmp", "a.json." + Id + ".tmp", "b.json." + Id + ".tmp"];
        foreach (var other in others)
            File.WriteAllText(At(other), "left over by another target");

        AtomicFile.WriteAllBytes(At(name), [1]);

        Assert.Equal(others.Append(name).Order(StringComparer.Ordinal), Names());
    }

    [Fact]
    public void RemoveLeftovers_RemovesEveryTemporaryAndWhatTheCallerDoesNotWant()
    {
        // The first two are temporaries by their names; the third goes only because the caller's
        // predicate picks it.
        string[] leftovers = ["Android-1.0.0.1-ab.json." + Id + ".tmp", "Android-1.0.0.2-cd.json.tmp", "Android-1.0.0.0-00.json"];
        string[] kept = ["Android-1.0.0.3-ef.json", "notes.txt", "Android-1.0.0.3-ef.json.corrupt-" + Id];
        foreach (var name in leftovers.Concat(kept))
            File.WriteAllText(At(name), "x");

        var swept = AtomicFile.RemoveLeftovers(_folder, file => file.EndsWith("-00.json", StringComparison.Ordinal));

        Assert.True(swept);
        Assert.Equal(kept.Order(StringComparer.Ordinal), Names());
        // A missing folder has nothing left to sweep, so the answer is true and not an exception.
        Assert.True(AtomicFile.RemoveLeftovers(Path.Combine(_folder, "missing")));
    }

    [Fact]
    public void WriteAllBytes_CreateMode_IsTheModeOfTheNewFile()
    {
        AtomicFile.WriteAllBytes(At("private.xml"), [1], UnixFileMode.UserRead | UnixFileMode.UserWrite);

        // The whole mode is compared, so any extra group or other permission fails the test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(At("private.xml")));
    }

    [Fact]
    public void MoveOver_PutsTheFinishedFileInPlaceOfTheTarget()
    {
        File.WriteAllBytes(At("bundle.pck"), [1]);
        File.WriteAllBytes(At("bundle.pck.part"), [2, 3]);

        AtomicFile.MoveOver(At("bundle.pck.part"), At("bundle.pck"));

        Assert.Equal([2, 3], File.ReadAllBytes(At("bundle.pck")));
        // The listing shows that the source was moved, not copied.
        Assert.Equal(["bundle.pck"], Names());
    }
}
