using Xunit;

namespace Spinfire.Tests.Shell;

/// <summary>The level select's attempts, assist tag and watch button, and the menu's stats panel.</summary>
public class LevelSelectRunsTests
{
    private const string Slot1 = "LevelSelect/Grids/LevelSlots/Slot1";
    private const string Slot2 = "LevelSelect/Grids/LevelSlots/Slot2";

    private static LevelSlot Slot(string path) => MenuKit.Find(path).GetComponent<LevelSlot>()!;

    private static void OpenLevels(TestHost t)
    {
        MainMenuManager.LoadMenu(Menu.Levels);
        t.Host.RunFrames(3);
        Assert.True(MenuKit.Shown(MainMenuManager.instance!.levelsMenu));
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("keys")]
    public void A_slot_shows_its_attempts_and_mark_and_watches_the_best_run_then_comes_back(string input)
    {
        var prefs = MenuKit.Returning();
        using var t = TestHost.Game(prefs);
        var best = RunRecordingTests.Fly(t, "level-1");
        prefs.SetInt(PrefKeys.Attempts("1"), 12);
        prefs.SetInt(PrefKeys.Assisted("1"), 1);
        prefs.SetInt(PrefKeys.AuthorBeaten("1"), 1);
        // The third slot holds the third level of the first world's list.
        prefs.SetInt(PrefKeys.Attempts(Spinfire.Tests.Game.LevelRunTests.WorldLevel(0, 2)["level-".Length..]), 1);
        // The page the slot is on is remembered by a watch as by a play.
        prefs.SetInt(PrefKeys.CurrentPageIndex, 0);
        OpenLevels(t);

        var one = Slot(Slot1);
        Assert.Equal("12 ATTEMPTS", one.attempts!.text);
        Assert.True(one.watch!.ActiveSelf);
        Assert.True(one.assistMark!.ActiveSelf);
        Assert.True(one.authorMark!.ActiveSelf);
        var two = Slot(Slot2);
        Assert.Equal(("", false, false, false), (two.attempts!.text, two.watch!.ActiveSelf, two.assistMark!.ActiveSelf, two.authorMark!.ActiveSelf));
        Assert.Equal("1 ATTEMPT", Slot("LevelSelect/Grids/LevelSlots/Slot3").attempts!.text);

        var before = prefs.Entries();
        if (input == "mouse") t.Click(Slot1 + "/Watch");
        else
        {
            t.Runtime.UI.Focus(one.watch.GetComponent<Button>());
            t.Press(Key.Return);
        }
        t.Host.RunFrames(2);
        Assert.True(ReplaySession.Active);
        Assert.Equal("level-1", t.Runtime.ActiveSceneName);
        Assert.True(t.Host.RunUntil(() => RunRecorder.instance is { Replaying: true, Ended: true }, 2000), "the replay never ended");
        Assert.True(RunRecorder.instance!.Run.SameEnd(best));

        ReplaySession.RequestLeave();
        t.Host.RunFrames(3);
        Assert.False(ReplaySession.Active);
        Assert.Equal(MainMenuManager.MenuScene, t.Runtime.ActiveSceneName);
        Assert.True(MenuKit.Shown(MainMenuManager.instance!.levelsMenu));
        // Watching wrote nothing of its own into the player's store.
        Assert.Same(prefs, PlayerPrefs.Store);
        Assert.Equal(before, prefs.Entries());
    }

    public static TheoryData<string, bool, string?> StoredRuns => new()
    {
        // what is wrong with the best run, whether a playable last run is there, the line shown (null: it plays)
        { "changed", false, "LEVEL 1 HAS CHANGED SINCE THIS RUN: IT IS KEPT, BUT IT CANNOT BE REPLAYED" },
        { "damaged", false, "THE RUN OF LEVEL 1 IS DAMAGED: IT IS KEPT, BUT IT CANNOT BE REPLAYED" },
        { "changed", true, null },
    };

    [Theory]
    [MemberData(nameof(StoredRuns))]
    public void A_run_that_cannot_be_played_is_kept_and_says_so_or_the_last_run_plays(string fault, bool lastPlayable, string? notice)
    {
        var prefs = MenuKit.Returning();
        using var t = TestHost.Game(prefs);
        var run = RunRecordingTests.Fly(t, "level-1");
        var old = LevelRun.Parse(run.ToText(), "run");
        old.Version = "0123456789abcdef";
        string bad = fault == "changed" ? old.ToText() : "spinfire-run 1\nlevel 1\nthis is not a run";
        prefs.SetString(PrefKeys.BestRun("1"), bad);
        if (!lastPlayable) prefs.SetString(PrefKeys.LastRun("1"), bad);
        OpenLevels(t);

        var slot = Slot(Slot1);
        Assert.True(slot.watch!.ActiveSelf);
        t.Click(Slot1 + "/Watch");
        t.Host.RunFrames(2);
        Assert.Equal(notice == null, ReplaySession.Active);
        if (notice != null)
        {
            Assert.Equal(notice, LevelsManager.instance.notice!.text);
            Assert.Contains(t.Host.LogLines, l => l.Contains("nothing to watch:"));
            // The line goes by itself; the stored run stays as it was.
            t.Host.RunSeconds(LevelsManager.instance.noticeSeconds + 0.2f);
            Assert.Equal("", LevelsManager.instance.notice.text);
        }
        else Assert.True(ReplaySession.Current!.SameEnd(run));
        ReplaySession.Reset();
        Assert.Equal(bad, prefs.GetString(PrefKeys.BestRun("1")));
    }

    [Fact]
    public void The_stats_panel_shows_the_totals_and_closes_by_button_or_escape()
    {
        var prefs = MenuKit.Returning();
        prefs.SetInt(PrefKeys.PlayTime, 3725);
        prefs.SetInt(PrefKeys.Attempts("1"), 5);
        prefs.SetInt(PrefKeys.Attempts("2"), 2);
        // A damaged counter counts as none, never against the others.
        prefs.SetInt(PrefKeys.Attempts("3"), -40);
        prefs.SetInt(PrefKeys.Deaths("1"), 4);
        LevelRecords.setLevelInfo(prefs, "1", 3, 5.5f);
        LevelRecords.setLevelInfo(prefs, "2", 2, 20f);
        prefs.SetInt(PrefKeys.TotalStars, 5);
        using var t = MenuKit.Start(prefs, MainMenuManager.MenuScene);
        var panel = MenuKit.Find("Stats").GetComponent<StatsPanel>()!;
        Assert.False(panel.GameObject.ActiveSelf);

        t.Click("MainMenu/StatsButton");
        Assert.True(panel.GameObject.ActiveSelf);
        var texts = (panel.playTime!.text, panel.attempts!.text, panel.deaths!.text, panel.levels!.text, panel.stars!.text);
        Assert.Equal(("1:02:05", "7", "4", "2 / 50", "5 / 150"), texts);
        t.Press(Key.Escape);
        Assert.False(panel.GameObject.ActiveSelf);
        // Still on the main menu: Escape closed the panel and nothing else.
        Assert.True(MenuKit.Shown(MainMenuManager.instance!.mainMenu));

        // On the keys: the focus moves into the panel, its back button closes it and the focus comes home.
        var opener = MenuKit.Find("MainMenu/StatsButton").GetComponent<Button>()!;
        t.Runtime.UI.Focus(opener);
        t.Press(Key.Return);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Same(panel.back, t.Runtime.UI.FocusedButton);
        t.Press(Key.Return);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Same(opener, t.Runtime.UI.FocusedButton);
    }
}
