/*
 * Checks which bundles ProgressiveContentCatalog picks for login, and in which order. LoginBundles
 * collects seeds from the start-up list, then from bundle names and asset paths in catalog order,
 * and follows their dependencies; Closure is that walk on its own, over a map the test supplies.
 * Expected arrays are compared in order, because the order of the walk is part of the result.
 */
using GameClient;
using static CatalogFixtures;

public class LoginBundlesTests
{
    /// <summary>
    /// The walk behaves like a stack. With startup a, b it takes b first, then a, then a's
    /// dependencies c, d from the last: d, c. Swapping the seeds moves b to the end.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a.pck", "b.pck" }, new[] { "b.pck", "a.pck", "d.pck", "c.pck" })]
    [InlineData(new[] { "b.pck", "a.pck" }, new[] { "a.pck", "d.pck", "c.pck", "b.pck" })]
    public void LoginBundles_WalksDepthFirst_LastSeedFirst(string[] startup, string[] expected)
    {
        var catalog = Catalog(Bundle("a.pck", ["c.pck", "d.pck"]), Bundle("b.pck"), Bundle("c.pck"), Bundle("d.pck"));
        catalog.startup = startup;
        var map = catalog.Validate();

        var set = ProgressiveContentCatalog.LoginBundles(catalog);
        var overValidatedMap = ProgressiveContentCatalog.LoginBundles(catalog, map);

        Assert.Equal(expected, set);
        Assert.Equal(expected, overValidatedMap);
    }

    /// <summary>
    /// Near misses: effects_ui_big.pck is not accepted for effects_ui.pck, and the selectrole path
    /// has no folder slash after it.
    /// </summary>
    [Fact]
    public void LoginBundles_NothingMatches_Empty()
    {
        var catalog = Catalog(Bundle("effects_ui_big.pck"), Bundle("x.pck", assets: ["uiflatten/prefabs/selectrole"]));

        Assert.Empty(ProgressiveContentCatalog.LoginBundles(catalog));
    }

    /// <summary>
    /// Reversing the expected list gives the seed order: shared.pck from startup, then the matches
    /// in catalog order. Two bundles stay out: effects_ui_big.pck, and near.pck, whose paths are
    /// "loginx/" and a "login" without its slash. login.pck and long.pck match only on their second
    /// asset, so one failed asset must not end the search.
    /// </summary>
    [Fact]
    public void LoginBundles_SeedRules_InCatalogOrderAfterStartup()
    {
        var catalog = Catalog(
            Bundle("uiflatten_font_cn.pck"),
            Bundle("effects_ui.pck"),
            Bundle("effects_ui_big.pck"),
            Bundle("login.pck", assets: ["other/x.prefab", @"Assets\Resources\UI\Prefabs\Login\Panel.prefab"]),
            Bundle("notice.pck", assets: ["UI/Image/Background/ui_notice_spring.png:sprite"]),
            Bundle("fade.pck", assets: ["uiflatten/prefabs/commeffect/fadeout"]),
            Bundle("town.pck", assets: ["uiflatten/prefabs/townui/townnameshow.prefab"]),
            Bundle("select.pck", assets: ["uiflatten/prefabs/selectrolenew/a"]),
            Bundle("create.pck", assets: ["uiflatten/prefabs/createrole/a"]),
            Bundle("black.pck", assets: ["uiflatten/prefabs/commeffect/blackground"]),
            Bundle("near.pck", assets: ["uiflatten/prefabs/loginx/a", "ui/prefabs/login"]),
            Bundle("long.pck", assets: [new string('x', 300), "UI/Prefabs/Login/" + new string('y', 300) + ".prefab"]),
            Bundle("shared.pck"));
        catalog.startup = ["shared.pck"];

        var set = ProgressiveContentCatalog.LoginBundles(catalog);

        // The walk takes the seeds last-added first.
        Assert.Equal(
            ["long.pck", "black.pck", "create.pck", "select.pck", "town.pck", "fade.pck", "notice.pck", "login.pck", "effects_ui.pck", "uiflatten_font_cn.pck", "shared.pck"],
            set);
        Assert.Equal(set, ProgressiveContentCatalog.LoginBundles(catalog, catalog.Validate()));
    }

