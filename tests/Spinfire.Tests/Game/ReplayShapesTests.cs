/*
 * Flies level 1 in several ways and checks what is stored and what a replay makes of it. Presses
 * holds one recorded win shared by the shapes; Fly gives those presses again by click or key, at
 * another speed or with a pause, and the stored text is then replayed in a second game. Other
 * tests look at the replay's finish panel, a win inside the lesson, and the desktop program
 * refusing an altered time. Hosts are opened one after another, because the recorder and canvas
 * are reached through static instances.
 */
using Xunit;

namespace Spinfire.Tests.Game;

/// <summary>Every shape a stored run can have replays to the same end and time, and a replay's panel claims nothing.</summary>
public class ReplayShapesTests
{
    /// <summary>Level 1's recorded win: its presses by the physics step they act before.</summary>
    private static readonly Lazy<List<RunPress>> Presses = new(() =>
    {
        using var t = TestHost.Game(new MemoryPreferenceStore());
        return RunRecordingTests.Fly(t, "level-1").Presses.ToList();
    });

    /// <summary>How a shape was flown: on which key its presses were, at what speed, and a pause in the middle.</summary>
    public sealed record Shape(string Name, Key? PushKey, int Speed, bool PausedMidFlight);

    public static TheoryData<Shape> Shapes => new()
    {
        new Shape("clicks", null, 100, false),
        new Shape("push key", Key.Space, 100, false),
        new Shape("remapped push key", Key.X, 100, false),
        new Shape("assisted at 50 %", null, 50, false),
        new Shape("slowed to 80 % on the keys", Key.Space, 80, false),
        new Shape("paused mid-flight", null, 100, true),
    };

