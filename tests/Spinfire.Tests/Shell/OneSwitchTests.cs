/*
 * Checks that a player with a single key can work the menus: the focus walks over the buttons by
 * itself and the push key presses the one it rests on. PushOn does the waiting and pressing, and
 * the walks chain it to go from one screen to the next. The other tests pin the pace of the walk,
 * a rebound push key, and the limits of the mode: still when the option is off, and off during
 * play until a panel opens.
 */
using Xunit;

namespace Spinfire.Tests.Shell;

/// <summary>One-switch menus: waiting and the push key alone reach every screen from the main menu.</summary>
public class OneSwitchTests
{
    /// <summary>
    /// Builds on a returning player, so neither the age question nor the lesson stands between the
    /// focus and the menu's buttons.
    /// </summary>
    private static MemoryPreferenceStore OneSwitchPlayer()
    {
        var prefs = MenuKit.Returning();
        prefs.SetInt(PrefKeys.OneSwitch.Key, 1);
        return prefs;
    }

    /// <summary>Waits, pressing nothing, until the focus reaches the button, then presses the push key once.</summary>
    private static void PushOn(TestHost t, string path, Key push = Key.Space)
    {
        // Looked up when the call begins, so in a longer walk the second button is searched for
        // after the first push has opened its screen.
        var button = MenuKit.Find(path).GetComponent<Button>()!;
        var ui = t.Runtime.UI;
        // The limit is 2400 frames, 40 seconds at 60 frames a second, or about 40 steps of the
        // focus. A button that already has the focus is pushed without waiting.
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            if (ui.FocusedButton == button)
            {
                t.Press(push);
                t.Host.RunFrames(2);
                return;
            }
            t.Host.RunFrames(1);
        }
        Assert.Fail("the focus never came to " + path);
    }

    /// <summary>
    /// The first value is matched by the switch in the test below, so a new row needs a case of the
    /// same name there to be checked. The paths are pushed in order.
    /// </summary>
    public static readonly TheoryData<string, string[]> Walks = new()
    {
        { "shop", new[] { "MainMenu/Skins" } },
        { "level select", new[] { "MainMenu/Play" } },
        { "settings", new[] { "MainMenu/Settings" } },
        { "stats", new[] { "MainMenu/StatsButton" } },
        { "sound off", new[] { "MainMenu/SoundToggle" } },
        { "level", new[] { "MainMenu/Play", "LevelSelect/Grids/LevelSlots/Slot1" } },
        { "back from the level select", new[] { "MainMenu/Play", "LevelSelect/Back" } },
        { "a setting changed", new[] { "MainMenu/Settings", "SettingsScreen/Box/Ghost" } },
        { "back from the settings", new[] { "MainMenu/Settings", "SettingsScreen/Box/Back" } },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void EveryScreenIsReachedWithThePushKeyAlone(string screen, string[] buttons)
    {
        var prefs = OneSwitchPlayer();
        using var t = MenuKit.Start(prefs, MainMenuManager.MenuScene);
        foreach (var b in buttons) PushOn(t, b);
        var menu = MainMenuManager.instance;
        switch (screen)
        {
            case "shop": Assert.True(MenuKit.Shown(menu!.skinsMenu)); break;
            case "level select": Assert.True(MenuKit.Shown(menu!.levelsMenu)); break;
            case "settings": Assert.True(SettingsScreen.IsOpen); break;
            case "stats": Assert.True(MenuKit.Shown(MenuKit.Find("Stats").GetComponent<Canvas>())); break;
            // The fallback of -1 keeps a missing key apart from a stored 0, so this passes only
            // when the push really wrote the setting. The ghost case does the same.
            case "sound off": Assert.Equal(0, prefs.GetInt(PrefKeys.Sound, -1)); break;
            case "level":
                Assert.Equal("level-1", t.Runtime.ActiveSceneName);
                // In play the push key is the ball's: it launches, it presses no button.
                t.Host.RunFrames(90);
                Assert.Null(t.Runtime.UI.FocusedButton);
                t.Press(Key.Space);
                // The click-to-launch object goes away with the launch, so finding it inactive
                // shows that Space reached the ball.
                Assert.False(CanvasController.instance!.createBallClick!.ActiveSelf);
                break;
            case "back from the level select": Assert.True(MenuKit.Shown(menu!.mainMenu)); Assert.False(MenuKit.Shown(menu.levelsMenu)); break;
            case "a setting changed": Assert.Equal(0, prefs.GetInt(PrefKeys.Ghost.Key, -1)); break;
            case "back from the settings": Assert.False(SettingsScreen.IsOpen); break;
        }
    }

    [Fact]
    public void TheFocusStepsOnceASecondAndAReboundPushKeyPresses()
    {
        var prefs = OneSwitchPlayer();
        prefs.SetString(PrefKeys.KeyPush, "Z");
        using var t = MenuKit.Start(prefs, MainMenuManager.MenuScene);
        var ui = t.Runtime.UI;
        t.Host.RunFrames(2);
        var first = ui.FocusedButton;
        Assert.NotNull(first);
        // At 60 frames a second the focus must rest through these 55 frames and have moved within
        // the next 10, which brackets a step of about one second.
        t.Host.RunFrames(55);
        Assert.Same(first, ui.FocusedButton);
        t.Host.RunFrames(10);
        Assert.NotSame(first, ui.FocusedButton);
        PushOn(t, "MainMenu/Play", Key.Z);
        Assert.True(MenuKit.Shown(MainMenuManager.instance!.levelsMenu));
    }

    [Fact]
    public void WithTheOptionOffNothingMovesByItselfAndInPlayThePushKeyIsTheBalls()
    {
        var prefs = MenuKit.Returning();
        using (var t = MenuKit.Start(prefs, MainMenuManager.MenuScene))
        {
            t.Host.RunFrames(180);
            Assert.Null(t.Runtime.UI.FocusedButton);
        }
        using (var t = TestHost.Game(OneSwitchPlayer()))
        {
            // The option is on here, yet in play 180 frames must pass without scanning, as the
            // push key belongs to the ball. Opening the pause panel is what starts it.
            t.Host.LoadScene("level-1");
            t.Host.RunFrames(180);
            Assert.False(t.Runtime.UI.Scanning);
            Assert.Null(t.Runtime.UI.FocusedButton);
            CanvasController.instance!.ActivePanelPause();
            t.Host.RunFrames(90);
            Assert.True(t.Runtime.UI.Scanning);
            Assert.NotNull(t.Runtime.UI.FocusedButton);
        }
    }
}
