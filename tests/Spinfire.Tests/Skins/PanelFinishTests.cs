/*
 * Shows the level-complete panel with a computed win instead of playing a level, then reads its
 * labels, stars, sounds and offer. Finish reloads the scene on each call while the preference
 * store stays, so repeated calls build up a history of records. Texts and the record flag can be
 * read as soon as Finish returns. What the appearance animation switches on, such as the badge and
 * the offer, needs further frames first.
 */
using Xunit;

namespace Spinfire.Tests.Skins;

using Animation = Spinfire.Engine.Animation.Animation;

/// <summary>The level-complete panel of the shipped level interface: results, records, the star total and the skin offer.</summary>
public class PanelFinishTests
{
    /// <summary>
    /// The win handed to the panel and the stored record share this id, so a test can seed or read
    /// the record through PrefKeys.Level(LevelId).
    /// </summary>
    private const string LevelId = "1";

    /// <summary>A fresh level scene whose panel is shown with the result of a win, as a completion does.</summary>
    private static PanelFinish Finish(TestHost t, float time, float three = 10, float two = 15)
    {
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(1);
        var cc = CanvasController.instance!;
        cc.panelFinish!.SetActive(true);
        var panel = cc.panelFinish.GetComponent<PanelFinish>()!;
        // With the default limits a time up to 10 seconds earns three stars, up to 15 two, and
        // anything slower one. The win is worked out against the store the host was started with,
        // so a record seeded there takes part.
        panel.Show(LevelResults.Win(PlayerPrefs.Store, LevelId, RunTimes.OfSeconds(time), three, two, run: null, assisted: false));
        return panel;
    }

    /// <summary>
    /// Counts the active children among the first three, one child for each star. It needs at least
    /// three children and does not check which of them are lit.
    /// </summary>
    private static int Shown(GameObject stars) => Enumerable.Range(0, 3).Count(i => stars.Transform.GetChild(i).GameObject.ActiveSelf);

    /// <summary>
    /// Holds a step's input time together with all it should produce. Record equality then compares
    /// the whole result in one assertion, and a failure prints both sides.
    /// </summary>
    public sealed record Completion(float Time, string Your, int YourStars, string Best, int BestStars, bool Record, int Total, string Stored, string Next);

    /// <summary>
    /// The steps of a row run in order on one store, so each depends on those before it. The total
    /// follows the level's best result and is not a sum: two stars stay 2 after a one-star run and
    /// become 3 after a three-star run. Equalling the best time still counts as a record, as the
    /// repeated 9.5 shows. The distance to the next star is time minus limit: 12.34 - 10 = 2.34,
    /// and 16 - 15 = 1.
    /// </summary>
    public static TheoryData<string, Completion[]> Runs => new()
    {
        {
            "en-US", new[]
            {
                new Completion(12.34f, "12.34", 2, "12.34", 2, true, 2, "2-12.34", "2.34 UNTIL THE NEXT STAR"),
                new Completion(16f, "16", 1, "12.34", 2, false, 2, "2-12.34", "1 UNTIL THE NEXT STAR"),
                // With three stars the next target is the level's author time.
                new Completion(9.5f, "9.5", 3, "9.5", 3, true, 3, "3-9.5", "NEXT: AUTHOR TIME 5.51"),
                new Completion(9.5f, "9.5", 3, "9.5", 3, true, 3, "3-9.5", "NEXT: AUTHOR TIME 5.51"),
            }
        },
        {
            // A comma culture stores commas but the labels still show points.
            "de-DE", new[]
            {
                new Completion(12.34f, "12.34", 2, "12.34", 2, true, 2, "2-12,34", "2.34 UNTIL THE NEXT STAR"),
                new Completion(13f, "13", 2, "12.34", 2, false, 2, "2-12,34", "3 UNTIL THE NEXT STAR"),
            }
        },
        {
            // On a threshold: a time equal to the three-star time earns three, one equal to the two-star time two.
            "en-US", new[]
            {
                new Completion(15f, "15", 2, "15", 2, true, 2, "2-15", "5 UNTIL THE NEXT STAR"),
                new Completion(10f, "10", 3, "10", 3, true, 3, "3-10", "NEXT: AUTHOR TIME 5.51"),
            }
        },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void EachCompletionShowsItsResultAndKeepsTheRecordAndTheTotal(string culture, Completion[] steps)
    {
        // Opened before the host starts and, as the first using, disposed last, so the whole run
        // happens under the row's culture.
        using var c = new CultureScope(culture);
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs);
        foreach (var s in steps)
        {
            var p = Finish(t, s.Time);
            var seen = new Completion(s.Time, p.yourTime!.text, Shown(p.yourStars!), p.bestTime!.text, Shown(p.bestStars!), p.record,
                prefs.GetInt(PrefKeys.TotalStars), prefs.GetString(PrefKeys.Level(LevelId)), p.nextStar!.text);
            // One comparison covers labels, stars, record flag, total, and the stored text with
            // its stars, dash and time.
            Assert.Equal(s, seen);
            var table = s.Record ? PanelFinish.WinSentences : PanelFinish.NoRecordSentences;
            // Any sentence of the right table will do, so the test asks for membership. The panel
            // shows them in capitals, hence the conversion.
            Assert.Contains(p.winSentenceText!.text, table.Select(x => Strings.Text(x).ToUpperInvariant()));
            Assert.Equal(s.Record, t.Host.LogLines.Contains("<color=green>RECORD</color>"));
            Assert.Equal(s.Record, p.particles!.ActiveSelf);
            // Without this, the record line logged by an earlier step would still be found in a
            // later step that sets no record.
            t.Host.LogLines.Clear();
        }
    }