    /// <summary>Flies level 1 with the recorded presses in <paramref name="shape"/>'s way, to the level-complete panel.</summary>
    private static void Fly(TestHost t, Shape shape)
    {
        if (shape.Speed != 100) PrefKeys.GameSpeed.Set(shape.Speed);
        if (shape.PushKey is { } k && k != Key.Space) KeyBindings.Assign(GameAction.Push, k, out _);
        t.Host.LoadScene("level-1");
        var presses = Presses.Value;
        var recorder = RunRecorder.instance!;
        var cc = CanvasController.instance!;
        int next = 0;
        bool pausedOnce = false;
        for (int frames = 0; !(recorder.Ended && cc.panelFinish!.ActiveSelf) && frames < 6000; frames++)
        {
            // Every press due by this step is given before the frame runs, so two presses recorded
            // for the same step both land ahead of it.
            for (; next < presses.Count && presses[next].Step <= recorder.SceneSteps; next++)
            {
                var p = presses[next];
                // A press recorded as a key stays a key even in a click shape, where PushKey is
                // null and Space is used.
                if (shape.PushKey != null || p.Key) t.Host.Key(shape.PushKey ?? Key.Space);
                else
                {
                    t.Host.Press(p.X * t.Runtime.ScreenWidth, p.Y * t.Runtime.ScreenHeight);
                    t.Host.Release(p.X * t.Runtime.ScreenWidth, p.Y * t.Runtime.ScreenHeight);
                }
            }
            // The pause lasts 120 frames but must add no steps, or presses due meanwhile would
            // come late. The continue goes back to the due presses before another frame runs.
            if (shape.PausedMidFlight && !pausedOnce && recorder.StepsSinceLaunch == 100)
            {
                pausedOnce = true;
                t.Press(Key.Escape);
                t.Host.RunFrames(120);
                t.Press(Key.Escape);
                continue;
            }
            t.Host.RunFrames(1);
        }
        Assert.True(recorder.Ended && recorder.Run.Outcome == RunOutcome.Won, $"{shape.Name}: the flight did not win");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_stored_run_of_every_shape_replays_to_the_same_end_and_time(Shape shape)
    {
        // Forces the recording now. Fly reads Presses too, and if the first read came there, a
        // second game would start and be disposed inside the open one.
        _ = Presses.Value;
        var prefs = new MemoryPreferenceStore();
        string stored, record;
        using (var t = TestHost.Game(prefs))
        {
            Fly(t, shape);
            stored = prefs.GetString(PrefKeys.BestRun("1"));
            record = LevelRecords.getLevelInfo(prefs, "1")!.record;
        }
        Assert.False(string.IsNullOrEmpty(stored), $"{shape.Name}: no best run was stored");
        var run = LevelRun.Parse(stored, shape.Name);
        // The record and the run's own time are compared as displayed text, so they need to agree
        // only as far as a player can see.
        Assert.Equal(RunTimes.Text(RunTimes.OfRecord(record)), RunTimes.Text(RunTimes.OfSeconds(run.Time)));

        // Watched on another machine: default keys, full speed.
        using var again = TestHost.Game(new MemoryPreferenceStore());
        // CreateStep counts from the scene's start and EndStep from the launch, so their sum is
        // where the run ends; 120 more leave room for a replay that ends late to be reported with
        // its own step.
        var replayed = ReplaySession.Play(run, () => again.Host.RunFrames(1), run.CreateStep + run.EndStep + 120);
        Assert.NotNull(replayed);
        Assert.True(replayed!.SameEnd(run), $"{shape.Name}: the replay ended {replayed.Outcome} at step {replayed.EndStep}, the run at {run.EndStep}");
        Assert.True(replayed.SameTime(run), $"{shape.Name}: the replay flew {replayed.Time} s, the run states {run.Time} s");
        Assert.Equal(run.Poses, replayed.Poses);
    }

    [Fact]
    public void A_replays_panel_shows_the_runs_time_and_the_record_claims_nothing_and_writes_nothing()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs);
        var best = RunRecordingTests.Fly(t, "level-1");
        t.Host.RunFrames(3);
        var before = prefs.Entries();
        RunRecorder.instance!.Watch();
        // The property pattern is false while instance is null or still the flown level's
        // recorder, so the panel is looked up only in the replay.
        Assert.True(t.Host.RunUntil(() => RunRecorder.instance is { Replaying: true, Ended: true } && CanvasController.instance!.panelFinish!.ActiveSelf, 3000));
        t.Host.RunFrames(60);
        var panel = CanvasController.instance!.panelFinish!.GetComponent<PanelFinish>()!;
        string time = RunTimes.Text(RunTimes.OfSeconds(best.Time));
        Assert.Equal((time, time), (panel.yourTime!.text, panel.bestTime!.text));
        Assert.False(panel.record);
        Assert.Equal(PanelFinish.ReplaySentence, panel.winSentenceText!.text);
        Assert.False(panel.Transform.Find("Box/RecordBadge")!.GameObject.ActiveSelf);
        Assert.False(panel.miniPanelSkinRedem!.ActiveSelf);
        Assert.Equal(before, prefs.Entries());
        Assert.Equal(before, ReplaySession.PlayerStore.Entries());
        // The test stops with the replay still on, and the session is static, so it must be ended
        // here or it would outlive this test's game.
        ReplaySession.Reset();
    }

    [Fact]
    public void A_run_flown_in_the_lesson_counts_but_is_not_kept_to_be_watched()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs, lessonDone: false);
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(2);
        t.Click("LevelUI/CreateBall");
        // Through the lesson's steps on the push key until it hands the ball back, then into the finish portal.
        for (int i = 0; i < 40 && !BallController.instance!.canJump; i++)
        {
            t.Host.RunSeconds(1.2f);
            t.Press(Key.Space);
        }
        var ball = BallController.instance!;
        var finish = GameObject.FindWithTag("portalFinish")!.Transform.Position;
        ball.Transform.Position = finish;
        Assert.True(t.Host.RunUntil(() => RunRecorder.instance!.Ended, 600), "the ball never reached the finish");
        Assert.Equal(RunOutcome.Won, RunRecorder.instance!.Run.Outcome);
        Assert.NotNull(LevelRecords.getLevelInfo(prefs, "1"));
        Assert.Equal(LevelRecords.getLevelInfo(prefs, "1")!.stars, prefs.GetInt(PrefKeys.TotalStars));
        Assert.Equal("", prefs.GetString(PrefKeys.BestRun("1")));
        Assert.False(prefs.HasKey(PrefKeys.LastRun("1")));
    }

    /// <summary>
    /// The shift in seconds added to the stated time, then the exit code and the sameTime field
    /// expected. The flight itself is untouched in each row, so sameEnd stays true and only the
    /// time decides.
    /// </summary>
    public static TheoryData<float, int, bool> StatedTimes => new()
    {
        { 0f, 0, true },
        { 0.01f, 1, false },
        { -1f, 1, false },
    };

    [Theory]
    [MemberData(nameof(StatedTimes))]
    public void A_run_file_whose_stated_time_the_flight_does_not_reproduce_is_refused(float shift, int exit, bool sameTime)
    {
        string text;
        using (var t = TestHost.Game(new MemoryPreferenceStore())) text = RunRecordingTests.Fly(t, "level-1").ToText();
        var run = LevelRun.Parse(text, "run");
        // The R format with the invariant culture writes a float that parses back to the same
        // value, so a shift of 0 leaves the time exact.
        string stated = (run.Time + shift).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        var lines = text.Split('\n').Select(l => l.StartsWith("time ", StringComparison.Ordinal) ? "time " + stated : l);
        var dir = Directory.CreateTempSubdirectory("spinfire-test-").FullName;
        try
        {
            var file = Path.Combine(dir, "run.txt");
            File.WriteAllText(file, string.Join("\n", lines));
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            // The data directory lies in the temporary one, so the program's store goes when that
            // directory is deleted.
            int code = Spinfire.Desktop.Program.Run(["--headless", "--data-dir", Path.Combine(dir, "data"), "--replay", file], stdout, stderr);
            Assert.Equal(exit, code);
            // Parse throws on anything beyond one JSON value, so standard output must hold that
            // report alone.
            using var doc = System.Text.Json.JsonDocument.Parse(stdout.ToString().Trim());
            Assert.True(doc.RootElement.GetProperty("sameEnd").GetBoolean());
            Assert.Equal(sameTime, doc.RootElement.GetProperty("sameTime").GetBoolean());
            if (!sameTime) Assert.Contains(file + ": the run states a time of", stderr.ToString());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
