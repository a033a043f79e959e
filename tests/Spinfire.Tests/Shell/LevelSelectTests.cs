/*
 * Drives the level-select screen on the menu scene and checks what a player would see, which level
 * starts and what is written to the preference store. A test fills the store first, opens the
 * screen through a shared helper, then acts through LevelsManager calls, clicks or posted input
 * and runs the host's frames for work spread over time. The world list is static on LevelsManager,
 * so tests that need special worlds change it after the screen is up and then call LoadPage
 * themselves. Two grids of slots exist: LoadPage fills whichever one it is given, and a page turn
 * slides from one to the other.
 */
using System.Globalization;
using Xunit;

namespace Spinfire.Tests.Shell;

using Animation = Spinfire.Engine.Animation.Animation;

/// <summary>The level-select screen of the shipped menu scene: pages, locks, slots, swipes, the level cursor.</summary>
public class LevelSelectTests
{
    /// <summary>
    /// Runs no frame after switching to the level select, so work a page does over frames has not
    /// happened yet when a test gets the host back. Preferences belong in the store before this
    /// call, and the caller disposes the host.
    /// </summary>
    private static TestHost Levels(MemoryPreferenceStore prefs)
    {
        var t = MenuKit.Start(prefs, MainMenuManager.MenuScene);
        MainMenuManager.instance!.ShowMenu(Menu.Levels);
        return t;
    }

    /// <summary>
    /// Returns hidden slots as well as visible ones, in page order, so index 0 is the page's first
    /// level and a short world still gives ten entries.
    /// </summary>
    private static List<LevelSlot> Slots(GameObject? grid)
    {
        var list = new List<LevelSlot>();
        LevelsManager.SlotsOf(grid!, list);
        return list;
    }

    /// <summary>
    /// The star price comes before the level IDs: World("W1", 10, 3) is a ten-star world holding
    /// only level 3, while World("W0", 0, 1, 2) is free and holds levels 1 and 2.
    /// </summary>
    private static ScriptableWorld World(string name, int required, params int[] levels)
        => new() { name = name, worldName = name.ToUpperInvariant(), starsRequired = required, levels = levels.ToList(), color = new Color(1, 0, 0, 0.2f) };