    [Fact]
    public void TheLevelNumberComesFromTheLevelCursorAndTheRecordIsCelebrated()
    {
        using var t = TestHost.Game();
        // The store holds no result yet, so this time is bound to be a record.
        var p = Finish(t, 3f);
        Assert.Equal("LVL " + LevelsManager.instance.currentLevelNumber, p.level!.text);
        Assert.Contains("<color=green>PARTICULAS</color>", t.Host.LogLines);
        var bursts = p.particles!.Transform;
        for (int i = 0; i < bursts.ChildCount; i++) Assert.True(bursts.GetChild(i).GameObject.GetComponent<Animation>()!.isPlaying);
        // The appearance moves on to the record state, which shows the badge.
        t.Host.RunFrames(50);
        var animator = p.GetComponent<Animator>()!;
        Assert.Equal("record", animator.currentStateName);
        Assert.True(p.Transform.Find("Box/RecordBadge")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ARecordTextThatDoesNotReadAsANumberIsReplaced()
    {
        var prefs = new MemoryPreferenceStore();
        // The star part can be read but the time part cannot. Twelve seconds lies between the
        // limits of 10 and 15 and earns two stars, so the entry becomes 2-12.
        prefs.SetString(PrefKeys.Level(LevelId), "2-garbage");
        using var t = TestHost.Game(prefs);
        var p = Finish(t, 12f);
        Assert.True(p.record);
        Assert.Equal("2-12", prefs.GetString(PrefKeys.Level(LevelId)));
    }

    /// <summary>
    /// Both limits are inclusive: 10 earns three stars and 10.001 two. NaN is neither below nor
    /// equal to any limit, and one star is the least a completion gets.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1)]
    [InlineData(10f, 3)]
    [InlineData(10.001f, 2)]
    [InlineData(15f, 2)]
    [InlineData(15.001f, 1)]
    public void TheStarRule(float time, int stars)
    {
        // The rule needs just the two limits, so a panel built without a host or scene is enough.
        var p = new PanelFinish { level_3Stars = 10, level_2Stars = 15 };
        Assert.Equal(stars, p.calculateStars(time));
    }

    /// <summary>
    /// Gives 18 rows: counters 0 to 8, each with and without a skin left to win. Zero is a multiple
    /// of four too, yet brings no offer.
    /// </summary>
    public static TheoryData<int, bool, bool> Offers()
    {
        var d = new TheoryData<int, bool, bool>();
        for (int n = 0; n <= 8; n++)
        {
            d.Add(n, true, n is 4 or 8);
            d.Add(n, false, false);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Offers))]
    public void TheSkinOfferShowsOnEveryFourthCompletionWhileAVideoSkinIsLeft(int panelFinal, bool skinLeft, bool shown)
    {
        var prefs = new MemoryPreferenceStore();
        // Finish shows the panel without counting a completion, so the value set here is the one
        // the panel judges by.
        prefs.SetInt(PrefKeys.PanelFinal, panelFinal);
        using var t = TestHost.Game(prefs);
        if (!skinLeft)
        {
            // Asking for the selected skin builds the catalogue. Before that there may be no
            // skinList to walk through.
            SelectSkinManager.getSelectedSkin();
            foreach (var s in SelectSkinManager.skinList!) if (s.skinData.video) SelectSkinManager.UnlockSkin(s);
        }
        var p = Finish(t, 20f);
        Assert.False(p.miniPanelSkinRedem!.ActiveSelf);
        // A skin is picked whenever one is left, whatever the counter says; the counter decides
        // whether the offer becomes visible.
        Assert.Equal(skinLeft, p.skinRedem != null);
        // The appearance animation decides, a moment after the panel shows.
        t.Host.RunFrames(40);
        Assert.Equal(shown, p.miniPanelSkinRedem.ActiveSelf);
    }

    [Fact]
    public void TheOfferIsDressedWithTheSkinAndWithoutAVideoItsButtonDoesNothing()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs);
        // Loading takes time, so the panel is filled while the service has started but has no
        // video yet.
        t.Runtime.Platform.Ads.Initialize();
        var p = Finish(t, 20f);
        var d = p.skinRedem!.skinData;
        Assert.True(d.video);
        Assert.Same(d.sprite, p.redem_Sprite!.sprite);
        Assert.Same(d.propulsor, p.redem_Propulsor!.sprite);
        var fire = p.redem_Fire!.Transform;
        // The first fire colour belongs on the last child of the fire, so the order of the
        // children matters here.
        Assert.Equal(SkinPaint.Opaque(d.colorsFire[0]), fire.GetChild(fire.ChildCount - 1).GameObject.GetComponent<Image>()!.color);
        // Filled before the service had loaded a video: nothing to claim.
        Assert.Equal(PanelFinish.NoVideo, p.redem_text!.text);
        t.Host.RunFrames(200);
        // By now a video has had time to load, but the panel still holds what it was filled with.
        // Redem must neither store a claim nor start a clip.
        p.Redem();
        t.Host.RunFrames(2);
        Assert.False(prefs.HasKey(PrefKeys.SkinTemp));
        Assert.False(((LocalRewardedVideoService)t.Runtime.Platform.Ads).Showing);

