using Xunit;

namespace Spinfire.Tests.Game;

/// <summary>Game speed (assist): slower levels with the same game time, assisted records marked and replaced.</summary>
public class AssistTests
{
    private static string ScriptFile(string scene) => Path.Combine(AppContext.BaseDirectory, "Game", "Scripts", scene + ".input");

    /// <summary>Level 1's recorded win: its presses by the physics step they act before.</summary>
    private static readonly Lazy<List<RunPress>> Presses = new(() =>
    {
        using var t = TestHost.Game(new MemoryPreferenceStore());
        var run = RunRecordingTests.Fly(t, "level-1");
        Assert.Equal(RunOutcome.Won, run.Outcome);
        return run.Presses.ToList();
    });

    /// <summary>What a flight ends with: the run, the timer's labels and its count, the panel's assist tag.</summary>
    private sealed record Flight(LevelRun Run, string Shown, float Timer, bool Tagged, int Frames);

    /// <summary>Flies level 1 at <paramref name="speed"/> percent, each press at the step it was recorded before, to the panel.</summary>
    private static Flight Fly(TestHost t, int speed)
    {
        PrefKeys.GameSpeed.Set(speed);
        t.Host.LoadScene("level-1");
        var presses = Presses.Value;
        int next = 0, frames = 0;
        var recorder = RunRecorder.instance!;
        var cc = CanvasController.instance!;
        while (!(recorder.Ended && cc.panelFinish!.ActiveSelf) && frames < 4000)
        {
            // Each press where the recording had it, just before the step it acted before, as a replay posts it.
            for (; next < presses.Count && presses[next].Step <= recorder.SceneSteps; next++)
            {
                var p = presses[next];
                if (p.Key) t.Host.Key(Key.Space);
                else
                {
                    t.Host.Press(p.X * t.Runtime.ScreenWidth, p.Y * t.Runtime.ScreenHeight);
                    t.Host.Release(p.X * t.Runtime.ScreenWidth, p.Y * t.Runtime.ScreenHeight);
                }
            }
            t.Host.RunFrames(1);
            frames++;
        }
        Assert.True(recorder.Ended, $"the flight at {speed} % never ended");
        Assert.Equal(speed / 100f, Time.gameSpeed);
        var mark = cc.panelFinish!.GetComponent<PanelFinish>()!.assistMark!;
        return new Flight(LevelRun.Parse(recorder.Run.ToText(), "run"), cc.resultTimer, cc.intTime, mark.ActiveSelf, frames);
    }

    [Theory]
    [InlineData(50)]
    [InlineData(70)]
    public void A_slower_flight_takes_the_same_game_time_and_ends_the_same(int speed)
    {
        _ = Presses.Value;
        Flight full, slow;
        using (var t = TestHost.Game(new MemoryPreferenceStore())) full = Fly(t, 100);
        using (var t = TestHost.Game(new MemoryPreferenceStore())) slow = Fly(t, speed);

        Assert.Equal(RunOutcome.Won, slow.Run.Outcome);
        Assert.True(slow.Run.SameEnd(full.Run), $"at {speed} % the run ended at step {slow.Run.EndStep} ({slow.Run.EndX}, {slow.Run.EndY}), at full speed at {full.Run.EndStep} ({full.Run.EndX}, {full.Run.EndY})");
        Assert.Equal(full.Run.Poses, slow.Run.Poses);
        Assert.Equal((full.Shown, full.Timer, full.Run.Time), (slow.Shown, slow.Timer, slow.Run.Time));
        // The same game time took longer in real time.
        Assert.InRange(slow.Frames, full.Frames * 100 / speed - 40, full.Frames * 100 / speed + 40);
    }