    [Fact]
    public void ThePageOnShowReadsItsWorldsFirstLevelAhead()
    {
        using var t = Levels(MenuKit.Returning());
        var lm = LevelsManager.instance;
        string First(int world) => LevelScene.Prefix + LevelsManager.worlds[world].levels[0].ToString(CultureInfo.InvariantCulture);
        var content = Runtime.Current.Content;
        // Both are unread at this point, which ties the reading to the frames that follow and not
        // to the opening of the screen.
        Assert.False(content.HasRead(First(0)));
        Assert.False(content.HasRead(First(1)));
        t.Host.RunFrames(2);
        Assert.True(content.HasRead(First(0)));
        Assert.False(content.HasRead(First(1)));
        lm.NextPage();
        t.Host.RunFrames(2);
        Assert.True(content.HasRead(First(1)));
        // The second page's other levels wait for their press.
        Assert.False(content.HasRead(LevelScene.Prefix + LevelsManager.worlds[1].levels[1].ToString(CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void ThePageOnShowBeginsTheTextSizesOfItsWorldsFirstLevelOnWorkers()
    {
        using var t = Levels(MenuKit.Returning());
        t.Host.Backend = new Spinfire.Tests.Rendering.RecordingBackend();
        t.Host.RunFrames(3);
        var font = Font.Default!;
        // Taken after the menu's frames and before the scene load, so any size the level still had
        // to make for itself would raise the count.
        int made = font.MadeWhenAsked;
        SceneManager.LoadScene(LevelScene.Prefix + LevelsManager.worlds[0].levels[0].ToString(CultureInfo.InvariantCulture));
        t.Host.RunFrames(2);
        // Without this check a load that never happened would also leave the count unchanged and
        // pass.
        Assert.StartsWith(LevelScene.Prefix, Runtime.Current.ActiveSceneName);
        Assert.Equal(made, font.MadeWhenAsked);
    }

    [Fact]
    public void ThePageOnShowHandsItsWorldsBackdropToTheRendererAhead()
    {
        using var t = Levels(MenuKit.Returning());
        var rec = new Spinfire.Tests.Rendering.RecordingBackend();
        t.Host.Backend = rec;
        var lm = LevelsManager.instance;
        IReadOnlyList<Texture> Backdrop(int world) => LevelsManager.worlds[world].prefabFondo!.PrefetchPictures();
        // Gives the worker threads real time between frames, up to 600 rounds of 5 ms, about three
        // seconds of sleep. Running out of rounds fails nothing here; the assertions after the
        // call report what is missing.
        void RunUntilHandedOver()
        {
            for (int i = 0; i < 600 && Runtime.Current.Render.PendingUploads > 0; i++)
            {
                Thread.Sleep(5);
                t.Host.RunFrames(1);
            }
        }
        // The backdrop is asked for in the page's first frame, the level's pictures two frames later.
        t.Host.RunFrames(3);
        RunUntilHandedOver();
        // Assert.All passes on an empty list, so the backdrop must be shown to have pictures
        // before the next check means anything.
        Assert.NotEmpty(Backdrop(0));
        Assert.All(Backdrop(0), p => Assert.Contains(p, rec.Preloads));
        // Worlds may share backdrop pictures, so only those that belong to the second world alone
        // must be absent.
        Assert.DoesNotContain(rec.Preloads, p => Backdrop(1).Contains(p) && !Backdrop(0).Contains(p));
        lm.NextPage();
        t.Host.RunFrames(3);
        RunUntilHandedOver();
        Assert.All(Backdrop(1), p => Assert.Contains(p, rec.Preloads));
        // The first level's own pictures (the doors over it) follow the backdrop.
        var level = LevelScene.Prefix + LevelsManager.worlds[1].levels[0].ToString(CultureInfo.InvariantCulture);
        Assert.All(Runtime.Current.Content.PrepareScene(level), p => Assert.Contains(p, rec.Preloads));
    }

    /// <summary>
    /// With an empty store each value shown comes from its default: page 0, so no way back, zero
    /// stars, and slots without a time or a star.
    /// </summary>
    [Fact]
    public void FirstLaunchOpensOnTheFirstPageWithNothingPlayed()
    {
        using var t = Levels(new MemoryPreferenceStore());
        var lm = LevelsManager.instance;
        Assert.Equal(0, lm.currentWorldIndex);
        Assert.False(lm.buttonPreviousPage!.ActiveSelf);
        Assert.True(lm.buttonNextPage!.ActiveSelf);
        Assert.Equal("0", lm.totalStarsText!.text);
        Assert.Equal("NEON DEPTHS", lm.worldTitle!.text);
        foreach (var slot in Slots(lm.levelSlots))
        {
            Assert.Equal("-:-", slot.record!.text);
            Assert.All(slot.stars, s => Assert.False(s.GameObject.ActiveSelf));
        }
    }

    /// <summary>
    /// Twelve stars against prices of 0, 10 and 30 give the three cases in turn: a free world with
    /// no overlay, one that opens now because 12 reaches 10, and one that stays locked because 12
    /// is below 30.
    /// </summary>
    [Fact]
    public void WorldsOpenByStarsWithTheirOpeningOnce()
    {
        var prefs = MenuKit.Returning();
        prefs.SetInt(PrefKeys.TotalStars, 12);
        using var t = Levels(prefs);
        var lm = LevelsManager.instance;
        // Set after the screen has started, so the pages are loaded by hand below to pick up these
        // worlds.
        LevelsManager.worlds = [World("W0", 0, 1, 2), World("W1", 10, 3), World("W2", 30, 1)];
        var grid = lm.levelSlots!;
        var overlay = lm.panelStarsRequired!;
        var rate = MainMenuManager.instance!.rateUsPanel!;

        lm.LoadPage(0, grid, overlay);
        Assert.False(overlay.GameObject.ActiveSelf);
        Assert.False(Slots(grid)[0].blocked);

        lm.LoadPage(1, grid, overlay);
        Assert.True(overlay.GameObject.ActiveSelf);
        // The slots are already free while the opening clip still plays over them.
        Assert.False(Slots(grid)[0].blocked);
        // The opening is stored at once, as the world's name with a comma before it; later visits
        // depend on that entry.
        Assert.Equal(",W1", prefs.GetString(PrefKeys.UnlockedWorlds));
        Assert.Equal("12 / 10", overlay.stars!.text);
        // The rate prompt comes after the opening clip has ended, never over it.
        Assert.False(rate.ActiveSelf);
        // The two runs straddle the clip's end: the first stops 0.05 s short of it, the second
        // lands 0.05 s past it.
        float clip = overlay.GetComponent<Animation>()!.GetClip(PanelStarsRequired.UnlockClip)!.length;
        t.Host.RunSeconds(clip - 0.05f);
        Assert.False(rate.ActiveSelf);
        Assert.True(overlay.GameObject.ActiveSelf);
        t.Host.RunSeconds(0.1f);
        Assert.False(overlay.GameObject.ActiveSelf);
        Assert.False(rate.ActiveSelf);
        t.Host.RunSeconds(LevelsManager.RatePromptAfter);
        Assert.True(rate.ActiveSelf);

        // The prompt is put away first so that the second visit starts clean. The stored name now
        // keeps the overlay down, is not appended again and leaves no prompt waiting.
        rate.SetActive(false);
        lm.LoadPage(1, grid, overlay);
        Assert.False(overlay.GameObject.ActiveSelf);
        Assert.Equal(",W1", prefs.GetString(PrefKeys.UnlockedWorlds));
        Assert.False(lm.IsInvoking(nameof(LevelsManager.showRateUsPanel)));

        lm.LoadPage(2, grid, overlay);
        Assert.True(overlay.GameObject.ActiveSelf);
        Assert.True(Slots(grid)[0].blocked);
        Assert.Equal("12 / 30", overlay.stars!.text);
        Assert.Equal(",W1", prefs.GetString(PrefKeys.UnlockedWorlds));

        // A touch on a locked page reaches the overlay, not the slot under it.
        t.Click("LevelSelect/Grids/LevelSlots/Slot1");
        t.Host.RunFrames(2);
        Assert.Equal(MainMenuManager.MenuScene, t.Runtime.ActiveSceneName);
        // Calling the slot directly goes past the overlay, so this shows that a blocked slot
        // refuses by itself as well.
        Slots(grid)[0].LoadLevel();
        t.Host.RunFrames(2);
        Assert.Equal(MainMenuManager.MenuScene, t.Runtime.ActiveSceneName);
    }

    public static TheoryData<string> OverTheScreen => new() { "settings", "quit", "stats", "age", "main menu" };

    [Theory]
    [MemberData(nameof(OverTheScreen))]
    public void TheRatePromptWaitsUntilNothingIsOverTheLevelSelect(string what)
    {
        var prefs = MenuKit.Returning();
        prefs.SetInt(PrefKeys.TotalStars, 500);
        using var t = Levels(prefs);
        var lm = LevelsManager.instance;
        var menu = MainMenuManager.instance!;
        var rate = menu.rateUsPanel!;
        // With 500 stars the second world opens on this load, which is what sets the rate prompt
        // going.
        lm.LoadPage(1, lm.levelSlots, lm.panelStarsRequired!);
        var stats = GameObject.FindObjectOfType<StatsPanel>(includeInactive: true)!;
        var settings = GameObject.FindObjectOfType<SettingsScreen>()!;
        // Each case is opened by the screen's own method where it has one; the last arm serves
        // "main menu", which leaves the level select altogether.
        Action open = what switch
        {
            "settings" => settings.Show,
            "quit" => () => menu.quitConfirm!.Ask(),
            "stats" => stats.Open,
            "age" => () => menu.Politic!.SetActive(true),
            _ => () => menu.ShowMenu(Menu.Main),
        };
        Action close = what switch
        {
            "settings" => settings.Close,
            "quit" => menu.quitConfirm!.Stay,
            "stats" => stats.Close,
            "age" => () => menu.Politic!.SetActive(false),
            _ => () => menu.ShowMenu(Menu.Levels),
        };
        open();
        // However long the cover stays, the prompt must hold back; once it is gone, the prompt has
        // one RatePromptAfter delay and a small margin to appear.
        t.Host.RunSeconds(10f);
        Assert.False(rate.ActiveSelf);
        close();
        t.Host.RunSeconds(LevelsManager.RatePromptAfter + 0.05f);
        Assert.True(rate.ActiveSelf);
    }

    /// <summary>
    /// World index 1 asks even a player who has rated, index 3 only one who has not. The decoration
    /// belongs to index 4 alone among the rows here.
    /// </summary>
    public static TheoryData<int, bool, bool, bool> Openings => new()
    {
        // world index, "rated" present -> rate prompt, special decoration
        { 1, false, true, false },
        { 1, true, true, false },
        { 3, false, true, false },
        { 3, true, false, false },
        { 2, false, false, false },
        { 4, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void OpeningPromptsForRatingOnlyInWorldsOneAndThree(int world, bool rated, bool prompt, bool decoration)
    {
        var prefs = MenuKit.Returning();
        prefs.SetInt(PrefKeys.TotalStars, 500);
        if (rated) prefs.SetInt(PrefKeys.Rated, 1);
        using var t = Levels(prefs);
        var lm = LevelsManager.instance;
        var overlay = lm.panelStarsRequired!;
        lm.LoadPage(world, lm.levelSlots, overlay);
        // No frame has run since LoadPage, so the prompt can only be pending here, and the pending
        // call is what is checked.
        Assert.Equal(prompt, lm.IsInvoking(nameof(LevelsManager.showRateUsPanel)));
        Assert.All(overlay.especialDecoration, d => Assert.Equal(decoration, d.ActiveSelf));
        Assert.True(LevelsManager.IsWorldUnlocked(LevelsManager.worlds[world]));
    }

    /// <summary>
    /// Opened worlds are named from one and indexed from zero, so World2 is index 1. From the tenth
    /// level of world 0 the next is the first of world 1 if World2 is opened, else -1; the shown
    /// number goes from 10 to 11 and the saved page becomes 1 either way. After the last world
    /// there is no next level and the page reads 0.
    /// </summary>
    public static TheoryData<int, int, string, string, int, int, string, int> NextLevels => new()
    {
        // world, index in world, shown number, opened worlds -> next (world, index; -1: none), shown number after, saved page after
        { 0, 3, "4", "", 0, 4, "5", 0 },
        { 0, 9, "10", ",World2", 1, 0, "11", 1 },
        { 0, 9, "10", "", -1, -1, "11", 1 },
        { 1, 9, "20", ",World2,World3", 2, 0, "21", 2 },
        { 4, 9, "50", ",World2,World3,World4,World5", -1, -1, "51", 0 },
    };

    [Theory]
    [MemberData(nameof(NextLevels))]
    public void NextLevelComesFromTheWorldLists(int world, int index, string number, string opened, int nextWorld, int nextIndex, string numberAfter, int page)
    {
        var prefs = MenuKit.Returning();
        prefs.SetString(PrefKeys.UnlockedWorlds, opened);
        using var t = Levels(prefs);
        var lm = LevelsManager.instance;
        // These three fields put the manager where it would stand while that level is being
        // played.
        lm.currentWorldIndex = world;
        lm.currentLevelWorldIndex = index;
        lm.currentLevelNumber = number;
        // The worlds list their levels in play order, which is not the order of their IDs.
        int next = nextWorld < 0 ? -1 : LevelsManager.worlds[nextWorld].levels[nextIndex];
        // The call also advances the shown number and saves the page, so it is made once and
        // before the two checks that follow.
        Assert.Equal(next, lm.GetNextLevelId());
        Assert.Equal(numberAfter, lm.currentLevelNumber);
        Assert.Equal(page, prefs.GetInt(PrefKeys.CurrentPageIndex));
    }

    /// <summary>
    /// The number comes from the page and not from the level's ID: world 3 with seven levels shows
    /// 31 to 37 and hides its last three slots.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(2, 10)]
    [InlineData(3, 7)]
    public void SlotsAreNumberedFromThePageAndSpareOnesHide(int world, int levels)
    {
        var prefs = MenuKit.Returning();
        prefs.SetInt(PrefKeys.TotalStars, 500);
        using var t = Levels(prefs);
        var lm = LevelsManager.instance;
        LevelsManager.worlds[world].levels = Enumerable.Range(1, levels).ToList();
        lm.LoadPage(world, lm.levelSlotsNext, lm.panelStarsRequiredNext);
        var slots = Slots(lm.levelSlotsNext);
        Assert.Equal(10, slots.Count);
        for (int i = 0; i < slots.Count; i++)
        {
            Assert.Equal(i < levels, slots[i].GameObject.ActiveSelf);
            if (i < levels) Assert.Equal((world * 10 + i + 1).ToString(CultureInfo.InvariantCulture), slots[i].number!.text);
        }
        // Reusing the grid for a full page must bring back the slots that the shorter world hid.
        lm.LoadPage(0, lm.levelSlotsNext, lm.panelStarsRequiredNext);
        Assert.Equal(10, Slots(lm.levelSlotsNext).Count(s => s.GameObject.ActiveSelf));
    }

    [Fact]
    public void OnlyBuiltLevelsCanBePressedAndMissingPicturesShowTheStandIn()
    {
        using var t = Levels(MenuKit.Returning());
        var slots = Slots(LevelsManager.instance.levelSlots);
        foreach (var slot in slots)
        {
            // The expectation follows the scenes that exist, not a fixed list of IDs, so it adapts
            // as levels are added.
            bool built = SceneManager.SceneExists("level-" + slot.levelID.ToString(CultureInfo.InvariantCulture));
            Assert.Equal(built, slot.GetComponent<Button>()!.interactable);
            Assert.NotNull(slot.levelImg!.sprite);
            Assert.Equal(built, !ReferenceEquals(slot.noPicture, slot.levelImg.sprite));
        }
    }

    /// <summary>
    /// A record is the star count, a dash and the time. "2-12,34" gives two stars and the time
    /// 12.34, with a point even under a culture that writes a comma.
    /// </summary>
    public static TheoryData<string, string, string, int> Records => new()
    {
        { "en-US", "3-9.87", "9.87", 3 },
        // The slot shows the time as the level's panel does, whatever mark the record was written with.
        { "de-DE", "2-12,34", "12.34", 2 },
        { "de-DE", "1-8.5", "8.5", 1 },
        { "en-US", "2-63.16", "63.16", 2 },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void RecordsShowTheirStarsAndTheirTimeAsThePanelDoes(string culture, string stored, string shown, int stars)
    {
        // Entered before the host starts and left after it is disposed, since using declarations
        // unwind in reverse; the whole screen therefore lives under this culture.
        using var scope = new Spinfire.Tests.Prefs.CultureScope(culture);
        var prefs = MenuKit.Returning();
        prefs.SetString(PrefKeys.Level("1"), stored);
        using var t = Levels(prefs);
        var slot = Slots(LevelsManager.instance.levelSlots)[0];
        Assert.Equal(shown, slot.record!.text);
        Assert.Equal(stars, slot.stars.Count(s => s.GameObject.ActiveSelf));
        Assert.Equal(new Color(1, 1, 1, 1), slot.border!.color);
        Assert.Equal(0.85f, slot.backStars!.color.a);
    }

    /// <summary>
    /// The limit is exclusive: 75 pixels leave the page alone and 76 turn it. A negative distance
    /// drags to the right, which has no page to go to from the first one.
    /// </summary>
    public static TheoryData<float, bool, int> Swipes => new()
    {
        // pixels to the left, menu tutorial done -> page
        { 75f, true, 0 },
        { 76f, true, 1 },
        { 400f, true, 1 },
        { 76f, false, 0 },
        { -76f, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void ASwipeOfMoreThan75PixelsTurnsOnePage(float left, bool tutorialDone, int page)
    {
        var prefs = MenuKit.Returning();
        if (!tutorialDone) prefs = new MemoryPreferenceStore();
        // Marks the age question as answered, which matters for the empty store: unanswered, its
        // panel would lie over the screen.
        prefs.SetInt(PrefKeys.Policity, 1);
        using var t = Levels(prefs);
        var h = t.Host;
        const float x = 640, y = 690;
        h.Press(x, y);
        h.RunFrames(1);
        // The drag goes in four equal moves, a frame each: for 76 pixels the pointer passes 621,
        // 602, 583 and 564.
        for (int step = 1; step <= 4; step++)
        {
            t.Runtime.PostInput(new InputEvent(InputEventType.PointerMove, x - left * step / 4, y));
            h.RunFrames(1);
        }
        h.RunFrames(3);
        h.Release(x - left, y);
        h.RunFrames(1);
        Assert.Equal(page, LevelsManager.instance.currentWorldIndex);
    }

    [Fact]
    public void ArrowsTurnPagesEvenBeforeTheTutorialAndComeBackAfterTheSlide()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.Policity, 1);
        using var t = Levels(prefs);
        // The screen's own rule: without the menu lesson's overlay, which covers the arrows while it runs.
        MainMenuManager.instance!.tutorial!.SetActive(false);
        var lm = LevelsManager.instance;
        t.Click("LevelSelect/Next");
        Assert.Equal(1, lm.currentWorldIndex);
        // The page index changes with the click, but the arrow stays hidden until the slide is
        // done, which the 0.6 s below cover.
        Assert.False(lm.buttonNextPage!.ActiveSelf);
        // The first grid shows the page left behind, the second the page entered.
        Assert.Equal(1, Slots(lm.levelSlots)[0].displayLevel);
        Assert.Equal(11, Slots(lm.levelSlotsNext)[0].displayLevel);
        t.Host.RunSeconds(0.6f);
        Assert.True(lm.buttonNextPage.ActiveSelf);
        Assert.True(lm.buttonPreviousPage!.ActiveSelf);
        Assert.Equal(lm.currentPointColor, lm.Points!.Transform.GetChild(1).GameObject.GetComponent<Image>()!.color);
        Assert.Equal(lm.pointColor, lm.Points.Transform.GetChild(0).GameObject.GetComponent<Image>()!.color);
        t.Press(Key.Escape);
        Assert.True(MenuKit.Shown(MainMenuManager.instance!.mainMenu));
    }

    [Fact]
    public void AFreeSlotStartsItsLevelAndRemembersThePage()
    {
        var prefs = MenuKit.Returning();
        prefs.SetInt(PrefKeys.TotalStars, 500);
        // The fourth world is listed as opened already, so no overlay lies over the slots to take
        // the click.
        prefs.SetString(PrefKeys.UnlockedWorlds, ",World2,World3,World4");
        prefs.SetInt(PrefKeys.CurrentPageIndex, 3);
        using var t = Levels(prefs);
        // Slot, number and ID all differ here: the third slot is index 2, holds level ID 1 and
        // shows 3 * 10 + 2 + 1 = 33.
        LevelsManager.worlds[3].levels = [2, 3, 1];
        var lm = LevelsManager.instance;
        lm.LoadPage(3, lm.levelSlots, lm.panelStarsRequired);
        t.Host.RunFrames(1);
        t.Click("LevelSelect/Grids/LevelSlots/Slot3");
        t.Host.RunFrames(2);
        Assert.Equal("level-1", t.Runtime.ActiveSceneName);
        Assert.Equal(3, prefs.GetInt(PrefKeys.CurrentPageIndex));
        Assert.Equal("33", LevelsManager.instance.currentLevelNumber);
        Assert.Equal(2, LevelsManager.instance.currentLevelWorldIndex);
        Assert.Equal("LVL 33", CanvasController.instance!.start_Level!.text);
    }
}