        // Filling the offer again asks the service afresh, and the button changes to CLAIM.
        p.setPanelRedem();
        Assert.Equal(PanelFinish.Claim, p.redem_text.text);
    }

    /// <summary>
    /// The columns are record, sound setting, expected clip and volume. A null clip stands for
    /// silence: the source should then hold the clip named ok at 0.3 and not be playing.
    /// </summary>
    public static TheoryData<bool, int, string?, float> Sounds => new()
    {
        { true, 1, PanelFinish.WinSoundPath, 0.5f },
        { false, 1, PanelFinish.OkSoundPath, 0.1f },
        { true, 0, null, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void TheClosingSoundIsLoudOnARecordAndSilentWithTheSoundOff(bool record, int sound, string? clip, float volume)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.Sound, sound);
        // A stored three-star run of one second cannot be beaten by the five seconds below, so no
        // record is set.
        if (!record) prefs.SetString(PrefKeys.Level(LevelId), "3-1");
        using var t = TestHost.Game(prefs);
        var p = Finish(t, 5f);
        Assert.Equal(record, p.record);
        var source = p.GetComponent<AudioSource>()!;
        // Called directly, so the test does not depend on the moment at which the panel would play
        // its sound.
        p.soundWinNewRecord();
        Assert.Equal(volume, source.volume);
        Assert.Equal(clip == null ? "ok" : Path.GetFileName(clip), source.clip!.name);
        Assert.Equal(clip != null, source.isPlaying);
    }
    [Fact]
    public void TheLinesUnderTheResultsStayClearOfThePanelsButtons()
    {
        using var t = TestHost.Game(new MemoryPreferenceStore());
        var panel = Finish(t, 9.5f);
        // A five-digit rank is written in by hand to make the line wide. The author-time line is
        // filled by the 9.5 seconds above, which earn three stars.
        panel.worldRank!.text = PanelFinish.WorldRankCaption + "99999";
        var lines = new[] { panel.winSentenceText!, panel.nextStar!, panel.worldRank };
        var buttons = new[] { "Next", "Restart", "Levels" }.Select(b => Spinfire.Tests.Shell.MenuKit.Find("LevelUI/PanelFinish/Box/" + b).GetComponent<RectTransform>()!).ToList();
        foreach (var (w, h) in new[] { (1280, 720), (800, 450) })
        {
            t.Runtime.SetScreenSize(w, h);
            // The panel has finished sliding in.
            t.Host.RunSeconds(1.5f);
            foreach (var line in lines)
            {
                Assert.False(string.IsNullOrEmpty(line.text), $"{line.GameObject.Name} is empty");
                // Rectangles are in window pixels, so line and button are both measured again
                // after each change of size.
                var box = line.GetComponent<RectTransform>()!.ScreenRect;
                foreach (var b in buttons)
                    Assert.False(CaptionLayout.Overlap(box, b.ScreenRect), $"{w}x{h}: {line.GameObject.Name} {box} runs into {b.GameObject.Name} {b.ScreenRect}");
            }
        }
    }
}
