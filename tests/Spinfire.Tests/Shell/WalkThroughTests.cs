using Xunit;

namespace Spinfire.Tests.Shell;

/// <summary>A new player's way from launch through the menu into a level, on and back, all by input.</summary>
public class WalkThroughTests
{
    [Fact]
    public void LaunchMenuLevelSelectLevelOneWinNextHomeMainMenu()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = MenuKit.Start(prefs, "loading");
        var h = t.Host;
        Assert.True(h.RunUntil(() => t.Runtime.ActiveSceneName == MainMenuManager.MenuScene, 200), "the splash never handed over");
        h.RunFrames(2);

        t.Click("Politic/Box/Over13");
        // The menu lesson: each click lands on the control it lights.
        t.Click("MainMenu/Skins");
        t.Click("SkinShop/Next");
        t.Click("SkinShop/Back");
        t.Click("MainMenu/Play");
        Assert.True(MenuKit.Shown(MainMenuManager.instance!.levelsMenu));
        t.Click("LevelSelect/Grids/LevelSlots/Slot1");
        Assert.True(PrefKeys.TutorialMenu.Exists());

        // The level checker's winning run, its frames counted from the level's first (the load lands on the next).
        var script = InputScript.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Game", "Scripts", "level-1.input")), "level-1");
        h.RunScript(script, script[^1].Frame);
        Assert.Equal("level-1", t.Runtime.ActiveSceneName);
        Assert.Equal("LVL 1", CanvasController.instance!.start_Level!.text);
        Assert.True(h.RunUntil(() => GameStatus.BallState() != "alive", 300), "the ball never arrived");
        Assert.Equal("won", GameStatus.BallState());
        Assert.True(h.RunUntil(() => CanvasController.instance!.panelFinish!.ActiveSelf, 120));
        h.RunSeconds(1f);
        Assert.Equal(1, prefs.GetInt(PrefKeys.PanelFinal, -1) + 1);

        t.Click("LevelUI/PanelFinish/Box/Next");
        string second = Spinfire.Tests.Game.LevelRunTests.WorldLevel(0, 1);
        Assert.True(h.RunUntil(() => t.Runtime.ActiveSceneName == second, 120), "the doors never led on");
        h.RunFrames(2);
        Assert.Equal("LVL 2", CanvasController.instance!.start_Level!.text);

        t.Click("LevelUI/PauseButton");
        h.RunSeconds(0.5f);
        t.Click("LevelUI/PanelPause/Box/Home");
        h.RunFrames(2);
        Assert.Equal(MainMenuManager.MenuScene, t.Runtime.ActiveSceneName);
        var menu = MainMenuManager.instance!;
        Assert.True(MenuKit.Shown(menu.mainMenu));
        Assert.False(menu.Politic!.ActiveSelf);
    }

    // How: the menu's find-and-press, the level's push, pause and restart.
    public static TheoryData<string, Key, Key, Key, Key> Controls => new()
    {
        { "keys", Key.Return, Key.Space, Key.Escape, Key.R },
        { "pad", Key.PadA, Key.PadA, Key.PadStart, Key.PadY },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void TheKeysOrThePadAloneReachALevelAndPlayIt(string how, Key press, Key push, Key pause, Key restart)
    {
        using var t = MenuKit.Start(MenuKit.Returning(), MainMenuManager.MenuScene);
        // With nothing focused the first press finds PLAY, the next presses it; the level select starts on its first slot.
        t.Press(press);
        Assert.Equal("Play", t.Runtime.UI.FocusedButton?.GameObject.Name);
        t.Press(press);
        Assert.True(MenuKit.Shown(MainMenuManager.instance!.levelsMenu));
        t.Host.RunFrames(1);
        Assert.Equal("Slot1", t.Runtime.UI.FocusedButton?.GameObject.Name);
        t.Press(Key.Right);
        Assert.Equal("Slot2", t.Runtime.UI.FocusedButton?.GameObject.Name);
        t.Press(Key.Left);
        t.Press(press);
        t.Host.RunFrames(2);
        Assert.Equal("level-1", t.Runtime.ActiveSceneName);

        // In the level the push launches, then pushes, and never takes the focus for a button.
        t.Press(push);
        Assert.Equal("alive", GameStatus.BallState());
        t.Host.RunFrames(30);
        var body = BallController.instance!.GetComponent<Rigidbody2D>()!;
        var before = body.velocity;
        t.Press(push);
        t.Host.RunFrames(1);
        Assert.NotEqual(before, body.velocity);
        Assert.Null(t.Runtime.UI.FocusedButton);
        t.Press(pause);
        Assert.Equal((how, 1), (how, PlayerPrefs.GetInt(PrefKeys.MenuPause)));
        t.Press(pause);
        Assert.Equal((how, 0), (how, PlayerPrefs.GetInt(PrefKeys.MenuPause)));
        // With the pause panel open its buttons are the ones the arrows reach, Resume first.
        t.Press(pause);
        t.Host.RunSeconds(0.5f);
        t.Press(Key.Down);
        Assert.Equal("Resume", t.Runtime.UI.FocusedButton?.GameObject.Name);
        t.Press(Key.Return);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.MenuPause));
        t.Press(restart);
        t.Host.RunFrames(2);
        Assert.Equal("none", GameStatus.BallState());
    }
}