    /// <summary>
    /// Rows show what normalising does before the prefix test. A colon cuts the rest, so
    /// "login:sprite/x" becomes "login" and loses its folder slash. A leading "assets/resources/"
    /// is removed once and only as whole folders. "ui_noti.ce" loses its extension and becomes
    /// "ui_noti", too short for "ui_notice". Non-ASCII letters may follow the prefix but not stand
    /// in for its letters.
    /// </summary>
    [Theory]
    [InlineData(@"ASSETS\RESOURCES\UIFLATTEN\PREFABS\LOGIN\Panel.prefab", true)]
    [InlineData("ui/prefabs/login/:sprite", true)]
    [InlineData("ui/prefabs/login:sprite/x", false)]
    [InlineData("ui/prefabs/login.x/y", false)]
    [InlineData("ui/image/background/ui_notice.png", true)]
    [InlineData("ui/image/background/ui_noti.ce", false)]
    [InlineData("ui/image/background/ui_notice2.png:a.b", true)]
    [InlineData("assets/resources/assets/resources/ui/prefabs/login/x", false)]
    [InlineData("assets/res:ources/ui/prefabs/login/x", false)]
    [InlineData("assets/resourcesui/prefabs/login/x", false)]
    [InlineData("x/ui/prefabs/login/y", false)]
    [InlineData("ui/prefabs/login", false)]
    [InlineData("Ui/Prefabs/Login/\u00c4rger.prefab", true)]
    [InlineData("\u00dcI/prefabs/login/x", false)]
    [InlineData("Assets/Resources/UIFlatten/Prefabs/CommEffect/Fade\u00e9.prefab", true)]
    public void LoginBundles_AssetRule_DecidedOnTheNormalForm(string asset, bool chosen)
    {
        // The first asset matches nothing, so the result rests on the row's asset alone.
        var catalog = Catalog(Bundle("x.pck", assets: ["other/a.prefab", asset]));

        var set = ProgressiveContentCatalog.LoginBundles(catalog);

        Assert.Equal(chosen, set.Contains("x.pck"));
    }

    [Fact]
    public void LoginBundles_KeepsFirstSpelling_AndVisitsEachOnce()
    {
        // A.PCK leads to b.pck, whose dependency a.pck counts as already visited because the set
        // ignores case. That ends the cycle and keeps the first spelling.
        var cycle = Catalog(Bundle("a.pck", ["b.pck"]), Bundle("b.pck", ["a.pck"]));
        cycle.startup = ["A.PCK"];
        var viaFont = Catalog(Bundle("a.pck", ["b.pck"]), Bundle("b.pck", ["a.pck"]), Bundle("uiflatten_font_x.pck", ["B.pck"]));
        viaFont.startup = ["A.PCK"];

        var fromStartup = ProgressiveContentCatalog.LoginBundles(cycle);
        var fromDependency = ProgressiveContentCatalog.LoginBundles(viaFont);

        Assert.Equal(["A.PCK", "b.pck"], fromStartup);
        Assert.True(fromStartup.Contains("a.pck"));
        // The font seed is walked first, so b and a enter in their dependency spellings and the start-up entry is skipped.
        Assert.Equal(["uiflatten_font_x.pck", "B.pck", "a.pck"], fromDependency);
    }

    [Fact]
    public void Closure_UnknownSeedOrDependency_Raises()
    {
        // The map ignores case, so the seed "A.pck" is found and the failure comes from its
        // dependency, gone.pck. Seeds and dependencies share one message.
        var map = new Dictionary<string, ProgressiveBundle>(StringComparer.OrdinalIgnoreCase) { ["a.pck"] = Bundle("a.pck", ["gone.pck"]) };

        var seed = Assert.Throws<InvalidDataException>(() => ProgressiveContentCatalog.Closure(["x.pck"], map));
        var dependency = Assert.Throws<InvalidDataException>(() => ProgressiveContentCatalog.Closure(["A.pck"], map));

        Assert.Equal("Unknown bundle: x.pck", seed.Message);
        Assert.Equal("Unknown bundle: gone.pck", dependency.Message);
    }

    [Fact]
    public void Closure_NoSeeds_Empty() =>
        Assert.Empty(ProgressiveContentCatalog.Closure([], new Dictionary<string, ProgressiveBundle>()));

    /// <summary>
    /// A recursive walk this deep would risk a stack overflow, which ends the whole test process.
    /// The last bundle points back to b0.pck, so the walk must also stop at a visited name;
    /// b199999.pck then comes last.
    /// </summary>
    [Fact]
    public void Closure_LongChain_DoesNotRecurse()
    {
        const int length = 200_000;
        var map = new Dictionary<string, ProgressiveBundle>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < length; i++)
            map[$"b{i}.pck"] = Bundle($"b{i}.pck", i + 1 < length ? [$"b{i + 1}.pck"] : ["b0.pck"]);

        var set = ProgressiveContentCatalog.Closure(["b0.pck"], map);

        Assert.Equal(length, set.Count);
        Assert.Equal($"b{length - 1}.pck", set.Last());
    }
}