    /// <summary>Stored record (time, or none; its mark), the flight's speed, and the record and mark after it.</summary>
    public static TheoryData<float?, bool, int, bool, bool> RecordCases => new()
    {
        // stored time, stored mark, speed, record taken, mark after
        { null, false, 50, true, true },     // a first record made with assist is marked
        { 9f, true, 100, true, false },      // full speed and better clears the mark
        { -1f, true, 100, true, false },     // full speed and the same time clears it too
        { 2f, true, 100, false, true },      // full speed but worse keeps the assisted record
        { 9f, true, 60, true, true },        // assisted and better keeps the mark
        { 9f, false, 80, true, true },       // assisted and better than a full-speed record sets it
        { -1f, false, 50, false, false },    // assisted and only even with a full-speed record changes nothing
        { 2f, false, 50, false, false },     // assisted and worse than a full-speed record changes nothing
    };

    [Theory]
    [MemberData(nameof(RecordCases))]
    public void Assisted_records_are_marked_and_replaced(float? storedTime, bool storedMark, int speed, bool taken, bool markAfter)
    {
        _ = Presses.Value;
        float runTime;
        // The flight's own time, for the "same time" cases.
        using (var probe = TestHost.Game(new MemoryPreferenceStore())) runTime = Fly(probe, 100).Run.Time;
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs);
        const string OldRun = "an older best run";
        if (storedTime is { } stored)
        {
            float time = stored < 0 ? runTime : stored;
            // Three stars, as the level gives for these times, so only the time and the mark are at stake.
            LevelRecords.setLevelInfo(prefs, "1", 3, time, null, storedMark);
            prefs.SetString(PrefKeys.BestRun("1"), OldRun);
        }
        var before = prefs.GetString(PrefKeys.Level("1"));

        var flight = Fly(t, speed);

