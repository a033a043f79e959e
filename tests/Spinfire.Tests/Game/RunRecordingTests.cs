/*
 * Flies levels from recorded input scripts and checks that a run's text, replayed through
 * ReplaySession, gives the same flight step for step. Fly is the common path: load the scene, run
 * the script, wait until the recorder has ended and return its run; ReplayShapesTests uses it too.
 * Other tests follow what a run feeds: the ghost, its checkpoint differences, the attempt and
 * death counts, and the version that decides whether a stored run may fly. Recorder, session and
 * player store are static, so one host is disposed before the next opens.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Game;

/// <summary>Runs recorded, stored with their record, replayed, flown by the ghost; attempts and deaths counted.</summary>
public class RunRecordingTests
{
    private static string ScriptFile(string scene) => Path.Combine(AppContext.BaseDirectory, "Game", "Scripts", scene + ".input");

    /// <summary>Every shipped level that has a recorded winning script.</summary>
    public static TheoryData<string> ShippedLevels() => new(LevelScenes());

    /// <summary>
    /// Build-list order is kept. A level with no script file is left out and not failed, so a new
    /// level joins these tests only when its script is added.
    /// </summary>
    private static List<string> LevelScenes()
        => new ContentStore(TestHost.RepoContent()).ReadBuildList()
            .Where(s => s.StartsWith("level-", StringComparison.Ordinal) && File.Exists(ScriptFile(s))).ToList();

    /// <summary>Plays the level's script to its end on <paramref name="t"/> and gives the recorder's run.</summary>
    internal static LevelRun Fly(TestHost t, string scene)
    {
        var script = InputScript.Parse(File.ReadAllText(ScriptFile(scene)), scene);
        t.Host.LoadScene(scene);
        // The last input is not the end of the flight: the ball still has to reach the portal,
        // hence the further wait. An empty script would throw at script[^1].
        t.Host.RunScript(script, script[^1].Frame);
        Assert.True(t.Host.RunUntil(() => RunRecorder.instance!.Ended, 600), "the run never ended");
        return RunRecorder.instance!.Run;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_replay_of_a_recorded_run_ends_exactly_as_the_run_did(string scene)
    {
        var prefs = new MemoryPreferenceStore();
        string text;
        using (var t = TestHost.Game(prefs))
        {
            var run = Fly(t, scene);
            Assert.Equal(RunOutcome.Won, run.Outcome);
            text = run.ToText();
            // The best run went into the store with the record, the same run as the last one.
            Assert.Equal(text, prefs.GetString(PrefKeys.BestRun(run.Level)));
            Assert.Equal(text, prefs.GetString(PrefKeys.LastRun(run.Level)));
            // One pose for the launch and one for each step after it: a run that ends at step 2
            // has three.
            Assert.Equal(run.EndStep + 1, run.Poses.Count);
        }

        var stored = LevelRun.Parse(text, "stored");
        using var again = TestHost.Game(new MemoryPreferenceStore());
        // Another level played first must leave no trace in how this one plays.
        Fly(again, scene == "level-1" ? "level-2" : "level-1");
        var replayed = ReplaySession.Play(stored, () => again.Host.RunFrames(1), stored.CreateStep + stored.EndStep + 120);
        Assert.NotNull(replayed);
        Assert.True(replayed!.SameEnd(stored), $"replay ended {replayed.Outcome} at step {replayed.EndStep} ({replayed.EndX}, {replayed.EndY}); " +
            $"the run ended {stored.Outcome} at step {stored.EndStep} ({stored.EndX}, {stored.EndY})");
        Assert.Equal(stored.Time, replayed.Time);
        Assert.Equal(stored.Poses, replayed.Poses);
        // Watching changed nothing that was saved, and the store is the player's own again.
        Assert.False(ReplaySession.Active);
    }

    /// <summary>Frame lengths a window might give: a fast display, a slow frame, steady 60 Hz, a stall.</summary>
    public static TheoryData<float[]> FramePatterns => new()
    {
        new[] { 1f / 144 },
        new[] { 1f / 144, 1f / 30, 1f / 60, 1f / 45 },
        new[] { 1f / 60, 1f / 60, 0.1f, 1f / 240, 1f / 240 },
    };

    [Theory]
    [MemberData(nameof(FramePatterns))]
    public void A_run_flown_at_uneven_frame_times_replays_exactly_at_fixed_ones(float[] pattern)
    {
        var script = InputScript.Parse(File.ReadAllText(ScriptFile("level-1")), "level-1");
        LevelRun run;
        using (var t = TestHost.Game(new MemoryPreferenceStore()))
        {
            t.Host.LoadScene("level-1");
            // The script's presses come at the same moments of real time, in frames of other lengths.
            double now = 0;
            // The index of the first input not yet posted. Script frames count from 1 at 60 a
            // second, so one at frame 31 is due at 30 / 60 = 0.5 s; the 1e-9 absorbs rounding in
            // the summed frame lengths.
            int next = 0;
            for (int f = 0; !RunRecorder.instance!.Ended && now < 20; f++)
            {
                float dt = pattern[f % pattern.Length];
                while (next < script.Count && (script[next].Frame - 1) / 60.0 <= now + 1e-9) t.Runtime.PostInput(script[next++].Event);
                t.Runtime.Frame(dt);
                now += dt;
            }
            // Going through the text frees the run from the game about to be disposed, and tests
            // what a stored run would hold.
            run = LevelRun.Parse(RunRecorder.instance!.Run.ToText(), "run");
        }
        // No win is demanded: other frame lengths may turn the same presses into another flight,
        // and only the replay has to match it.
        AssertReplaysStepForStep(run);
    }

    /// <summary>The run replayed at fixed frames flies the same poses step for step and ends the same way.</summary>
    private static void AssertReplaysStepForStep(LevelRun run)
    {
        // Without this a run of a few poses would pass almost unchecked. At 60 steps a second, 300
        // poses are five seconds of flight.
        Assert.True(run.Poses.Count > 300, "the ball was hardly launched");
        using var again = TestHost.Game(new MemoryPreferenceStore());
        var replayed = ReplaySession.Play(run, () => again.Host.RunFrames(1), run.CreateStep + run.Poses.Count);
        Assert.NotNull(replayed);
        Assert.Equal(run.Outcome, replayed!.Outcome);
        if (run.Outcome != RunOutcome.Unfinished) Assert.True(replayed.SameEnd(run), $"replay ended at step {replayed.EndStep}, the run at {run.EndStep}");
        // Step for step the same flight (an unfinished run is compared as far as it went).
        int common = Math.Min(run.Poses.Count, replayed.Poses.Count);
        // The replay may be one pose short and no more: for a run of 400 poses 399 will do and 398
        // fail. Poses past the run's last are ignored.
        Assert.True(common >= run.Poses.Count - 1, $"the replay has {replayed.Poses.Count} poses, the run {run.Poses.Count}");
        Assert.Equal(run.Poses.Take(common), replayed.Poses.Take(common));
    }

    [Fact]
    public void A_run_launched_and_pushed_with_the_push_key_replays_exactly()
    {
        // Level 1's recorded win, every click made a press of Space instead.
        var clicks = InputScript.Parse(File.ReadAllText(ScriptFile("level-1")), "level-1");
        // Each pointer press becomes a key down and up on the same frame; the script's other
        // events are dropped. The click that creates the ball is replaced too, so the key alone
        // has to launch it.
        var keys = clicks.Where(e => e.Event.Type == InputEventType.PointerDown)
            .SelectMany(e => new[] { new ScriptedInput(e.Frame, new InputEvent(InputEventType.KeyDown, Key: Key.Space)), new ScriptedInput(e.Frame, new InputEvent(InputEventType.KeyUp, Key: Key.Space)) })
            .ToList();
        LevelRun run;
        using (var t = TestHost.Game(new MemoryPreferenceStore()))
        {
            t.Host.LoadScene("level-1");
            t.Host.RunScript(keys, keys[^1].Frame);
            t.Host.RunUntil(() => RunRecorder.instance!.Ended, 600);
            run = LevelRun.Parse(RunRecorder.instance!.Run.ToText(), "run");
        }
        Assert.All(run.Presses, p => Assert.True(p.Key));
        Assert.True(run.CreateStep >= 0);
        AssertReplaysStepForStep(run);
    }

    [Fact]
    public void Levels_recorded_one_after_another_replay_one_after_another()
    {
        // Each level must play the same whatever was played before it in the same session.
        var scenes = LevelScenes();
        var runs = new List<LevelRun>();
        // One game records them all in a row, and each run is turned to text and back before the
        // next level loads.
        using (var t = TestHost.Game(new MemoryPreferenceStore()))
            foreach (var scene in scenes) runs.Add(LevelRun.Parse(Fly(t, scene).ToText(), scene));
        using var again = TestHost.Game(new MemoryPreferenceStore());
        // For levels 1, 2, 3 the order is 3, 2, 1, 1, 2, 3, so a level is replayed after different
        // neighbours and one directly after itself. Enumerable.Reverse is spelled out because
        // List's own Reverse turns the list round in place and returns nothing.
        foreach (var run in Enumerable.Reverse(runs).Concat(runs))
        {
            var replayed = ReplaySession.Play(run, () => again.Host.RunFrames(1), run.CreateStep + run.EndStep + 120);
            Assert.True(replayed != null && replayed.SameEnd(run), $"level {run.Level} did not replay as it was recorded");
        }
    }

    [Fact]
    public void Watching_a_run_writes_nothing_to_the_players_store()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs);
        var run = Fly(t, "level-1");
        var before = prefs.Entries();
        var replayed = ReplaySession.Play(LevelRun.Parse(run.ToText(), "run"), () => t.Host.RunFrames(1), 2000);
        Assert.NotNull(replayed);
        Assert.Same(prefs, PlayerPrefs.Store);
        Assert.Equal(before, prefs.Entries());
    }

    [Fact]
    public void The_watch_button_replays_the_best_run_and_leaving_plays_the_level_again()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs);
        var best = Fly(t, "level-1");
        t.Host.RunFrames(3);
        var recorder = RunRecorder.instance!;
        Assert.True(recorder.watchButton!.ActiveSelf);
        recorder.Watch();
        Assert.True(ReplaySession.Active);
        var before = prefs.Entries();
        // The instance is read afresh on each check, as the recorder held above belongs to the
        // flown level; a null does not match the pattern.
        Assert.True(t.Host.RunUntil(() => RunRecorder.instance is { Replaying: true, Ended: true }, 2000), "the replay never ended");
        Assert.True(RunRecorder.instance!.Run.SameEnd(best));
        Assert.StartsWith("REPLAY", RunRecorder.instance.stats!.text);
        Assert.False(RunRecorder.instance.watchButton!.ActiveSelf);
        // What the replay earned on the panel stayed in its own copy of the store.
        Assert.Equal(before, prefs.Entries());

        // This only asks to leave; the frames that follow carry it out and load the level for
        // play, now with the best run as its ghost.
        ReplaySession.RequestLeave();
        t.Host.RunFrames(3);
        Assert.False(ReplaySession.Active);
        Assert.Same(prefs, PlayerPrefs.Store);
        Assert.False(RunRecorder.instance!.Replaying);
        Assert.Equal("level-1", t.Runtime.ActiveSceneName);
        Assert.NotNull(RunRecorder.instance.Ghost);
    }

    [Fact]
    public void Attempts_and_deaths_are_counted_per_level_and_play_time_in_total()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs);
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(5);
        CanvasController.instance!.CreateBallClick();
        t.Host.RunFrames(5);
        // Dropped onto a spike.
        var spike = GameObject.FindWithTag("Enemy")!.Transform.Position2D;
        BallController.instance!.Transform.Position = new Vector3(spike + new Vector2(0, 1.5f), 0);
        BallController.instance.rb!.velocity = new Vector2(0, -8);
        Assert.True(t.Host.RunUntil(() => RunRecorder.instance!.Ended, 120), "the ball never ended its run");
        Assert.Equal(RunOutcome.Died, RunRecorder.instance!.Run.Outcome);
        Assert.Equal((1, 1), (RunStore.Attempts("1"), RunStore.Deaths("1")));
        Assert.Equal("died", LevelRun.Parse(prefs.GetString(PrefKeys.LastRun("1")), "last").Outcome.ToString().ToLowerInvariant());

        // After a death the level starts again by itself; launching once more makes a second
        // attempt, while deaths stay at 1.
        t.Host.RunSeconds(1f);
        Assert.Equal("level-1", t.Runtime.ActiveSceneName);
        CanvasController.instance!.CreateBallClick();
        t.Host.RunFrames(2);
        Assert.Equal((2, 1), (RunStore.Attempts("1"), RunStore.Deaths("1")));
        Assert.Equal(0, RunStore.Attempts("2"));
        Assert.Contains("ATTEMPT 2   DEATHS 1", RunRecorder.instance!.stats!.text);
        // The reload wrote the first scene's time: well over a second of play by now.
        Assert.InRange(prefs.GetInt(PrefKeys.PlayTime), 1, 60);
    }

    [Fact]
    public void The_ghost_flies_the_best_run_beside_the_ball_and_never_touches_it()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs);
        var best = Fly(t, "level-1");
        // The win that has just been stored gives no ghost to its own flight: the level has to be
        // loaded again.
        Assert.Null(RunRecorder.instance!.Ghost);

        t.Host.LoadScene("level-1");
        t.Host.RunFrames(3);
        var recorder = RunRecorder.instance!;
        var ghost = recorder.Ghost;
        Assert.NotNull(ghost);
        Assert.False(ghost!.IsShown);
        // No body, no collider: it can touch nothing.
        Assert.Null(ghost.GetComponent<Rigidbody2D>());
        var colliders = new List<Collider2D>();
        ghost.GameObject.GetComponentsInChildren(colliders, includeInactive: true);
        Assert.Empty(colliders);

        CanvasController.instance!.CreateBallClick();
        t.Host.RunFrames(30);
        Assert.True(ghost.IsShown);
        // Poses are indexed by steps since the launch, so the ghost must stand where the best run
        // was after the same number of steps.
        var pose = best.Poses[recorder.StepsSinceLaunch];
        Assert.Equal(new Vector2(pose.X, pose.Y), ghost.Transform.Position2D);
    }

    [Fact]
    public void The_same_run_again_is_even_with_its_ghost_at_every_checkpoint_and_the_finish()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs);
        // This flight becomes the best run. The second is driven frame by frame, not by Fly, so
        // that the label can be read after each frame.
        Fly(t, "level-1");
        var seen = new List<string>();
        var script = InputScript.Parse(File.ReadAllText(ScriptFile("level-1")), "level-1");
        t.Host.LoadScene("level-1");
        int next = 0;
        for (int f = 1; f <= script[^1].Frame + 300 && !RunRecorder.instance!.Ended; f++)
        {
            while (next < script.Count && script[next].Frame <= f) t.Runtime.PostInput(script[next++].Event);
            t.Host.RunFrames(1);
            var label = RunRecorder.instance!.ghostDelta!;
            // Only changes of the shown text are kept, so a label that stays at 0.00 for a hundred
            // frames gives one entry.
            if (RunRecorder.instance.DeltaShown && (seen.Count == 0 || seen[^1] != label.text)) seen.Add(label.text);
        }
        t.Host.RunFrames(2);
        var recorder = RunRecorder.instance!;
        // Assert.All below would pass on an empty list; a full count of checkpoints shows that
        // there were differences to see.
        Assert.Equal(GhostCheckpoints.Count, recorder.Checkpoints!.Passed);
        Assert.Equal("0.00", recorder.ghostDelta!.text);
        Assert.True(recorder.DeltaShown);
        Assert.Equal(TimeDelta.Even, recorder.ghostDelta.color);
        Assert.All(seen, s => Assert.Equal("0.00", s));
        Assert.True(recorder.watchButton!.ActiveSelf);
    }

    [Fact]
    public void The_ghost_switch_off_means_no_ghost()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs);
        Fly(t, "level-1");
        PrefKeys.Ghost.Set(false);
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(2);
        Assert.Null(RunRecorder.instance!.Ghost);
        Assert.False(PrefKeys.Ghost.Get());
        // An empty store gives the default, which is on; the off above is this player's own
        // setting.
        Assert.True(PrefKeys.Ghost.Get(new MemoryPreferenceStore()));
    }

    [Fact]
    public void A_best_run_of_a_changed_level_is_kept_but_flies_no_ghost_and_says_why()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs);
        var run = Fly(t, "level-1");
        var old = LevelRun.Parse(run.ToText(), "run");
        // Only the version differs from a run that would fly, so nothing else can be the reason
        // for refusing it.
        old.Version = "0123456789abcdef";
        string stale = old.ToText();
        prefs.SetString(PrefKeys.BestRun("1"), stale);

        var stored = RunStore.Best("1");
        Assert.False(stored.Playable);
        Assert.Contains("another version of level 1", stored.Problem);
        Assert.Contains("kept but not played", stored.Problem);

        t.Host.LoadScene("level-1");
        t.Host.RunFrames(2);
        Assert.Null(RunRecorder.instance!.Ghost);
        Assert.Contains(t.Host.LogLines, l => l.Contains("no ghost:") && l.Contains("another version"));
        Assert.Equal(stale, prefs.GetString(PrefKeys.BestRun("1")));
    }

    [Fact]
    public void The_content_version_follows_the_scene_and_the_templates_it_uses()
    {
        // A copy under a unique name, because the test edits templates and must not touch the
        // repository's content.
        var dir = Path.Combine(Path.GetTempPath(), "spinfire-version-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyDir(TestHost.RepoContent(), dir);
            GameBoot.Register();
            // A new store for each reading, so an edit on disk cannot be hidden by anything an
            // earlier store has read.
            string Version() => new ContentStore(dir).SceneVersion("level-1");
            string first = Version();
            Assert.Equal(first, Version());
            Assert.NotEqual(first, new ContentStore(dir).SceneVersion("level-2"));

            // A template the level uses only through another template (the ball, through the start portal).
            var ball = Path.Combine(dir, "templates", "Ball.json");
            // A newline changes the file's text but not its JSON meaning, and that is already
            // enough for a new version.
            File.AppendAllText(ball, "\n");
            string changed = Version();
            Assert.NotEqual(first, changed);

            // A template no level uses changes nothing.
            File.WriteAllText(Path.Combine(dir, "templates", "Unused.json"), "{\"object\": {\"name\": \"Unused\"}}");
            Assert.Equal(changed, Version());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static void CopyDir(string from, string to)
    {
        // Directories come first, since File.Copy does not create them. Swapping the source path
        // for the target path in each full name gives the place to write to.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }
}
