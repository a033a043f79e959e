using Spinfire.Engine;
using Spinfire.Game;
using Xunit;

namespace Spinfire.Tests.Game;

public class PausePanelTests
{
    [Fact]
    public void TheOpenStateSurvivesLevelLoadsAndAClosedPanelStaysClosed()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs);
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(3);
        var panel = CanvasController.instance!.panelPause!;
        Assert.False(panel.ActiveSelf); // a first visit starts closed and hides itself

        CanvasController.instance.ActivePanelPause();
        t.Host.RunFrames(30);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("open", panel.GetComponent<Animator>()!.currentStateName);
        Assert.Equal(1, prefs.GetInt("menuPause"));

        GAME.instance!.LoadNextLevel();
        t.Host.RunFrames(3);
        Assert.Equal("level-2", t.Runtime.ActiveSceneName);
        var next = CanvasController.instance!.panelPause!;
        Assert.True(next.ActiveSelf);
        Assert.Equal("open", next.GetComponent<Animator>()!.currentStateName);

        next.GetComponent<PanelPause>()!.Desactivate();
        t.Host.RunFrames(30);
        Assert.False(next.ActiveSelf);
        Assert.Equal(0, prefs.GetInt("menuPause"));

        CanvasController.instance.Restart();
        t.Host.RunFrames(3);
        Assert.False(CanvasController.instance!.panelPause!.ActiveSelf);
    }

    [Fact]
    public void ThePausePanelStopsNothing()
    {
        using var t = TestHost.Game();
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(2);
        var cc = CanvasController.instance!;
        cc.CreateBallClick();
        cc.ActivePanelPause();
        t.Host.RunFrames(60);
        Assert.Equal(1f, cc.intTime, 3);
    }
}
