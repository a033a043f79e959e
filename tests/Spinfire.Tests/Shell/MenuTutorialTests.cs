/*
 * Runs the menu's first-launch lesson on a headless host and checks its stage number, the screen
 * under it, the shop page and the stored done mark. Each test builds a fresh in-memory store
 * without that mark, starts the menu scene through MenuKit, and moves the lesson on by calling
 * NextAction or by clicks, drags and keys. The lesson component and the managers belong to the
 * loaded scene, so a test that changes scene has to look them up again. Theories take their rows
 * from the static tables beside them, and AssertStage is the shared check of where the lesson
 * stands.
 */
using Xunit;

namespace Spinfire.Tests.Shell;

/// <summary>The first launch's lesson over the menu: stages, the swipe, the done mark, and following it by mouse and keys.</summary>
public class MenuTutorialTests
{
    /// <summary>
    /// Leaves PrefKeys.TutorialMenu unset, which is what brings the lesson up. Passing false leaves
    /// PrefKeys.Policity out as well, so the age question stands over the lesson.
    /// </summary>
    private static MemoryPreferenceStore NewPlayer(bool ageAnswered = true)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.Sound, 1);
        if (ageAnswered) prefs.SetInt(PrefKeys.Policity, 1);
        return prefs;
    }

    /// <summary>
    /// Searches the active scene on every call. MenuKit.Find does not filter by activity, so a
    /// finished, hidden lesson is still found.
    /// </summary>
    private static tutorialMenu Lesson() => MenuKit.Find("TutorialMenu").GetComponent<tutorialMenu>()!;

    /// <summary>
    /// The shop is tested before the level select and Main is the fallback, so a result of Main
    /// means that neither of the other two canvases is enabled.
    /// </summary>
    private static Menu ScreenShown()
    {
        var m = MainMenuManager.instance!;
        return MenuKit.Shown(m.skinsMenu) ? Menu.Skins : MenuKit.Shown(m.levelsMenu) ? Menu.Levels : Menu.Main;
    }

    /// <summary>A press, a drag sideways in four moves, a rest, and the release.</summary>
    private static void Drag(TestHost t, float x, float y, float dx)
    {
        var h = t.Host;
        h.Press(x, y);
        h.RunFrames(1);
        for (int step = 1; step <= 4; step++)
        {
            // Each move covers a quarter of the distance from the start: dx = -200 gives x - 50, x
            // - 100, x - 150 and x - 200, one frame apart. The last move already ends at x + dx,
            // so the release adds no distance of its own.
            t.Runtime.PostInput(new InputEvent(InputEventType.PointerMove, x + dx * step / 4, y));
            h.RunFrames(1);
        }
        h.RunFrames(3);
        h.Release(x + dx, y);
        h.RunFrames(1);
    }

    /// <summary>
    /// The animator's bools add up rather than replace each other: at stage 3 the bools "1", "2"
    /// and "3" are true and the later ones false. The check runs through LastStage, so a bool set
    /// too early fails as well as one set too late.
    /// </summary>
    private static void AssertStage(tutorialMenu lesson, int stage)
    {
        Assert.Equal(stage, lesson.action);
        for (int b = 1; b <= tutorialMenu.LastStage; b++)
            Assert.True(lesson.animator!.GetBool(b.ToString(System.Globalization.CultureInfo.InvariantCulture)) == (b <= stage), $"bool \"{b}\" at stage {stage}");
    }

    /// <summary>
    /// The shop page stays at 1 from stage 3 on, because the step from 2 to 3 turns it and the
    /// later steps change just the screen.
    /// </summary>
    public static TheoryData<int, Menu, int, string> Stages => new()
    {
        // stage -> screen shown, shop page, overlay animation state
        { 1, Menu.Main, 0, "shop" },
        { 2, Menu.Skins, 0, "swipe" },
        { 3, Menu.Skins, 1, "back" },
        { 4, Menu.Main, 1, "play" },
        { 5, Menu.Levels, 1, "level" },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void EachStageSetsItsBoolAndDoesItsMenuAction(int stage, Menu screen, int shopPage, string state)
    {
        using var t = MenuKit.Start(NewPlayer(), MainMenuManager.MenuScene);
        var lesson = Lesson();
        Assert.True(lesson.GameObject.ActiveInHierarchy);
        // The lesson opens at stage 1, so stage - 1 calls reach the wanted one, and the stage 1
        // row makes no call at all.
        for (int s = 1; s < stage; s++) lesson.NextAction();
        t.Host.RunFrames(1);
        AssertStage(lesson, stage);
        Assert.Equal(screen, ScreenShown());
        Assert.Equal(shopPage, SelectSkinManager.instance!.currentSkinPageIndex);
        Assert.Equal(state, lesson.animator!.currentStateName);
        // Hints counts from zero: stage 1 shows Hints[0] and stage 5 shows Hints[4].
        Assert.Equal(Strings.Text(tutorialMenu.Hints[stage - 1]), lesson.hintText!.text);
        // The done mark must still be absent at all five stages; it is written by the step to six.
        Assert.False(PrefKeys.TutorialMenu.Exists());
    }

    [Fact]
    public void ClickingTheLitControlAdvancesExactlyOneStageAndStageSixStartsLevelOne()
    {
        var prefs = NewPlayer();
        using var t = MenuKit.Start(prefs, MainMenuManager.MenuScene);
        var lesson = Lesson();
        // Where a player clicks: the middle of the real control the hint points at.
        string[] controls = { "MainMenu/Skins", "SkinShop/Next", "SkinShop/Back", "MainMenu/Play" };
        // Index 0 is the control for stage 1, so after the click on controls[i] the lesson stands
        // at i + 2.
        for (int i = 0; i < controls.Length; i++)
        {
            // The point is measured once, before the first click changes the screen, so both
            // clicks land on the same pixels.
            var at = MenuKit.Centre(MenuKit.Find(controls[i]));
            // A double click, both clicks in one frame as after a stall: the second lands on the new stage's shade.
            t.Host.Press(at.X, at.Y);
            t.Host.Release(at.X, at.Y);
            t.Host.Press(at.X, at.Y);
            t.Host.Release(at.X, at.Y);
            t.Host.RunFrames(1);
            AssertStage(lesson, i + 2);
            // Checking again after 40 frames catches a second click that was held back and
            // advanced the lesson late.
            t.Host.RunFrames(40);
            AssertStage(lesson, i + 2);
        }
        Assert.Equal(1, SelectSkinManager.instance!.currentSkinPageIndex);
        t.Click("LevelSelect/Grids/LevelSlots/Slot1");
        Assert.Equal(6, lesson.action);
        // HasKey proves the mark was written; the value alone could not tell a stored number from
        // a fallback.
        Assert.True(prefs.HasKey(PrefKeys.TutorialMenu));
        Assert.Equal(1, prefs.GetInt(PrefKeys.TutorialMenu));
        Assert.False(lesson.GameObject.ActiveSelf);
        // The level does not have to be active in the frame of the click, so two more frames run
        // before the scene name is read.
        t.Host.RunFrames(2);
        Assert.Equal("level-1", t.Runtime.ActiveSceneName);

        // The next menu entry: no overlay, and both screens page by swipe.
        MainMenuManager.LoadMenu(Menu.Levels);
        t.Host.RunFrames(3);
        Assert.False(MenuKit.Find("TutorialMenu").ActiveSelf);
        Drag(t, 640, 690, -200);
        Assert.Equal(1, LevelsManager.instance.currentWorldIndex);
        MainMenuManager.instance!.ShowMenu(Menu.Skins);
        Drag(t, 900, 400, -200);
        Assert.Equal(1, SelectSkinManager.instance!.currentSkinPageIndex);
    }

    /// <summary>
    /// Each row must leave the lesson, the screen, the pages, the skin and the sound setting as
    /// they were. A new row takes a scene path, or "key:" and a Key name.
    /// </summary>
    public static TheoryData<int, string> OtherControls => new()
    {
        // stage, a control the hint does not point at
        { 1, "MainMenu/Play" },
        { 1, "MainMenu/SoundToggle" },
        { 1, "MainMenu/Quit" },
        { 1, "MainMenu/StatsButton" },
        { 1, "MainMenu/Settings" },
        { 2, "SkinShop/Back" },
        { 2, "SkinShop/Pages/Slots/Slot3" },
        { 3, "SkinShop/Previous" },
        { 4, "MainMenu/Skins" },
        { 5, "LevelSelect/Next" },
        { 5, "LevelSelect/Back" },
        { 5, "LevelSelect/Grids/LevelSlots/Slot2" },
        // Keys: Escape leaves no screen the lesson is waiting on.
        { 2, "key:Escape" },
        { 5, "key:Escape" },
    };

    [Theory]
    [MemberData(nameof(OtherControls))]
    public void ControlsTheHintDoesNotPointAtAreShadedOff(int stage, string control)
    {
        var prefs = NewPlayer();
        using var t = MenuKit.Start(prefs, MainMenuManager.MenuScene);
        var lesson = Lesson();
        for (int s = 1; s < stage; s++) lesson.NextAction();
        t.Host.RunFrames(40);
        // The state is recorded after the lesson has reached the stage and run for 40 frames, so a
        // difference below can come from the press and not from the stage change.
        var screen = ScreenShown();
        int shopPage = SelectSkinManager.instance!.currentSkinPageIndex, world = LevelsManager.instance.currentWorldIndex;
        string skin = SelectSkinManager.getSelectedSkin().skinData.productId;
        // Cutting four characters removes "key:", so "key:Escape" is parsed as Key.Escape.
        // Anything else is a scene path and is clicked at its centre.
        if (control.StartsWith("key:", StringComparison.Ordinal)) t.Press(Enum.Parse<Key>(control[4..]));
        else t.Click(control);
        t.Host.RunFrames(2);
        Assert.Equal(stage, lesson.action);
        Assert.Equal(screen, ScreenShown());
        Assert.Equal((shopPage, world), (SelectSkinManager.instance!.currentSkinPageIndex, LevelsManager.instance.currentWorldIndex));
        Assert.Equal(skin, SelectSkinManager.getSelectedSkin().skinData.productId);
        // Guards the SoundToggle row: the store began with 1, and a click that got through the
        // shade would have switched it.
        Assert.Equal(1, prefs.GetInt(PrefKeys.Sound));
        Assert.Equal(MainMenuManager.MenuScene, t.Runtime.ActiveSceneName);
        Assert.False(MenuKit.Find("Stats").ActiveSelf, "the stats panel opened under the lesson");
        Assert.False(SettingsScreen.IsOpen, "the settings opened under the lesson");
    }

    /// <summary>
    /// The rows at -75 and -76 pin the limit: exactly 75 pixels is too little and 76 is enough.
    /// Stages 3 and 5 expect page 1 because NextAction turned the page on the way there, not
    /// because the swipe did.
    /// </summary>
    public static TheoryData<int, float, int, int> Swipes => new()
    {
        // stage, pixels moved sideways (left is negative) -> stage after, shop page after
        { 2, -76f, 3, 1 },
        { 2, -400f, 3, 1 },
        { 2, -75f, 2, 0 },
        { 2, 200f, 2, 0 },
        { 1, -200f, 1, 0 },
        { 3, -200f, 3, 1 },
        { 5, -200f, 5, 1 },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void OnlyALeftSwipeOfMoreThan75PixelsAtStageTwoTurnsThePage(int stage, float dx, int after, int page)
    {
        using var t = MenuKit.Start(NewPlayer(), MainMenuManager.MenuScene);
        var lesson = Lesson();
        for (int s = 1; s < stage; s++) lesson.NextAction();
        t.Host.RunFrames(40);
        // Across the shaded middle of the picture, away from any lit control.
        Drag(t, 1000, 660, dx);
        t.Host.RunFrames(40);
        AssertStage(lesson, after);
        Assert.Equal(page, SelectSkinManager.instance!.currentSkinPageIndex);
        // At stage 5 the level select lies under the overlay and would page by swipe itself, so
        // its world must still be 0.
        Assert.Equal(0, LevelsManager.instance.currentWorldIndex);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void LeavingTheMenuBeforeTheEndLeavesTheMarkAbsentAndTheLessonStartsAgain(int stage)
    {
        var prefs = NewPlayer();
        using var t = MenuKit.Start(prefs, MainMenuManager.MenuScene);
        // Lesson() is looked up on each turn; for stage 1 the loop is empty and the menu is left
        // untouched.
        for (int s = 1; s < stage; s++) Lesson().NextAction();
        SceneManager.LoadScene("level-1");
        t.Host.RunFrames(3);
        Assert.False(prefs.HasKey(PrefKeys.TutorialMenu));
        // Back by a way that asks for the level select: the lesson still begins on the main menu.
        MainMenuManager.LoadMenu(Menu.Levels);
        t.Host.RunFrames(3);
        // Fetched anew because the menu scene has been loaded a second time and has its own lesson
        // object.
        var lesson = Lesson();
        Assert.True(lesson.GameObject.ActiveInHierarchy);
        AssertStage(lesson, 1);
        Assert.Equal(Menu.Main, ScreenShown());
    }

    /// <summary>
    /// Each walk has six keys for five steps, since the first one just brings the focus to the lit
    /// control. The third key is the one that turns the shop's page.
    /// </summary>
    public static TheoryData<string, Key[]> KeyWalks => new()
    {
        // Return finds the lit control and presses it; Right turns the shop's page.
        { "keyboard", new[] { Key.Return, Key.Return, Key.Right, Key.Return, Key.Return, Key.Return } },
        // Space and Escape, and the gamepad's A and B (the d-pad's right is Right).
        { "space", new[] { Key.Space, Key.Space, Key.Right, Key.Escape, Key.Space, Key.Space } },
        { "gamepad", new[] { Key.PadA, Key.PadA, Key.Right, Key.PadB, Key.PadA, Key.PadA } },
        { "tab", new[] { Key.Tab, Key.Space, Key.Return, Key.Space, Key.Return, Key.Space } },
    };

    [Theory]
    [MemberData(nameof(KeyWalks))]
    public void TheLessonCanBeFollowedWithKeysAlone(string how, Key[] keys)
    {
        var prefs = NewPlayer();
        using var t = MenuKit.Start(prefs, MainMenuManager.MenuScene);
        var lesson = Lesson();
        // The first entry is 1 because the focusing key does not advance the lesson; the next five
        // keys take it from 1 to 6.
        int[] stageAfter = { 1, 2, 3, 4, 5, 6 };
        for (int i = 0; i < keys.Length; i++)
        {
            t.Press(keys[i]);
            t.Host.RunFrames(2);
            Assert.True(stageAfter[i] == lesson.action, $"{how}: after key {i + 1} ({keys[i]}) the lesson is at stage {lesson.action}, not {stageAfter[i]}");
            if (i == 2) Assert.Equal(1, SelectSkinManager.instance!.currentSkinPageIndex);
        }
        Assert.True(prefs.HasKey(PrefKeys.TutorialMenu));
        Assert.Equal("level-1", t.Runtime.ActiveSceneName);
    }

    [Fact]
    public void TheAgeQuestionTakesTheKeysFirst()
    {
        // With the question unanswered, the four presses below must answer it and yet leave the
        // lesson at stage 1.
        var prefs = NewPlayer(ageAnswered: false);
        using var t = MenuKit.Start(prefs, MainMenuManager.MenuScene);
        var lesson = Lesson();
        // Under the question the lesson neither takes Space nor the focus.
        t.Press(Key.Space);
        t.Press(Key.Space);
        t.Press(Key.Return);
        t.Press(Key.Return);
        Assert.True(prefs.HasKey(PrefKeys.Policity));
        Assert.Equal(1, lesson.action);
        t.Host.RunFrames(2);
        // One Return is enough here, while the walks above spend their first key on finding the
        // control, so the focus has to be on the lit control once the question is gone.
        t.Press(Key.Return);
        Assert.Equal(2, lesson.action);
        Assert.Equal(Menu.Skins, ScreenShown());
    }

    [Fact]
    public void AStageAboveSixDoesNothingAndABlockedFirstLevelStillEndsTheLesson()
    {
        var prefs = NewPlayer();
        using var t = MenuKit.Start(prefs, MainMenuManager.MenuScene);
        var lesson = Lesson();
        for (int s = 1; s < 5; s++) lesson.NextAction();
        // Must be set before the step to six, which starts the first level when its slot is open.
        // Four calls have brought the lesson to stage 5 by now.
        lesson.GridLevels!.Transform.GetChild(0).GameObject.GetComponent<LevelSlot>()!.blocked = true;
        lesson.NextAction();
        t.Host.RunFrames(2);
        Assert.Equal(MainMenuManager.MenuScene, t.Runtime.ActiveSceneName);
        Assert.True(prefs.HasKey(PrefKeys.TutorialMenu));
        Assert.False(lesson.GameObject.ActiveSelf);
        lesson.NextAction();
        t.Host.RunFrames(2);
        // The counter itself goes on from 6 to 7; what must not happen is another menu action or
        // scene load.
        Assert.Equal(7, lesson.action);
        Assert.Equal(Menu.Levels, ScreenShown());
        Assert.Equal(MainMenuManager.MenuScene, t.Runtime.ActiveSceneName);
    }
}
