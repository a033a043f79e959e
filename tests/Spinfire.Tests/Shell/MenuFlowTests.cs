/*
 * Follows the player from the launch scene through the menu's screens and prompts, checking the
 * stored preferences, the visible panels and the calls that reach the advert and platform
 * services. Each test starts a scene over an in-memory store, so stored answers have to be in
 * place before the start, and one store can be carried through several launches. The screen asked
 * for through LoadMenu outlives the scene load, whereas ShowMenu switches within the current
 * scene. MainMenuManager.instance is read again after a scene change because the menu is entered
 * anew.
 */
using Xunit;

namespace Spinfire.Tests.Shell;

using Animation = Spinfire.Engine.Animation.Animation;

/// <summary>Launch, the menu's screens, the age question and the rate prompt, on the shipped scenes.</summary>
public class MenuFlowTests
{
    /// <summary>
    /// Null means the key is missing. A missing counter becomes 0 and an existing one goes up by
    /// one, so 6 gives 7; missing sound becomes 1, while a stored 0 stays off.
    /// </summary>
    public static TheoryData<int?, int?, int, int> Launches => new()
    {
        // counter before, sound before -> counter after, sound after
        { null, null, 0, 1 },
        { 0, 0, 1, 0 },
        { 6, 1, 7, 1 },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void LaunchCountsAndSwitchesSoundOnOnlyWhenUnset(int? counter, int? sound, int counterAfter, int soundAfter)
    {
        var prefs = new MemoryPreferenceStore();
        if (counter is { } c) prefs.SetInt(PrefKeys.InitiationCounter, c);
        if (sound is { } s) prefs.SetInt(PrefKeys.Sound, s);
        using var t = MenuKit.Start(prefs, "loading");
        // The fallback of -1 tells a key that was never written from a stored 0.
        Assert.Equal(counterAfter, prefs.GetInt(PrefKeys.InitiationCounter, -1));
        Assert.Equal(soundAfter, prefs.GetInt(PrefKeys.Sound, -1));
        Assert.Contains("games service: local player signed in", t.Host.LogLines);
    }

    [Fact]
    public void TwoLaunchesCountZeroThenOne()
    {
        var prefs = new MemoryPreferenceStore();
        // The empty body is enough: starting the loading scene does the counting, and disposing
        // the host ends that launch while the store lives on.
        using (MenuKit.Start(prefs, "loading")) { }
        Assert.Equal(0, prefs.GetInt(PrefKeys.InitiationCounter, -1));
        // Sound is switched off between the launches to show that the second one respects the
        // choice.
        prefs.SetInt(PrefKeys.Sound, 0);
        using (MenuKit.Start(prefs, "loading")) { }
        Assert.Equal(1, prefs.GetInt(PrefKeys.InitiationCounter, -1));
        Assert.Equal(0, prefs.GetInt(PrefKeys.Sound, -1));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(InputEventType.KeyDown)]
    [InlineData(InputEventType.PointerDown)]
    public void TheSplashLastsWhileTheMenuIsReadAndAKeyOrClickSkipsWhatIsLeft(InputEventType? press)
    {
        using var t = MenuKit.Start(new MemoryPreferenceStore(), "loading");
        var splash = MenuKit.Find("Splash");
        // The logo clip's length in frames, at 60 a second.
        int logoFrames = (int)(splash.GetComponent<Animation>()!.clip!.length * 60f);
        int pieces = splash.GetComponent<cargaController>()!.warmUp.Count;
        // Posted before the first counted frame, so a skip can take two frames at most. One event
        // serves both kinds of press, carrying a position as well as a key.
        if (press is { } p) t.Runtime.PostInput(new InputEvent(p, 640, 360, Key.Space));
        int frames = 0;
        // The bound of twice the logo turns a splash that never ends into a failed check instead
        // of an endless loop.
        while (t.Runtime.ActiveSceneName == "loading" && frames < 2 * logoFrames) { t.Host.RunFrames(1); frames++; }
        Assert.Equal(MainMenuManager.MenuScene, t.Runtime.ActiveSceneName);
        // Skipped: the frame after the press is the menu's. Else a frame for each piece read, long before the logo lands.
        Assert.InRange(frames, 1, press != null ? 2 : Math.Min(pieces + 4, logoFrames / 2));
        Assert.True(MenuKit.Shown(MainMenuManager.instance!.mainMenu));
    }

    /// <summary>
    /// 0, 1 and 2 are the main menu, the skins and the level select. 3 and -1 are cast to Menu all
    /// the same and must leave all three hidden.
    /// </summary>
    public static TheoryData<int, bool, bool, bool> Screens => new()
    {
        { 0, true, false, false },
        { 1, false, true, false },
        { 2, false, false, true },
        { 3, false, false, false },
        { -1, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void ShowMenuShowsOneScreenOrNone(int menu, bool main, bool skins, bool levels)
    {
        using var t = MenuKit.Start(MenuKit.Returning(), MainMenuManager.MenuScene);
        var m = MainMenuManager.instance!;
        m.ShowMenu((Menu)menu);
        Assert.Equal((main, skins, levels), (MenuKit.Shown(m.mainMenu), MenuKit.Shown(m.skinsMenu), MenuKit.Shown(m.levelsMenu)));
    }

    [Fact]
    public void FromALevelHomeOpensTheMainMenuAndTheListOpensTheLevelSelect()
    {
        using var t = MenuKit.Start(MenuKit.Returning(), "level-1");
        // Leaving by the level list must open the level select directly, with the main menu
        // hidden.
        CanvasController.instance!.Levels();
        t.Host.RunFrames(2);
        Assert.True(MenuKit.Shown(MainMenuManager.instance!.levelsMenu));
        Assert.False(MenuKit.Shown(MainMenuManager.instance.mainMenu));

        t.Click("LevelSelect/Grids/LevelSlots/Slot1");
        t.Host.RunFrames(2);
        Assert.Equal("level-1", t.Runtime.ActiveSceneName);
        CanvasController.instance!.Home();
        t.Host.RunFrames(2);
        Assert.True(MenuKit.Shown(MainMenuManager.instance!.mainMenu));

        // The screen asked for lasts until the next LoadMenu, not just one entry.
        MainMenuManager.LoadMenu(Menu.Main);
        t.Host.RunFrames(2);
        Assert.True(MenuKit.Shown(MainMenuManager.instance!.mainMenu));
        Assert.False(MenuKit.Shown(MainMenuManager.instance.levelsMenu));
    }

    [Theory]
    [InlineData("Politic/Box/Over13", false)]
    [InlineData("Politic/Box/Under13", true)]
    public void TheAgeAnswerIsPassedOnStoredAndNotAskedAgain(string button, bool underAge)
    {
        var prefs = new MemoryPreferenceStore();
        var ads = new RecordingAds();
        using var t = MenuKit.Start(prefs, MainMenuManager.MenuScene, ads);
        var politic = MainMenuManager.instance!.Politic!;
        Assert.True(politic.ActiveSelf);
        t.Click(button);
        // Comparing the whole list checks the number of calls too: one answer is passed on, true
        // for the under-age button.
        Assert.Equal(new[] { underAge }, ads.UnderAge);
        Assert.Equal(1, prefs.GetInt(PrefKeys.Policity, -1));
        Assert.False(politic.ActiveSelf);

        // A second entry asks the service to start again (it ignores that) and asks no question.
        // (The advert coordinator also asks once, when it first registers.)
        int before = ads.Initialized;
        MainMenuManager.LoadMenu(Menu.Main);
        t.Host.RunFrames(2);
        Assert.False(MainMenuManager.instance!.Politic!.ActiveSelf);
        // Counted as a difference, because the service has already been asked to start before the
        // second entry.
        Assert.Equal(before + 1, ads.Initialized);
        Assert.DoesNotContain(t.Host.LogLines, l => l.StartsWith("[Error]", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRateButtonOpensTheStoreOnceThenCloses()
    {
        var prefs = MenuKit.Returning();
        using var t = MenuKit.Start(prefs, MainMenuManager.MenuScene);
        var platform = (NullPlatformServices)t.Runtime.Platform;
        var panel = MainMenuManager.instance!.rateUsPanel!;
        var rate = panel.GetComponent<RateUs>()!;
        // The sound source is stopped before each later press, so finding it playing afterwards
        // shows that this press made the click.
        var click = SoundManager.i!.uiAudioSource!;

        panel.SetActive(true);
        t.Host.RunFrames(1);
        t.Click("RateUs/Box/Rate");
        Assert.Equal(new[] { StoreLink.Url }, platform.OpenedUrls);
        Assert.Equal(1, prefs.GetInt(PrefKeys.Rated, -1));
        Assert.Equal(RateUs.ThanksText, rate.panelText!.text);
        Assert.Equal("CONTINUE", rate.buttonText!.text);
        Assert.True(panel.ActiveSelf);
        Assert.True(click.isPlaying);

        click.Stop();
        // The same button now only closes the panel; the single address found at the end of the
        // test proves that this press opened nothing.
        t.Click("RateUs/Box/Rate");
        Assert.False(panel.ActiveSelf);
        Assert.True(click.isPlaying);

        // Already rated: the first press of a fresh prompt closes it without opening anything.
        click.Stop();
        // Showing the panel again makes a fresh prompt, but the rating stored by the first press
        // still holds.
        panel.SetActive(true);
        t.Host.RunFrames(1);
        t.Click("RateUs/Box/Rate");
        Assert.False(panel.ActiveSelf);
        Assert.Single(platform.OpenedUrls);
        Assert.True(click.isPlaying);
        Assert.True(t.Host.LogLines.Contains("open address: " + StoreLink.Url), string.Join("\n", t.Host.LogLines));
    }

    [Fact]
    public void TheVersionLabelShowsTheApplicationVersionUnchanged()
    {
        using var t = MenuKit.Start(MenuKit.Returning(), MainMenuManager.MenuScene);
        Assert.Equal(Application.version, MainMenuManager.instance!.version!.text);
    }

    [Fact]
    public void TheSkinsButtonOpensTheShopAndItsBackControlReturns()
    {
        using var t = MenuKit.Start(MenuKit.Returning(), MainMenuManager.MenuScene);
        var m = MainMenuManager.instance!;
        t.Click("MainMenu/Skins");
        Assert.True(MenuKit.Shown(m.skinsMenu));
        // Escape acts as the shop's back control and must show the main menu as well as hide the
        // shop.
        t.Press(Key.Escape);
        Assert.True(MenuKit.Shown(m.mainMenu));
        Assert.False(MenuKit.Shown(m.skinsMenu));
    }
}
