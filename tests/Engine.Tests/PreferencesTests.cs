/*
 * Checks the Preferences store, which holds string and integer values in memory and writes them to
 * preferences.json in the writable folder on Save. Most tests follow one path: set values, Save,
 * Reload to drop the memory and read the file again, then compare. Others place files in the
 * folder by hand before the store is first used, to see what loading or saving does with them. The
 * store is static, so the class shares the EngineState collection and takes a new TestWorld for
 * each test.
 */
using System.Reflection;
using System.Runtime.Loader;
using Engine;
using TestSupport;

[Collection(EngineState.Name)]
public sealed class PreferencesTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private string StoreFile => Path.Combine(_world.Writable, "preferences.json");

    [Fact]
    public void Values_ByKey_WithHasAndDelete()
    {
        Preferences.SetString("name", "更新 text");
        Preferences.SetInt("count", -42);
        Preferences.SetInt("max", int.MaxValue);

        Assert.True(Preferences.Has("name"));
        // Keys are compared with regard to case.
        Assert.False(Preferences.Has("NAME"));
        Assert.Equal("更新 text", Preferences.GetString("name"));
        Assert.Equal(-42, Preferences.GetInt("count"));
        Assert.Equal(int.MaxValue, Preferences.GetInt("max"));
        // An integer can be read back as its text, but text that is not a number gives the
        // caller's default: "name" holds words, so the 7 comes back.
        Assert.Equal("-42", Preferences.GetString("count"));
        Assert.Equal(7, Preferences.GetInt("name", 7));
        Assert.Equal("fallback", Preferences.GetString("absent", "fallback"));
        Assert.Equal("", Preferences.GetString("absent"));
        Assert.Equal(0, Preferences.GetInt("absent"));

        Preferences.Delete("name");
        // Deleting a key that does not exist is allowed and does nothing.
        Preferences.Delete("never set");

        Assert.False(Preferences.Has("name"));
        Assert.Equal("", Preferences.GetString("name"));
    }

    [Fact]
    public void Set_ReplacesAValueOfTheOtherKind()
    {
        Preferences.SetString("k", "text");
        Preferences.SetInt("k", 3);

        Assert.Equal(3, Preferences.GetInt("k"));
    }

    [Fact]
    public void SavedValues_SurviveAFreshLoad_UnsavedOnesDoNot()
    {
        Preferences.SetString("CodeHotUpdate.Pending.base-1", "abc");
        Preferences.SetInt("tries", 2);
        Preferences.Save();
        // Set after Save, this value exists only in memory, so the Reload below must lose it.
        Preferences.SetString("unsaved", "lost");

        Preferences.Reload();

        Assert.Equal("abc", Preferences.GetString("CodeHotUpdate.Pending.base-1"));
        Assert.Equal(2, Preferences.GetInt("tries"));
        Assert.False(Preferences.Has("unsaved"));
    }

    [Fact]
    public void DeletedKey_StaysDeletedAfterSaveAndReload()
    {
        Preferences.SetString("a", "1");
        Preferences.SetString("b", "2");
        Preferences.Save();
        Preferences.Delete("a");
        // A deletion is also only in memory until saved; without this second Save, Reload would
        // bring "a" back from the file.
        Preferences.Save();

        Preferences.Reload();

        Assert.False(Preferences.Has("a"));
        Assert.Equal("2", Preferences.GetString("b"));
    }

    [Fact]
    public void SavedValues_AreReadByAFreshCopyOfTheEngine()
    {
        Preferences.SetString("text", "值 survives");
        Preferences.SetInt("number", 1234567);
        Preferences.Save();

        // A second copy of the engine in its own load context shares no static state with this one,
        // so it reads the file as a newly started process would.
        var context = new AssemblyLoadContext("fresh engine", isCollectible: true);
        try
        {
            var engine = context.LoadFromAssemblyPath(typeof(Preferences).Assembly.Location);
            // Confirms that the copy really is separate; a shared assembly would still hold the
            // values in memory and the file would go untested.
            Assert.NotSame(typeof(Preferences).Assembly, engine);
            // The types must be looked up by name in the copy, because typeof here refers to the
            // first engine.
            var app = engine.GetType("Engine.App")!;
            app.GetMethod("Configure")!.Invoke(null, new object?[] { "1", _world.ReadOnly, _world.Writable, null });
            var prefs = engine.GetType("Engine.Preferences")!;
            // Invoke does not fill in optional parameters by itself, so the defaults are passed.
            // They differ from the saved values, so a failed load cannot pass.
            var text = prefs.GetMethod("GetString")!.Invoke(null, new object[] { "text", "" });
            var number = prefs.GetMethod("GetInt")!.Invoke(null, new object[] { "number", 0 });

            Assert.Equal("值 survives", text);
            Assert.Equal(1234567, number);
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void Save_ReplacesTheFileAndLeavesNoTemporaryFile()
    {
        Preferences.SetString("v", "old");
        Preferences.Save();
        Preferences.SetString("v", "new");

        Preferences.Save();

        // Listing the whole folder shows that saving leaves neither a temporary file nor a second
        // copy.
        Assert.Equal(new[] { "preferences.json" }, Directory.GetFiles(_world.Writable).Select(Path.GetFileName));
        Assert.Contains("\"new\"", File.ReadAllText(StoreFile));
        Assert.NotEqual(0xEF, File.ReadAllBytes(StoreFile)[0]);
    }

    [Fact]
    public void Save_RemovesTheTemporaryFilesOfKilledSaves()
    {
        // A save killed between writing its temporary file and the rename leaves that file behind.
        File.WriteAllText(StoreFile + ".0123456789abcdef0123456789abcdef.tmp", "{\"half\":");
        // Two leftovers, one cut short and one complete, show that they are removed by name and
        // not by whether they parse.
        File.WriteAllText(StoreFile + ".fedcba9876543210fedcba9876543210.tmp", "{}");
        Preferences.SetInt("x", 1);

        Preferences.Save();

        Assert.Equal(new[] { "preferences.json" }, Directory.GetFiles(_world.Writable).Select(Path.GetFileName));
    }

    [Fact]
    public void Save_IntoAMissingFolder_CreatesIt()
    {
        var folder = Path.Combine(_world.Root, "fresh", "data");
        App.Configure("1", _world.ReadOnly, folder, _world.Clock);
        // Reload after Configure drops any values held in memory, so the store starts from the new
        // folder, which the test has not created.
        Preferences.Reload();
        Preferences.SetInt("x", 1);

        Preferences.Save();

        Assert.True(File.Exists(Path.Combine(folder, "preferences.json")));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"nested\":{\"a\":1}}")]
    [InlineData("{\"a\":\"1\"")]
    public void DamagedFile_IsMovedAsideWithAWarning_AndTheStoreStartsEmpty(string content)
    {
        // The world is already set up at this point, so the file is noticed only because the store
        // loads on first use, in the Has call below.
        File.WriteAllText(StoreFile, content);

        // The inputs are broken JSON, an empty file, valid JSON of the wrong shape, and an object
        // cut off after "a". The last must not yield "a" either: a file is taken whole or not at
        // all.
        var has = Preferences.Has("a");

        Assert.False(has);
        var aside = Assert.Single(Directory.GetFiles(_world.Writable, "preferences.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(StoreFile));
        var warning = Assert.Single(_world.Logs.Texts(LogLevel.Warning));
        Assert.StartsWith($"Stored preferences were damaged and have been kept aside as {aside}: ", warning);

        Preferences.SetString("a", "fresh");
        Preferences.Save();
        Preferences.Reload();

        Assert.Equal("fresh", Preferences.GetString("a"));
        // The new Save must not overwrite the damaged copy, which is kept exactly as it was found.
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void BinaryGarbage_IsMovedAside()
    {
        // The byte 0xFF cannot occur in UTF-8, so this input fails as text before its JSON
        // matters.
        File.WriteAllBytes(StoreFile, new byte[] { 0xFF, 0xFE, 0x00, 0x81, 0x7B });

        Assert.False(Preferences.Has("x"));
        Assert.Single(Directory.GetFiles(_world.Writable, "preferences.json.damaged-*"));
        Assert.Single(_world.Logs.Texts(LogLevel.Warning));
    }

    [Fact]
    public void NullKeyOrValue_Throws()
    {
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => Preferences.Has(null!)).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => Preferences.SetString("k", null!)).ParamName);
    }
}
