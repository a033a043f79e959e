/*
 * Checks the question put between the power button and the end of the game, answered by key,
 * gamepad button or click. Confirming sets QuitRequested and leaves the panel up; declining closes
 * the panel, and the power button can ask again.
 */
using Xunit;

namespace Spinfire.Tests.Shell;

/// <summary>The power button asks once before the game closes.</summary>
public class QuitQuestionTests
{
    public static TheoryData<string, bool> Answers => new()
    {
        // answer -> the game closes
        { "Return", true },
        { "PadA", true },
        { "QuitConfirm/Box/Quit", true },
        { "Escape", false },
        { "PadB", false },
        { "QuitConfirm/Box/Stay", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void ThePowerButtonAsksOnceAndTheAnswerDecides(string answer, bool quits)
    {
        using var t = MenuKit.Start(MenuKit.Returning(), MainMenuManager.MenuScene);
        var panel = MenuKit.Find("QuitConfirm");
        t.Click("MainMenu/Quit");
        Assert.True(panel.ActiveSelf);
        Assert.False(t.Runtime.QuitRequested);
        // A slash marks a scene path to click; an answer without one is a Key name, so "PadB" is
        // parsed and pressed.
        if (answer.Contains('/')) t.Click(answer);
        else t.Press(Enum.Parse<Key>(answer));
        Assert.Equal(quits, t.Runtime.QuitRequested);
        Assert.Equal(quits, panel.ActiveSelf);
        // Staying leaves the menu as it was; the next press of the power button asks again.
        Assert.True(MenuKit.Shown(MainMenuManager.instance!.mainMenu));
        if (quits) return;
        t.Click("MainMenu/Quit");
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void OnTheKeysTheReturnThatPressedThePowerButtonDoesNotAlsoAnswer()
    {
        using var t = MenuKit.Start(MenuKit.Returning(), MainMenuManager.MenuScene);
        // The first Return just gives the menu a focus, so the loop below has a focused button to
        // read while Tab moves it on.
        t.Press(Key.Return);
        while (t.Runtime.UI.FocusedButton!.GameObject.Name != "Quit") t.Press(Key.Tab);
        t.Press(Key.Return);
        Assert.True(MenuKit.Find("QuitConfirm").ActiveSelf);
        Assert.False(t.Runtime.QuitRequested);
        Assert.Equal("Quit", t.Runtime.UI.FocusedButton!.GameObject.Name);
        // A new press is needed to confirm: the first Return opened the question and this second
        // one answers it.
        t.Press(Key.Return);
        Assert.True(t.Runtime.QuitRequested);
    }
}
