/*
 * Drives the skin shop through ShopFixture, partly by calling the manager's own methods and partly
 * by feeding clicks, swipes and keys to the headless host. Results are read back from the slots,
 * arrows, page dots, preview and preference store. Swipes and the back key depend on the
 * TutorialMenu preference, so tests that need them store it before the fixture is built.
 * SelectSkinManager keeps its page list in a static field, which two tests replace after the
 * fixture is up and then render again by hand.
 */
using Xunit;

namespace Spinfire.Tests.Skins;

/// <summary>The shop screen from its shipped template: slots, pages, selection, swipes and the video grant.</summary>
public class SkinShopTests
{
    /// <summary>
    /// Omitted colours arrive as an empty array, not null, so the length decides. The record then
    /// gets three default entries, the same number of fires as the colour test passes.
    /// </summary>
    private static ScriptableSkin Record(string id, TypeEnum type = TypeEnum.Normal, params Color32[] fires) => new()
    {
        productId = id, type = type, colorsFire = fires.Length > 0 ? fires.ToList() : new List<Color32> { default, default, default },
    };

    [Fact]
    public void FireColoursGoToTheImagesInReverseOrderAndOpaque()
    {
        using var f = new ShopFixture();
        var slot = f.Slots()[0];
        // The three alphas differ (0, 255, 128) while each expected colour has alpha 1, which
        // shows that the record's alpha is ignored. Red stands first in the record and must end up
        // last, in fires[2].
        var skin = new Skin(Record("skin_rgb", TypeEnum.Normal, new Color32(255, 0, 0, 0), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 128)));
        slot.RenderSkin(skin);
        Assert.Equal(3, slot.fires.Count);
        Assert.Equal(new[] { new Color(0, 0, 1, 1), new Color(0, 1, 0, 1), new Color(1, 0, 0, 1) }, slot.fires.Select(i => i.color).ToArray());
        // The preview follows the same reversal through its child order: the record's first
        // colour, red, is on child 2 and its last, blue, on child 0.
        f.Shop.SetPreviewSkin(skin);
        var preview = f.Shop.fire!.Transform;
        Assert.Equal(new Color(1, 0, 0, 1), preview.GetChild(2).GameObject.GetComponent<Image>()!.color);
        Assert.Equal(new Color(0, 0, 1, 1), preview.GetChild(0).GameObject.GetComponent<Image>()!.color);
    }

    [Theory]
    [InlineData(TypeEnum.Normal)]
    [InlineData(TypeEnum.Epica)]
    [InlineData(TypeEnum.Legendaria)]
    public void ASlotTakesItsRarityColourAsItsBackground(TypeEnum type)
    {
        using var f = new ShopFixture();
        var slot = f.Slots()[0];
        slot.RenderSkin(new Skin(Record("skin_r", type)));
        // The enum's number is the index into the shop's colour list, so reordering either one
        // alone changes the colours of the rarities.
        Assert.Equal(f.Shop.colors[(int)type], slot.background!.color);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(6, 6)]
    [InlineData(9, 6)]
    public void APageFillsAsManySlotsAsItHasSkinsAndHidesTheRest(int skins, int shown)
    {
        using var f = new ShopFixture();
        // If the skin list is shorter than the page asked for, the loop below repeats its first
        // three records: with 7 ids the next one added is ids[7 % 3], which is ids[1]. Repeats do
        // no harm, as slots are compared with ids by position. A page of 9 fills the 6 slots with
        // its first 6 records and shows no others.
        var ids = SelectSkinManager.skinList!.Take(skins).Select(s => s.skinData).ToList();
        while (ids.Count < skins) ids.Add(ids[ids.Count % 3]);
        SelectSkinManager.skinsPages = new[] { new ScriptableSkinPage { skins = ids } };
        f.Shop.RenderSkinPage(0, 0);
        var slots = f.Slots();
        Assert.Equal(6, slots.Count);
        Assert.Equal(shown, slots.Count(s => s.GameObject.ActiveSelf));
        for (int i = 0; i < shown; i++) Assert.Equal(ids[i].productId, slots[i].skin!.skinData.productId);
        // The second container is left alone.
        Assert.Equal(6, f.Slots(f.Shop.skinSlostsNext).Count(s => s.GameObject.ActiveSelf));
    }

    [Fact]
    public void WithASinglePageBothArrowsStayHiddenSwipesTurnNothingAndItsDotIsBlack()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.TutorialMenu, 1);
        using var f = new ShopFixture(prefs);
        // Keeps the first page only. The fixture has already set the shop up with the full list,
        // so SetUpSkins must run again before the arrows reflect the shorter one.
        SelectSkinManager.skinsPages = SelectSkinManager.skinsPages[..1];
        f.Shop.SetUpSkins();
        Assert.False(f.Shop.buttonPreviousPage!.ActiveSelf);
        Assert.False(f.Shop.buttonNextPage!.ActiveSelf);
        // Both swipes cover 300 pixels, one each way, so it is the lack of a neighbouring page,
        // not the distance, that keeps the index at 0.
        Swipe(f, 600, 300);
        Swipe(f, 600, 900);
        Assert.Equal(0, f.Shop.currentSkinPageIndex);
        var dots = f.Shop.Points!.Transform;
        Assert.Equal(Color.Black, dots.GetChild(0).GameObject.GetComponent<Image>()!.color);
        Assert.Equal(Color.White, dots.GetChild(1).GameObject.GetComponent<Image>()!.color);
    }

    /// <summary>
    /// Press, move and release are each followed by at least one frame, so the shop sees the
    /// pointer held at its starting point before it sees the distance. holdFrames keeps the pointer
    /// down at the end point, which lets a test show that a long hold does not turn page after
    /// page.
    /// </summary>
    private static void Swipe(ShopFixture f, float from, float to, int holdFrames = 1)
    {
        f.T.Host.Press(from, 500);
        f.T.Host.RunFrames(1);
        f.T.Runtime.PostInput(new InputEvent(InputEventType.PointerMove, to, 500));
        f.T.Host.RunFrames(holdFrames);
        f.T.Host.Release(to, 500);
        f.T.Host.RunFrames(1);
    }

    /// <summary>
    /// The limit is strict: -75 stays on page 0 and -76 turns to page 1. A drag of -400 held for 60
    /// frames still turns a single page. A drag of 76 to the right is long enough, but no page
    /// comes before the first, so the index stays 0.
    /// </summary>
    [Theory]
    [InlineData(-75f, 0)]
    [InlineData(-76f, 1)]
    [InlineData(-400f, 1)]
    [InlineData(76f, 0)]
    public void ASwipeMustGoFurtherThan75PixelsAndTurnsOnePageAPress(float dx, int page)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.TutorialMenu, 1);
        using var f = new ShopFixture(prefs);
        Swipe(f, 700, 700 + dx, holdFrames: 60);
        Assert.Equal(page, f.Shop.currentSkinPageIndex);
        // Compares two booleans: the second dot must be black exactly when the second page is
        // current.
        Assert.Equal(page == 1, f.Shop.Points!.Transform.GetChild(1).GameObject.GetComponent<Image>()!.color == Color.Black);
    }

    [Fact]
    public void APageTurnHidesTheArrowsUntilItsClipEndsAndLeavesTheNewPageInView()
    {
        using var f = new ShopFixture();
        // The arrows are checked with no frame in between, so NextPage itself has to hide them.
        // They come back within the 40 frames that follow, and page 1 is then in skinSlostsNext
        // while skinSlots is off.
        f.Shop.NextPage();
        Assert.False(f.Shop.buttonPreviousPage!.ActiveSelf);
        Assert.False(f.Shop.buttonNextPage!.ActiveSelf);
        f.T.Host.RunFrames(40);
        Assert.True(f.Shop.buttonPreviousPage.ActiveSelf);
        Assert.True(f.Shop.buttonNextPage.ActiveSelf);
        Assert.False(f.Shop.skinSlots!.ActiveSelf);
        Assert.True(f.Shop.skinSlostsNext!.ActiveSelf);
        Assert.Equal(SelectSkinManager.skinsPages[1].skins[0].productId, f.Slots(f.Shop.skinSlostsNext)[0].skin!.skinData.productId);
        f.Shop.NextPage();
        f.T.Host.RunFrames(40);
        // The index went from 0 to 1 to 2 with the first two turns. This third call finds no
        // further page and must leave it at 2, where the next arrow stays hidden.
        f.Shop.NextPage();
        f.T.Host.RunFrames(40);
        Assert.Equal(2, f.Shop.currentSkinPageIndex);
        Assert.False(f.Shop.buttonNextPage.ActiveSelf);
        // The arrow on the screen turns back.
        f.Click(f.Shop.buttonPreviousPage);
        Assert.Equal(1, f.Shop.currentSkinPageIndex);
    }

    [Fact]
    public void BeforeTheMenuTutorialSwipesAndTheBackKeyDoNothingWhileTheArrowsAndBackControlWork()
    {
        using var f = new ShopFixture();
        var menu = MainMenuManager.instance!;
        // A drag of -300 is well past the 75 pixel limit, so the missing TutorialMenu preference
        // is what holds the page still.
        Swipe(f, 700, 400);
        f.T.Host.Key(Key.Escape);
        f.T.Host.RunFrames(1);
        Assert.Equal(0, f.Shop.currentSkinPageIndex);
        Assert.True(menu.skinsMenu!.Enabled);
        f.Click(f.Shop.buttonNextPage!);
        Assert.Equal(1, f.Shop.currentSkinPageIndex);
        f.Click(f.Shop.transform("Back"));
        Assert.False(menu.skinsMenu.Enabled);
        Assert.True(menu.mainMenu!.Enabled);
    }

    [Fact]
    public void AfterTheMenuTutorialTheBackKeyGoesToTheMainMenu()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.TutorialMenu, 1);
        using var f = new ShopFixture(prefs);
        f.T.Host.Key(Key.Escape);
        f.T.Host.RunFrames(1);
        Assert.False(MainMenuManager.instance!.skinsMenu!.Enabled);
        Assert.True(MainMenuManager.instance.mainMenu!.Enabled);
    }

    [Fact]
    public void WhileAnotherScreenShowsTheShopLeavesSwipesAndEscapeToIt()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.TutorialMenu, 1);
        using var f = new ShopFixture(prefs);
        // The same swipe is made twice and only the visible menu differs: under Menu.Main the
        // index stays 0, under Menu.Skins it becomes 1. That rules out the distance and the
        // tutorial preference as the reason for the first result.
        MainMenuManager.instance!.ShowMenu(Menu.Main);
        Swipe(f, 700, 400);
        Assert.Equal(0, f.Shop.currentSkinPageIndex);
        MainMenuManager.instance.ShowMenu(Menu.Skins);
        Swipe(f, 700, 400);
        Assert.Equal(1, f.Shop.currentSkinPageIndex);
    }

    [Fact]
    public void TouchingAnotherOwnedSkinMovesTheMarkAndThePreviewAndStoresIt()
    {
        using var f = new ShopFixture();
        var from = f.SlotOf(SelectSkinManager.DEFAULT_SKIN_ID);
        // Needs a second unlocked skin among the slots of the first container; without one, First
        // throws.
        var to = f.Slots().First(s => s.skin!.IsUnlocked() && s != from);
        Assert.True(from.imageSelected!.GameObject.ActiveSelf);
        f.Click(to.GameObject);
        // The slots are looked up by product id from here on, so the checks hold even if the click
        // renders the page again.
        var id = to.skin!.skinData.productId;
        Assert.Equal(id, f.Prefs.GetString(PrefKeys.SelectedSkinID));
        Assert.Equal(id, f.Prefs.GetString(PrefKeys.SkinTemp));
        Assert.Contains("SKIN TEMP: " + id, f.T.Host.LogLines);
        Assert.False(f.SlotOf(SelectSkinManager.DEFAULT_SKIN_ID).imageSelected!.GameObject.ActiveSelf);
        Assert.True(f.SlotOf(id).imageSelected!.GameObject.ActiveSelf);
        Assert.Same(to.skin.skinData.sprite, f.Shop.previewSelectedSkin!.sprite);
        Assert.True(MainMenuManager.instance!.skinsMenu!.Enabled);

        // Touching the selected skin again goes back to the main menu.
        f.Click(f.SlotOf(id).GameObject);
        Assert.False(MainMenuManager.instance.skinsMenu.Enabled);
        Assert.True(MainMenuManager.instance.mainMenu!.Enabled);
    }

    [Fact]
    public void ALockedSlotWithNoVideoReadyOnlyRewritesTheSkinToEarn()
    {
        using var f = new ShopFixture(adsReady: false);
        var locked = f.Slots().First(s => !s.skin!.IsUnlocked());
        Assert.True(locked.lockedPanel!.activeSelf());
        f.Click(locked.GameObject);
        // The long run gives a late video the chance to appear. The click still writes SkinTemp,
        // but the UnlockedSkins key must not even be created.
        f.T.Host.RunFrames(200);
        Assert.False(f.Ads.Showing);
        Assert.Equal(locked.skin!.skinData.productId, f.Prefs.GetString(PrefKeys.SkinTemp));
        Assert.False(f.Prefs.HasKey(PrefKeys.UnlockedSkins));
        Assert.False(locked.skin.IsUnlocked());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALockedSlotsVideoGrantsTheSkinOnlyWhenWatchedToTheEnd(bool watchToTheEnd)
    {
        using var f = new ShopFixture();
        var locked = f.Slots().First(s => !s.skin!.IsUnlocked());
        var id = locked.skin!.skinData.productId;
        f.Click(locked.GameObject);
        f.T.Host.RunFrames(2);
        Assert.True(f.Ads.Showing);
        if (watchToTheEnd) Assert.True(f.T.Host.RunUntil(() => !f.Ads.Showing, 300));
        else
        {
            // Twenty frames leave the video unfinished, and Escape then closes it, so this case
            // ends without a grant.
            f.T.Host.RunFrames(20);
            f.T.Host.Key(Key.Escape);
            f.T.Host.RunFrames(3);
            Assert.False(f.Ads.Showing);
        }
        f.T.Host.RunFrames(2);
        var slot = f.SlotOf(id);
        Assert.Equal(watchToTheEnd, slot.skin!.IsUnlocked());
        Assert.Equal(!watchToTheEnd, slot.lockedPanel!.activeSelf());
        Assert.Equal(watchToTheEnd, slot.imageSelected!.GameObject.ActiveSelf);
        // The first grant puts a comma before the id: for skin_a the stored text would be
        // ",skin_a". Code that splits this list has to allow for the empty first entry.
        Assert.Equal(watchToTheEnd ? "," + id : "", f.Prefs.GetString(PrefKeys.UnlockedSkins));
        Assert.Equal(watchToTheEnd ? id : "", f.Prefs.GetString(PrefKeys.SelectedSkinID));
        // SkinTemp holds the id in both cases because the click writes it, whatever becomes of the
        // video.
        Assert.Equal(id, f.Prefs.GetString(PrefKeys.SkinTemp));
        if (watchToTheEnd) Assert.Same(locked.skin.skinData.sprite, f.Shop.previewSelectedSkin!.sprite);
    }
}

internal static class ShopTestExtensions
{
    public static bool activeSelf(this GameObject go) => go.ActiveSelf;
    /// <summary>
    /// Looks a child up by path under the manager. The ! only quiets the compiler, so a null from
    /// Find would throw here and fail the test.
    /// </summary>
    public static GameObject transform(this SelectSkinManager m, string path) => m.Transform.Find(path)!.GameObject;
}
