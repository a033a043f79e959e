/*
 * Checks that on-screen wording follows the input device used last. Use posts one event as a given
 * device and runs a frame, after which a test reads the launch hint, the lesson captions, the
 * settings line or the menu lesson's back hint. The expected words sit in the theory data, one row
 * per device. Key bindings and the scene singletons are static, so each test opens its own game
 * host and disposes of it at the end.
 */
using Xunit;

namespace Spinfire.Tests.Game;

/// <summary>Prompts name the device the player used last: a click, the bound key, or the pad's own button label.</summary>
public class PromptTests
{
    public enum Used { Mouse, Keyboard, KeyboardRebound, Xbox, Nintendo }

    private static void Use(TestHost t, Used how)
    {
        var last = t.Runtime.LastInput;
        switch (how)
        {
            case Used.Mouse: t.Runtime.PostInput(new InputEvent(InputEventType.PointerDown, 5, 5)); break;
            case Used.Keyboard: t.Runtime.PostInput(new InputEvent(InputEventType.KeyDown, Key: Key.F2)); break;
            case Used.KeyboardRebound:
                // The key posted is F2, although the prompt must then say K: the wording has to
                // come from the binding and not from the key just pressed. F2 also leaves the ball
                // alone, since it is neither Space nor K.
                KeyBindings.Assign(GameAction.Push, Key.K, out _);
                t.Runtime.PostInput(new InputEvent(InputEventType.KeyDown, Key: Key.F2));
                break;
            // A pad's d-pad arrives as an arrow key; the platform then says a pad pressed it.
            case Used.Xbox: t.Runtime.PostInput(new InputEvent(InputEventType.KeyDown, Key: Key.Down)); last.SawGamepad("A", "B"); break;
            // The three labels are the pad's names for push, back and restart: in the texts
            // expected below B launches, A goes back and X restarts.
            case Used.Nintendo: t.Runtime.PostInput(new InputEvent(InputEventType.KeyDown, Key: Key.Down)); last.SawGamepad("B", "A", "X"); break;
        }
        t.Host.RunFrames(1);
    }

    public static TheoryData<Used, string, string> Level => new()
    {
        // device -> launch prompt, the lesson's first caption
        { Used.Mouse, "CLICK TO LAUNCH", "Click to propel the ball." },
        { Used.Keyboard, "PRESS SPACE TO LAUNCH", "Press SPACE to propel the ball." },
        { Used.KeyboardRebound, "PRESS K TO LAUNCH", "Press K to propel the ball." },
        { Used.Xbox, "PRESS A TO LAUNCH", "Press A to propel the ball." },
        { Used.Nintendo, "PRESS B TO LAUNCH", "Press B to propel the ball." },
    };

    [Theory]
    [MemberData(nameof(Level))]
    public void TheLevelsPromptsNameTheControlInHand(Used how, string launch, string caption)
    {
        using var t = TestHost.Game(lessonDone: false);
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(2);
        // Whatever came before, the prompt follows the last device at once.
        Use(t, how == Used.Mouse ? Used.Nintendo : Used.Mouse);
        Use(t, how);
        Assert.Equal(launch, Label("Hint"));

        CanvasController.instance!.CreateBallClick();
        t.Host.RunSeconds(0.9f);
        var tut = GameObject.FindObjectOfType<Tutorial>()!;
        Assert.Equal(caption, tut.tutorialDisplayText!.text);
        // The open caption must change with another device and change back, so a caption set only
        // once when the step opens would fail here.
        Use(t, how == Used.Mouse ? Used.Keyboard : Used.Mouse);
        Assert.NotEqual(caption, tut.tutorialDisplayText.text);
        Use(t, how);
        Assert.Equal(caption, tut.tutorialDisplayText.text);
        t.Host.RunSeconds(1.05f);
        Assert.Equal(launch.Replace("LAUNCH", "CONTINUE", StringComparison.Ordinal), Label("Continue"));
    }

    [Fact]
    public void GoingBetweenTheMouseAndTheKeysBuildsNoNewWording()
    {
        // A click pushes and Escape pauses: a player goes between the two all through a flight.
        using var t = TestHost.Game();
        t.Host.LoadScene("level-1");
        // Past the start-up's own work (the sponsor service answering, first layouts).
        t.Host.RunSeconds(3);
        // Twenty switches come first, so that whatever is built on first use is already there when
        // the counting starts.
        for (int i = 0; i < 20; i++) Use(t, i % 2 == 0 ? Used.Keyboard : Used.Mouse);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Use(t, i % 2 == 0 ? Used.Keyboard : Used.Mouse);
        // Read before the asserts, because Label makes a list and would be counted. The loop's
        // last pass is i = 99, an odd number, so the mouse wording is the one on screen.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("CLICK TO LAUNCH", Label("Hint"));
        Use(t, Used.Keyboard);
        Assert.Equal("PRESS SPACE TO LAUNCH", Label("Hint"));
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void TheSettingsPadLineNamesANintendoPadsOwnButtons()
    {
        using var t = MenuKit.Start(MenuKit.Returning(), MainMenuManager.MenuScene);
        Use(t, Used.Nintendo);
        Assert.Equal("PRESS A LINE, THEN ITS NEW KEY\nGAMEPAD: B PUSH   X RESTART   START PAUSE", MenuKit.Find("SettingsScreen/Box/KeysHint").GetComponent<Text>()!.text);
    }

    public static TheoryData<Used, string> Back => new()
    {
        { Used.Mouse, "Click the back button to return to the menu." },
        { Used.Keyboard, "Press ESC to return to the menu." },
        { Used.Xbox, "Press B to return to the menu." },
        { Used.Nintendo, "Press A to return to the menu." },
    };

    [Theory]
    [MemberData(nameof(Back))]
    public void TheMenuLessonsBackHintNamesTheBackControl(Used how, string hint)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.Sound, 1);
        prefs.SetInt(PrefKeys.Policity, 1);
        using var t = MenuKit.Start(prefs, "00-Menu");
        var lesson = MenuKit.Find("TutorialMenu").GetComponent<tutorialMenu>()!;
        lesson.NextAction();
        lesson.NextAction();
        Use(t, how);
        // Two NextAction calls bring the lesson to action 3, and the device's own event must not
        // have moved it on.
        Assert.Equal(3, lesson.action);
        Assert.Equal(hint, lesson.hintText!.text);
    }

    /// <summary>
    /// Single throws when no active text or more than one has the name, so reading a label also
    /// checks that just one is showing.
    /// </summary>
    private static string Label(string name)
    {
        var texts = new List<Text>();
        SceneManager.FindObjectsOfType(texts);
        return texts.Single(x => x.GameObject.Name == name && x.GameObject.ActiveInHierarchy).text;
    }
}
