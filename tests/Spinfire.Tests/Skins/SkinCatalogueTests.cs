/*
 * Tests the static SelectSkinManager on two kinds of content: the shipped skins, opened through
 * Level, and small catalogues that Catalogue writes for a single test. The skin list is static,
 * while ownership and selection live in the preference store. A second host on the same store
 * therefore acts as a restart of the game. The last test feeds in broken catalogues and compares
 * the whole error message.
 */
using Xunit;

namespace Spinfire.Tests.Skins;

/// <summary>Ownership, selection and grants over the shipped skins, and the checks that refuse broken skin data.</summary>
public class SkinCatalogueTests
{
    private static TestHost Level(MemoryPreferenceStore prefs)
    {
        var t = TestHost.Game(prefs);
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(2);
        // A level builds the catalogue when something first asks for it; the menu would have already.
        SelectSkinManager.getSelectedSkin();
        return t;
    }

    /// <summary>
    /// Reads the static list, so a host must be up and the catalogue built before this is called.
    /// Ids come in catalogue order.
    /// </summary>
    private static string[] VideoIds() => SelectSkinManager.skinList!.Where(s => s.skinData.video).Select(s => s.skinData.productId).ToArray();

    [Fact]
    public void OnFirstLaunchEveryPlainSkinIsOwnedEveryVideoSkinLockedAndTheDefaultWorn()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = Level(prefs);
        var list = SelectSkinManager.skinList!;
        // Lower limits instead of exact counts, so adding skins to the game does not break the
        // test.
        Assert.True(list.Count >= 15, $"only {list.Count} skins");
        Assert.True(VideoIds().Length >= 5);
        // A plain skin is owned from the start, and so is the default skin, even if it is marked
        // as a video skin.
        foreach (var s in list)
            Assert.Equal(!s.skinData.video || s.skinData.productId == SelectSkinManager.DEFAULT_SKIN_ID, s.IsUnlocked());
        Assert.Equal(SelectSkinManager.DEFAULT_SKIN_ID, SelectSkinManager.getSelectedSkin().skinData.productId);
        // Asking for the selected skin must not store the fallback as though the player had chosen
        // it.
        Assert.False(prefs.HasKey(PrefKeys.SelectedSkinID));
        // Counts the types that have at least one skin. Distinct matters if two enum names share a
        // value, since GetValues would then return that value twice.
        Assert.Equal(3, Enum.GetValues<TypeEnum>().Distinct().Count(r => list.Any(s => s.skinData.type == r)));
        Assert.True(SelectSkinManager.skinsPages.Length >= 3);
    }

    [Fact]
    public void WinningTwoSkinsListsBothSelectsTheLastAndSurvivesARestart()
    {
        var prefs = new MemoryPreferenceStore();
        // Declared outside the first host's block because the second host checks the same two
        // skins.
        string a, b;
        using (var t = Level(prefs))
        {
            (a, b) = (VideoIds()[0], VideoIds()[1]);
            var seen = new List<(string, string)>();
            foreach (var id in new[] { a, b })
            {
                // A grant with no id of its own takes the one waiting under SkinTemp, the key the
                // claim button fills.
                prefs.SetString(PrefKeys.SkinTemp, id);
                SelectSkinManager.CompletePurchaseSkin("");
                seen.Add((prefs.GetString(PrefKeys.UnlockedSkins), prefs.GetString(PrefKeys.SelectedSkinID)));
            }
            // The list grows while the selection moves on: after the first grant it holds a with a
            // selected, after the second a and b with b selected.
            Assert.Equal(new[] { ("," + a, a), ("," + a + "," + b, b) }, seen);
            // A grant already listed adds nothing, and still selects.
            SelectSkinManager.CompletePurchaseSkin(a);
            Assert.Equal("," + a + "," + b, prefs.GetString(PrefKeys.UnlockedSkins));
            Assert.Equal(a, prefs.GetString(PrefKeys.SelectedSkinID));
            // The repeated grant left a selected. Choosing b again gives the restart a selection
            // to bring back.
            SelectSkinManager.SelectSkin(b);
        }
        using (var t = Level(prefs))
        {
            Assert.True(SelectSkinManager.getSkinById(a)!.IsUnlocked());
            Assert.True(SelectSkinManager.getSkinById(b)!.IsUnlocked());
            Assert.Equal(b, SelectSkinManager.getSelectedSkin().skinData.productId);
            // The ball of the level wears it.
            var ball = BallAfterLaunch(t);
            Assert.Same(SelectSkinManager.getSkinById(b)!.skinData.sprite, ball.renderer!.sprite);
        }
    }

    /// <summary>
    /// The ball does not exist until the launch click, and two frames pass before its instance and
    /// sprite are read.
    /// </summary>
    private static BallController BallAfterLaunch(TestHost t)
    {
        CanvasController.instance!.CreateBallClick();
        t.Host.RunFrames(2);
        return BallController.instance!;
    }

    /// <summary>
    /// Ids must match exactly: the last row differs from the default skin's id in nothing but its
    /// capitals and is still treated as unknown.
    /// </summary>
    [Theory]
    [InlineData("skin_gone")]
    [InlineData("")]
    [InlineData("SKIN_DEFAULT")]
    public void AStoredSelectionThatNamesNoSkinFallsBackWithoutRewritingTheKey(string stored)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(PrefKeys.SelectedSkinID, stored);
        using var t = Level(prefs);
        Assert.Equal(SelectSkinManager.DEFAULT_SKIN_ID, SelectSkinManager.getSelectedSkin().skinData.productId);
        // The fallback text absent makes a deleted key show up as a difference from the stored
        // value.
        Assert.Equal(stored, prefs.GetString(PrefKeys.SelectedSkinID, "absent"));
    }

    [Fact]
    public void TheRandomLockedVideoSkinIsNoneWhenAllAreWonAndTheOneWhenOneIsLeft()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = Level(prefs);
        var ids = VideoIds();
        foreach (var id in ids[1..]) SelectSkinManager.UnlockSkin(id);
        // The pick is random, so it is repeated: with one locked video skin left, all 20 draws
        // must return it.
        for (int i = 0; i < 20; i++) Assert.Equal(ids[0], SelectSkinManager.GetRandomLockedSkinVideo()!.skinData.productId);
        SelectSkinManager.UnlockSkin(ids[0]);
        Assert.Null(SelectSkinManager.GetRandomLockedSkinVideo());
        // Each id brings its own comma, so splitting gives one piece more than there are ids. A
        // list of two, such as ,a,b, gives three pieces, and 3 - 1 = 2.
        Assert.Equal(ids.Length, prefs.GetString(PrefKeys.UnlockedSkins).Split(',').Length - 1);
    }

    [Fact]
    public void GrantingAnUnknownIdChangesNothing()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = Level(prefs);
        // The id waiting to be granted belongs to no skin, so neither the owned list nor the
        // selection may be written.
        prefs.SetString(PrefKeys.SkinTemp, "skin_gone");
        SelectSkinManager.CompletePurchaseSkin("");
        Assert.False(prefs.HasKey(PrefKeys.UnlockedSkins));
        Assert.False(prefs.HasKey(PrefKeys.SelectedSkinID));
    }

    // ---------- small catalogues of the test's own ----------

    private static string SkinJson(string id, bool video = false, int fires = 3, string type = "Normal")
    {
        // Repeats one colour as often as asked. Three is the smallest number the catalogue
        // accepts, so the default is just valid and 2 makes a broken skin.
        var colours = string.Join(", ", Enumerable.Repeat("[255, 0, 0, 255]", fires));
        // With two dollar signs, single braces are plain JSON and double braces insert values.
        // Both pictures point at Ball/b, the image that Catalogue puts in place.
        return $$"""{"asset": "ScriptableSkin", "productId": "{{id}}", "skinName": "{{id}}", "sprite": "Ball/b", "propulsor": "Ball/b", "video": {{(video ? "true" : "false")}}, "type": "{{type}}", "colorsFire": [{{colours}}]}""";
    }

    /// <summary>
    /// Skins are named by their path below resources without the extension, as in Skins/skin_a.
    /// </summary>
    private static string PageJson(params string[] files) =>
        $$"""{"asset": "ScriptableSkinPage", "title": "P", "skins": [{{string.Join(", ", files.Select(f => "\"" + f + "\""))}}]}""";


    private static TestHost Catalogue(params (string path, string json)[] files)
    {
        // The host comes first because it decides the content root. The files given to it are
        // text, so the image is copied in afterwards, once its folder exists.
        var t = TestHost.Empty(new MemoryPreferenceStore(), files);
        Directory.CreateDirectory(Path.Combine(t.ContentRoot, "resources", "Ball"));
        File.Copy(Path.Combine(TestHost.RepoContent(), "resources", "Sprites", "UI", "dot.png"), Path.Combine(t.ContentRoot, "resources", "Ball", "b.png"));
        return t;
    }

    [Fact]
    public void AVideoDefaultSkinIsOwnedAndNeverOfferedAndAnUnpagedSkinIsStillInTheCatalogue()
    {
        // The default skin is marked as a video skin, and skin_off appears on no page. The draws
        // below must then return skin_off each time: the default is already owned, and missing
        // from the pages does not remove a skin from the catalogue.
        using var t = Catalogue(
            ("resources/Skins/skin_default.json", SkinJson("skin_default", video: true)),
            ("resources/Skins/skin_off.json", SkinJson("skin_off", video: true)),
            ("resources/Skins/SkinsPages/page.json", PageJson("Skins/skin_default")));
        SelectSkinManager.LoadCatalogue();
        Assert.True(SelectSkinManager.getSkinById("skin_default")!.IsUnlocked());
        for (int i = 0; i < 10; i++) Assert.Equal("skin_off", SelectSkinManager.GetRandomLockedSkinVideo()!.skinData.productId);
        SelectSkinManager.CompletePurchaseSkin("skin_off");
        Assert.True(SelectSkinManager.getSkinById("skin_off")!.IsUnlocked());
        Assert.Equal("skin_off", SelectSkinManager.getSelectedSkin().skinData.productId);
    }

    /// <summary>
    /// Each row breaks one rule: no default skin, an id used twice, no page, too few fire colours,
    /// and a page naming a skin outside the Skins folder. For the repeated id the message names
    /// b.json, the second of the two files. Positions count from zero, so skins[1] is the second
    /// entry of the page.
    /// </summary>
    public static TheoryData<(string, string)[], string> Broken => new()
    {
        {
            new[] { ("resources/Skins/skin_a.json", SkinJson("skin_a")), ("resources/Skins/SkinsPages/p.json", PageJson("Skins/skin_a")) },
            "content/resources/Skins: no skin has the id 'skin_default'"
        },
        {
            new[] { ("resources/Skins/a.json", SkinJson("skin_default")), ("resources/Skins/b.json", SkinJson("skin_default")), ("resources/Skins/SkinsPages/p.json", PageJson("Skins/a")) },
            "content/resources/Skins/b.json: productId: the id 'skin_default' is used by another skin"
        },
        {
            new[] { ("resources/Skins/skin_default.json", SkinJson("skin_default")) },
            "content/resources/Skins/SkinsPages: the shop needs at least one page"
        },
        {
            new[] { ("resources/Skins/skin_default.json", SkinJson("skin_default", fires: 2)), ("resources/Skins/SkinsPages/p.json", PageJson("Skins/skin_default")) },
            "content/resources/Skins/skin_default.json: colorsFire: needs at least 3 fire colours, has 2"
        },
        {
            new[] { ("resources/Skins/skin_default.json", SkinJson("skin_default")), ("resources/Other/skin_x.json", SkinJson("skin_x")),
                    ("resources/Skins/SkinsPages/p.json", PageJson("Skins/skin_default", "Other/skin_x")) },
            "content/resources/Skins/SkinsPages/p.json: skins[1]: 'skin_x' is not a skin under Skins"
        },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenSkinDataIsRefusedWithOneLineNamingTheFile((string, string)[] files, string message)
    {
        using var t = Catalogue(files);
        // The catalogue is loaded by an explicit call, so the error surfaces here and not while
        // the host starts.
        var e = Assert.Throws<ContentException>(SelectSkinManager.LoadCatalogue);
        Assert.Equal(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // A failed load must leave no list behind, not even the skins that were read before the
        // error.
        Assert.Null(SelectSkinManager.skinList);
    }
}
