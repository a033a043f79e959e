/*
 * Exercises a level from loading to leaving it, through the static CanvasController and GAME
 * instances that a loaded scene provides. Each test gets its own host from Level, acts through the
 * same methods the controls call, then steps frames and reads the timer, the stored preferences or
 * the active scene. Both instances are reached again after a scene change, because a new scene
 * brings a new CanvasController. Expected level orders come from the world files through
 * WorldLevel, so reordering a world doesn't by itself break the tests that use it.
 */
using Xunit;

namespace Spinfire.Tests.Game;

public class LevelRunTests
{
    /// <summary>
    /// Runs two frames after loading so that the scene's components are up before a test touches
    /// the static instances. The caller owns the returned host and must dispose it.
    /// </summary>
    private static TestHost Level(string scene = "level-1", IPreferenceStore? prefs = null)
    {
        var t = TestHost.Game(prefs);
        t.Host.LoadScene(scene);
        t.Host.RunFrames(2);
        return t;
    }

    [Fact]
    public void TheTimerWaitsForTheBallThenCountsGameTime()
    {
        using var t = Level();
        var cc = CanvasController.instance!;
        // Five seconds at 60 frames a second without a ball must leave the timer at zero and the
        // result text empty.
        t.Host.RunFrames(300);
        Assert.Equal(("0", "00", ""), (cc.seconds!.text, cc.miliseconds!.text, cc.resultTimer));

        var order = new List<string>();
        // The first handler records the ball state from inside the event, which proves that the
        // state is already "alive" when subscribers run. The pair also fixes that they run in
        // order of subscription.
        cc.onCreateBall += () => order.Add("first:" + GameStatus.BallState());
        cc.onCreateBall += () => order.Add("second");
        cc.CreateBallClick();
        Assert.Equal(new[] { "first:alive", "second" }, order);
        Assert.False(cc.createBallClick!.ActiveSelf);
        Assert.Equal(Time.time, cc.timerStart);

        // 90 frames at 60 a second make 1.5 s of game time.
        t.Host.RunFrames(90);
        Assert.Equal(1.5f, cc.intTime, 3);
        Assert.Equal(cc.seconds.text + "." + cc.miliseconds.text, cc.resultTimer);
        Assert.StartsWith("1.", cc.resultTimer);
    }

    [Fact]
    public void EachCompletionAdvancesTheCounterFromZero()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = Level("level-2", prefs);
        var cc = CanvasController.instance!;
        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            cc.ActivePanelFinishLevel();
            // The fallback of -1 tells a counter that was never stored from one at 0, the value
            // the first completion must write.
            seen.Add(prefs.GetInt("panelFinal", -1));
        }
        Assert.Equal(new[] { 0, 1, 2 }, seen);
        var panel = cc.panelFinish!.GetComponent<PanelFinish>()!;
        Assert.True(cc.panelFinish.ActiveSelf);
        Assert.Equal("2", panel.level_id);
        Assert.Equal(GAME.instance!.time3Stars, panel.level_3Stars);
    }

    [Fact]
    public void FinishingStopsTheTimerAndHandsOverTheShownTime()
    {
        using var t = Level();
        var cc = CanvasController.instance!;
        cc.CreateBallClick();
        t.Host.RunFrames(40);
        cc.ActivePanelFinishLevel();
        // Read after the finish, so the 30 frames that follow would expose a timer still running.
        var shown = cc.resultTimer;
        t.Host.RunFrames(30);
        Assert.Equal(shown, cc.resultTimer);
        Assert.Equal(0f, cc.timerStart);
        var panel = cc.panelFinish!.GetComponent<PanelFinish>()!;
        Assert.Equal(float.Parse(shown, System.Globalization.CultureInfo.InvariantCulture), panel.level_yourTime);
    }

    /// <summary>The scene at a place in a world's list (worlds and places from 0): the lists order levels by play, not by ID.</summary>
    internal static string WorldLevel(int world, int index)
    {
        var file = Path.Combine(ContentStore.Locate(null), "resources", "Worlds", $"World{world + 1}.json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        var levels = doc.RootElement.GetProperty("levels");
        // A negative index counts from the end: in a list of 10, -1 becomes 9, the last level.
        int at = index < 0 ? levels.GetArrayLength() + index : index;
        return "level-" + levels[at].GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void NextLevelFollowsTheWorldList(int index)
    {
        using var t = Level(WorldLevel(0, index));
        Assert.Equal("LVL " + (index + 1), CanvasController.instance!.start_Level!.text);
        GAME.instance!.LoadNextLevel();
        t.Host.RunFrames(2);
        // For index 0 the label goes from "LVL 1" to "LVL 2": it shows the place in the world's
        // list, while the scene name carries the level's ID.
        Assert.Equal(WorldLevel(0, index + 1), t.Runtime.ActiveSceneName);
        Assert.Equal("LVL " + (index + 2), CanvasController.instance!.start_Level!.text);
    }

    [Fact]
    public void TheNextLevelControlClosesTheDoorsWhichThenLoadTheNextLevel()
    {
        using var t = Level("level-1");
        t.Host.RunFrames(40); // the doors have opened
        CanvasController.instance!.NextLevel();
        var doors = CanvasController.instance.puertas!.GetComponent<Animator>()!;
        // Two frames are enough to start the closing animation but must not change the scene yet;
        // the load has to wait for the doors.
        t.Host.RunFrames(2);
        Assert.Equal("closing", doors.currentStateName);
        Assert.Equal("level-1", t.Runtime.ActiveSceneName);
        // WorldLevel(0, 1) is the right successor just as long as level-1 heads the first world's
        // list.
        Assert.True(t.Host.RunUntil(() => t.Runtime.ActiveSceneName == WorldLevel(0, 1), 90), "the closed doors should lead on");
    }

    [Fact]
    public void AfterTheLastLevelTheLevelListOpens()
    {
        // A player at the last level has done the menu lesson; until then the menu opens on the lesson's first step.
        var prefs = new MemoryPreferenceStore();
        PrefKeys.TutorialMenu.Set(prefs, 1);
        // World index 4 with -1 is the last entry of World5.json, after which no further level
        // exists.
        using var t = Level(WorldLevel(4, -1), prefs);
        GAME.instance!.LoadNextLevel();
        t.Host.RunFrames(2);
        Assert.Equal(Menu.Levels, MainMenuManager.startingMenu);
        Assert.Equal(MainMenuManager.MenuScene, t.Runtime.ActiveSceneName);
        Assert.True(MainMenuManager.instance!.levelsMenu!.Enabled);
    }

    [Fact]
    public void RestartLoadsTheSameSceneAfresh()
    {
        using var t = Level("level-2");
        var old = CanvasController.instance!;
        old.CreateBallClick();
        t.Host.RunFrames(10);
        old.Restart();
        // Checked before any frame runs, so the scene name must hold straight after the restart.
        Assert.Equal("level-2", t.Runtime.ActiveSceneName);
        t.Host.RunFrames(2);
        var now = CanvasController.instance!;
        Assert.NotSame(old, now);
        Assert.False(old.IsAlive);
        Assert.Equal("none", GameStatus.BallState());
        Assert.Equal(("0", "00"), (now.seconds!.text, now.miliseconds!.text));
        // Only components of the new scene have signed up again; nothing of the old one is left.
        Assert.All(now.onCreateBall?.GetInvocationList() ?? [], d => Assert.True(((Component)d.Target!).IsAlive));
    }
}