        Assert.Equal(speed < 100, RunRecorder.instance!.Assisted);
        Assert.Equal(speed, flight.Run.Speed);
        Assert.Equal(markAfter, LevelRecords.IsAssisted(prefs, "1"));
        Assert.Equal(markAfter, flight.Tagged);
        if (taken)
        {
            Assert.Equal(flight.Run.Time, LevelRecords.ParseTime(LevelRecords.getLevelInfo(prefs, "1")!.record));
            Assert.Equal(flight.Run.ToText(), prefs.GetString(PrefKeys.BestRun("1")));
        }
        else
        {
            Assert.Equal(before, prefs.GetString(PrefKeys.Level("1")));
            Assert.Equal(OldRun, prefs.GetString(PrefKeys.BestRun("1")));
        }
        // The record text keeps its two fields, so everything that reads records reads it as before.
        Assert.Matches(@"^[1-3]-[0-9.,]+$", prefs.GetString(PrefKeys.Level("1")));
    }

    [Fact]
    public void A_run_slowed_for_part_of_its_flight_counts_as_assisted()
    {
        using var t = TestHost.Game(new MemoryPreferenceStore());
        PrefKeys.GameSpeed.Set(100);
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(3);
        CanvasController.instance!.CreateBallClick();
        t.Host.RunFrames(10);
        Assert.False(RunRecorder.instance!.Assisted);
        // Slowed from the pause panel's settings, then back to full speed.
        PrefKeys.GameSpeed.Set(50);
        CanvasController.instance.panelPause!.GetComponent<PanelPause>()!.Desactivate();
        t.Host.RunFrames(4);
        PrefKeys.GameSpeed.Set(100);
        CanvasController.instance.panelPause!.GetComponent<PanelPause>()!.Desactivate();
        t.Host.RunFrames(4);
        Assert.Equal(1f, Time.gameSpeed);
        Assert.True(RunRecorder.instance.Assisted);
        // The run carries the slowest speed it was flown at, through its text, so a server can tell its board.
        Assert.Equal(50, LevelRun.Parse(RunRecorder.instance.Run.ToText(), "run").Speed);
    }

    /// <summary>Game seconds per real second over <paramref name="frames"/> frames.</summary>
    private static double Rate(TestHost t, int frames = 30)
    {
        double before = t.Runtime.GameTime;
        t.Host.RunFrames(frames);
        return (t.Runtime.GameTime - before) / (frames * t.Host.FrameTime);
    }

    public static TheoryData<string> Freezers => new() { "pause", "video", "lesson" };

    [Theory]
    [MemberData(nameof(Freezers))]
    public void What_stops_or_pauses_the_game_gives_back_the_chosen_speed(string freezer)
    {
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs, lessonDone: freezer != "lesson");
        PrefKeys.GameSpeed.Set(50);
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(3);
        Assert.Equal(0.5, Rate(t), 3);
        double expected = 0.5;
        switch (freezer)
        {
            case "pause":
                CanvasController.instance!.ActivePanelPause();
                t.Host.RunFrames(20);
                // Changed in the settings while the panel is open: the new speed holds once play resumes.
                PrefKeys.GameSpeed.Set(70);
                CanvasController.instance.panelPause!.GetComponent<PanelPause>()!.Desactivate();
                expected = 0.7;
                break;
            case "video":
                var ads = (LocalRewardedVideoService)t.Runtime.Platform.Ads;
                ads.LoadSeconds = 0.1;
                ads.Initialize();
                Assert.True(t.Host.RunUntil(ads.IsRewardedVideoReady, 300), "no video to show");
                ads.ShowRewardedVideo();
                t.Host.RunFrames(5);
                Assert.Equal(0, Rate(t, 10));
                t.Host.Key(Key.Escape);
                t.Host.RunFrames(2);
                Assert.False(ads.Showing);
                break;
            case "lesson":
                var lesson = GameObject.FindObjectOfType<Tutorial>()!;
                CanvasController.instance!.CreateBallClick();
                Assert.True(t.Host.RunUntil(() => lesson.tutorialStep == 0, 300), $"the lesson never began (step {lesson.tutorialStep}, rate {Time.gameSpeed})");
                Assert.Equal(0, Rate(t, 10));
                lesson.NextTutorialStep();
                Assert.Equal(1, lesson.tutorialStep);
                break;
        }
        Assert.Equal(expected, Rate(t), 3);

        // Leaving the level leaves the slow clock behind: the menu runs at full speed.
        MainMenuManager.LoadMenu(Menu.Levels);
        t.Host.RunFrames(3);
        Assert.Equal(1.0, Rate(t), 3);
    }

    public static TheoryData<object?, int, bool> StoredSpeeds => new()
    {
        { null, 100, false },
        { 50, 50, false },
        { 90, 90, false },
        { 100, 100, false },
        { 55, 100, true },
        { 0, 100, true },
        { 200, 100, true },
        { "50", 100, true },
    };

    [Theory]
    [MemberData(nameof(StoredSpeeds))]
    public void A_stored_speed_that_is_not_a_choice_plays_at_full_speed_and_says_so(object? stored, int percent, bool warned)
    {
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs);
        if (stored is int i) prefs.SetInt(PrefKeys.GameSpeed, i);
        else if (stored is string s) prefs.SetString(PrefKeys.GameSpeed, s);
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(2);
        Assert.Equal(percent / 100f, Time.gameSpeed);
        // The level's bottom line says when it plays slowed.
        var line = RunRecorder.instance!.stats!.text;
        if (percent < 100) Assert.EndsWith($"SPEED {percent} %", line);
        else Assert.DoesNotContain("SPEED", line);
        Assert.Equal(warned, t.Host.LogLines.Any(l => l.Contains("\"gameSpeed\" is not a game speed")));
        // The stored value is the settings screen's to mend; playing never rewrites it.
        Assert.Equal(stored is int n ? n : 0, prefs.GetInt(PrefKeys.GameSpeed));
    }

    [Fact]
    public void A_replay_of_an_assisted_run_plays_at_full_speed_step_for_step()
    {
        _ = Presses.Value;
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs);
        var slow = Fly(t, 50);
        var stored = RunStore.Best("1");
        Assert.True(stored.Playable);
        var replayed = ReplaySession.Play(stored.Run!, () =>
        {
            t.Host.RunFrames(1);
            Assert.Equal(1f, Time.gameSpeed);
        }, slow.Run.CreateStep + slow.Run.EndStep + 120);
        Assert.NotNull(replayed);
        Assert.True(replayed!.SameEnd(slow.Run));
        Assert.Equal(slow.Run.Time, replayed.Time);
    }
}
