/*
 * Checks the two ways PackagedFile names a file in the packaged folder: Location, a plain join of
 * folder and name, and Address, which WebRequest can open. Each test first points App at a folder
 * through Configure, because both methods take the folder from there. Where the exact spelling of
 * an address does not matter, the test writes a real file and fetches it through Read, so the
 * address is judged by the bytes it leads to.
 */
using Engine;
using TestSupport;

[Collection(EngineState.Name)]
public sealed class PackagedFileTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("/data/pkg", "/data/pkg/Code/a.json")]
    [InlineData("/data/pkg//", "/data/pkg/Code/a.json")]
    [InlineData("pkg/", "pkg/Code/a.json")]
    // On Linux "\" is a character of a name, never a separator to trim.
    [InlineData(@"/data/pkg\", @"/data/pkg\/Code/a.json")]
    [InlineData("jar:file:///base.apk!/assets/", "jar:file:///base.apk!/assets/Code/a.json")]
    public void Location_JoinsTheFolderWithoutTrailingSeparatorsAndTheName(string folder, string expected)
    {
        Configure(folder);

        Assert.Equal(expected, PackagedFile.Location("Code/a.json"));
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/pkg/")]
    [InlineData("jar:file:///base.apk!/assets")]
    public void Address_OfAFolderThatIsAnAddress_IsTheLocation(string folder)
    {
        Configure(folder);

        // A folder that already is an address must pass through unchanged; no request is sent, so
        // nothing needs to exist there.
        Assert.Equal(PackagedFile.Location("Code/a.json"), PackagedFile.Address("Code/a.json"));
    }

    [Theory]
    [InlineData("my package #1")]
    // "%41" is an escape of "A": the address must still name this folder, not "pkgA 100%".
    [InlineData("pkg%41 100%")]
    [InlineData(@"back\slash")]
    [InlineData(@"trailing\")]
    public void Address_OfAFolderWithSpecialCharacters_NamesTheFileInIt(string name)
    {
        // Unescaped, "#" would begin a fragment and "%41" would be read as "A", so each name leads
        // to the right bytes only if the address escapes it.
        var folder = Path.Combine(_world.Root, name);
        Write(folder, "Code/a.json", [1, 2, 3]);
        Configure(folder + "/");

        Assert.Equal(new byte[] { 1, 2, 3 }, Read(PackagedFile.Address("Code/a.json")));
    }

    [Fact]
    public void Address_OfARelativeFolder_IsAnAbsoluteFileAddressFromTheWorkingFolder()
    {
        Write(_world.ReadOnly, "Code/a.json", [4, 5]);
        Configure(Path.GetRelativePath(Environment.CurrentDirectory, _world.ReadOnly));

        var address = PackagedFile.Address("Code/a.json");

        Assert.StartsWith("file:///", address);
        Assert.Equal(new byte[] { 4, 5 }, Read(address));
        // Location may stay relative; it opens the same file because File resolves it against the
        // same working folder.
        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(PackagedFile.Location("Code/a.json")));
    }

    private void Configure(string folder) => App.Configure("1.0.0", folder, _world.Writable, _world.Clock);

    private static void Write(string folder, string relative, byte[] bytes)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private byte[]? Read(string address)
    {
        using var request = WebRequest.Get(address);
        var operation = request.Send();
        // The request completes while frames are stepped, so the world must be driven before the
        // result is read.
        _world.StepUntil(() => operation.IsDone);
        Assert.Equal(WebRequestResult.Success, request.Result);
        return request.Bytes;
    }
}
