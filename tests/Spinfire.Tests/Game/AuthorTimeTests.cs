using Xunit;

namespace Spinfire.Tests.Game;

/// <summary>The author time: the target after three stars, and the fourth mark a run at or under it earns.</summary>
public class AuthorTimeTests
{
    /// <summary>Author time (0: none), the run's time, the panel's next-target line, the mark, the stored key.</summary>
    public static TheoryData<float, float, string, bool, bool> Cases => new()
    {
        { 5.5f, 8f, "1 UNTIL THE NEXT STAR", false, false },   // two stars: the next star comes first
        { 5.5f, 6f, "NEXT: AUTHOR TIME 5.5", false, false },   // three stars, slower than the author
        { 5.5f, 5.5f, "AUTHOR TIME BEATEN", true, true },      // the same time counts, as for the stars
        { 5.5f, 5.2f, "AUTHOR TIME BEATEN", true, true },
        { 0f, 5.2f, "", false, false },                        // a level without an author time
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_panel_shows_the_author_time_after_three_stars_and_marks_a_run_that_beats_it(float author, float time, string line, bool mark, bool stored)
    {
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs);
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(2);
        GAME.instance!.authorTime = author;
        var panel = CanvasController.instance!.panelFinish!.GetComponent<PanelFinish>()!;
        panel.Show(LevelResults.Win(PlayerPrefs.Store, "1", RunTimes.OfSeconds(time), 7f, 11.5f, run: null, assisted: false));
        Assert.Equal((line, mark, stored), (panel.nextStar!.text, panel.authorMark!.ActiveSelf, PrefKeys.AuthorBeaten("1").Get(prefs) == 1));
    }

    [Fact]
    public void Every_level_has_its_author_time_at_or_under_its_three_star_time()
    {
        foreach (var scene in PlayThroughTests.Levels().Cast<object[]>().Select(r => (string)r[0]))
        {
            using var t = TestHost.Game(new MemoryPreferenceStore());
            t.Host.LoadScene(scene);
            var game = GAME.instance!;
            Assert.True(game.authorTime > 0 && game.authorTime <= game.time3Stars, $"{scene}: author time {game.authorTime}, three stars {game.time3Stars}");
        }
    }
}
