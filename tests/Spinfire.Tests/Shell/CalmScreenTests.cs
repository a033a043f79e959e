/*
 * Checks that one stored setting stills the menu's orbs and holds back the confetti. Both tests
 * write the setting before starting the game, let frames run and compare what happened with the
 * row's expectation. Each has a row with the setting on, which proves that the effect can occur at
 * all.
 */
using Xunit;

namespace Spinfire.Tests.Shell;

/// <summary>Flashes and motion off: the menu's orbs keep still (their web still draws) and a record throws no confetti.</summary>
public class CalmScreenTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void TheMenuOrbsDriftOnlyWithMotionOn(int flashes, bool moves)
    {
        var prefs = MenuKit.Returning();
        prefs.SetInt(PrefKeys.Flashes.Key, flashes);
        using var t = MenuKit.Start(prefs, MainMenuManager.MenuScene);
        var orbs = new List<BolitaController>();
        foreach (var root in SceneManager.ActiveScene!.Roots) root.GetComponentsInChildren(orbs, includeInactive: false);
        Assert.NotEmpty(orbs);
        var before = orbs.Select(o => o.Transform.Position).ToArray();
        t.Host.RunFrames(120);
        // One moved orb is enough for true, so the row with motion off requires all of them to
        // hold exactly the same position after 120 frames.
        bool moved = orbs.Where((o, i) => o.Transform.Position != before[i]).Any();
        Assert.Equal(moves, moved);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void ARecordThrowsConfettiOnlyWithFlashesOn(int flashes, bool confetti)
    {
        var prefs = MenuKit.Returning();
        prefs.SetInt(PrefKeys.Flashes.Key, flashes);
        using var t = TestHost.Game(prefs);
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(1);
        var cc = CanvasController.instance!;
        cc.panelFinish!.SetActive(true);
        var panel = cc.panelFinish.GetComponent<PanelFinish>()!;
        panel.Show(LevelResults.Win(PlayerPrefs.Store, "1", RunTimes.OfSeconds(5f), 10, 15, run: null, assisted: false));
        t.Host.RunFrames(2);
        // The win must count as a record in both rows; otherwise missing confetti would prove
        // nothing about the setting.
        Assert.True(panel.record);
        Assert.Equal(confetti, panel.particles!.ActiveSelf);
    }
}
