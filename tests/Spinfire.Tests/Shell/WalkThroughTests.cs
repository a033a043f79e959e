using Spinfire.Engine;
using Spinfire.Game;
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
        Assert.True(h.RunUntil(() => t.Runtime.ActiveSceneName == "level-2", 120), "the doors never led on");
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

    [Fact]
    public void TheKeysAloneReachALevelAndPlayIt()
    {
        using var t = MenuKit.Start(MenuKit.Returning(), MainMenuManager.MenuScene);
        // Return finds the first button (PLAY), Return presses it; the level select starts on its first slot.
        t.Press(Key.Return);
        Assert.True(t.Runtime.UI.FocusedButton!.GameObject.Name == "Play", "focused " + t.Runtime.UI.FocusedButton!.GameObject.Name + " " + t.Runtime.UI.FocusedButton.navigationPriority);
        t.Press(Key.Return);
        Assert.True(MenuKit.Shown(MainMenuManager.instance!.levelsMenu));
        t.Host.RunFrames(1);
        Assert.Equal("Slot1", t.Runtime.UI.FocusedButton!.GameObject.Name);
        t.Press(Key.Right);
        Assert.Equal("Slot2", t.Runtime.UI.FocusedButton!.GameObject.Name);
        t.Press(Key.Left);
        t.Press(Key.Space);
        t.Host.RunFrames(2);
        Assert.Equal("level-1", t.Runtime.ActiveSceneName);

        // In the level Space launches and pushes, R starts over, Escape pauses.
        t.Press(Key.Space);
        Assert.Equal("alive", GameStatus.BallState());
        t.Host.RunFrames(30);
        var ball = BallController.instance!;
        var before = ball.GetComponent<Rigidbody2D>()!.velocity;
        t.Press(Key.Space);
        t.Host.RunFrames(1);
        Assert.NotEqual(before, ball.GetComponent<Rigidbody2D>()!.velocity);
        t.Press(Key.Escape);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.MenuPause));
        t.Press(Key.Escape);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.MenuPause));
        // With the pause panel open its buttons are the ones the keys reach, Resume first.
        t.Press(Key.Escape);
        t.Host.RunSeconds(0.5f);
        t.Press(Key.Down);
        Assert.Equal("Resume", t.Runtime.UI.FocusedButton!.GameObject.Name);
        t.Press(Key.Return);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.MenuPause));
        t.Press(Key.R);
        t.Host.RunFrames(2);
        Assert.Equal("none", GameStatus.BallState());
    }

    [Fact]
    public void ThePadAloneStartsFromTheMenuAndStillPushesInALevel()
    {
        using var t = MenuKit.Start(MenuKit.Returning(), MainMenuManager.MenuScene);
        // With nothing focused the pad's A finds PLAY, as Return does; the next A presses it.
        t.Press(Key.PadA);
        Assert.Equal("Play", t.Runtime.UI.FocusedButton?.GameObject.Name);
        t.Press(Key.PadA);
        Assert.True(MenuKit.Shown(MainMenuManager.instance!.levelsMenu));
        t.Host.RunFrames(1);
        t.Press(Key.PadA);
        t.Host.RunFrames(2);
        Assert.Equal("level-1", t.Runtime.ActiveSceneName);

        // In a level A launches and pushes and never takes the focus for a button.
        t.Press(Key.PadA);
        Assert.Equal("alive", GameStatus.BallState());
        t.Host.RunFrames(30);
        var body = BallController.instance!.GetComponent<Rigidbody2D>()!;
        var before = body.velocity;
        t.Press(Key.PadA);
        t.Host.RunFrames(1);
        Assert.NotEqual(before, body.velocity);
        Assert.Null(t.Runtime.UI.FocusedButton);
    }
}
