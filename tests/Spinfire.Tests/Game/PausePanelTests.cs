/*
 * Checks that pausing freezes a run without losing any of it and that the paused state doesn't
 * leak into another level or a replay. The state lives in two places, the running game
 * (PanelPause.IsOpen and Time.paused) and the stored MenuPause preference, and the tests compare
 * both where they could drift apart. Input goes through the host as keys, taps, clicks and posted
 * events, followed by frames in which the game handles it. Where takes the snapshots that show
 * whether the run has moved.
 */
using Xunit;

namespace Spinfire.Tests.Game;

/// <summary>The pause panel stops the run where it stands, is left behind with its level, and never touches a replay.</summary>
public class PausePanelTests
{
    /// <summary>
    /// Gathers the timer, the ball's position and the recorded step count, which must stop and go
    /// on together. It needs a loaded level with a ball, as the instances are null otherwise.
    /// Tuples compare by value, so two snapshots are equal just when all three parts are.
    /// </summary>
    private static (float time, System.Numerics.Vector2 pose, int steps) Where()
        => (CanvasController.instance!.intTime, BallController.instance!.Transform.Position2D, RunRecorder.instance!.SceneSteps);

    [Fact]
    public void While_the_panel_is_open_the_run_stands_still_and_it_goes_on_from_there()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs);
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(2);
        t.Press(Key.Space);
        t.Host.RunFrames(30);
        t.Press(Key.Escape);
        Assert.True(PanelPause.IsOpen);
        // The open panel is also stored as 1, and closing it must write 0 again.
        Assert.Equal(1, prefs.GetInt(PrefKeys.MenuPause));
        var paused = Where();
        // Presses behind the panel push nothing and join no run.
        int presses = RunRecorder.instance!.Run.Presses.Count;
        t.Host.Tap(640, 600);
        t.Press(Key.Space);
        t.Host.RunFrames(90);
        // Exact equality is meant: after 90 frames not even a rounding difference may have crept
        // in.
        Assert.Equal(paused, Where());
        Assert.Equal(presses, RunRecorder.instance.Run.Presses.Count);

        t.Press(Key.Escape);
        Assert.False(PanelPause.IsOpen);
        Assert.Equal(0, prefs.GetInt(PrefKeys.MenuPause));
        t.Host.RunFrames(30);
        var after = Where();
        // 30 frames give 30 steps; one more is allowed because the panel is already closed when
        // the key press returns.
        Assert.InRange(after.steps - paused.steps, 30, 31);
        // The timer and the recorder must agree after the pause: 30 steps at 60 a second are 0.5
        // s.
        Assert.Equal((after.steps - paused.steps) / 60f, after.time - paused.time, 3);
        Assert.NotEqual(paused.pose, after.pose);
    }

    /// <summary>
    /// The names are matched by the switch in the test below. "Next" falls to its default branch,
    /// so a name added here without its own case would also run NextLevel.
    /// </summary>
    public static TheoryData<string> WaysOut => new() { "Home", "Levels", "Restart", "Next" };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Leaving_the_level_leaves_the_open_panel_behind_and_the_next_level_launches(string way)
    {
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs);
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(2);
        var cc = CanvasController.instance!;
        cc.ActivePanelPause();
        t.Host.RunFrames(30);
        switch (way)
        {
            case "Home": cc.Home(); break;
            case "Levels": cc.Levels(); break;
            case "Restart": cc.Restart(); break;
            default: cc.NextLevel(); break;
        }
        // Read before another frame runs, so leaving must clear the stored and the running pause
        // at once.
        Assert.Equal(0, prefs.GetInt(PrefKeys.MenuPause));
        Assert.False(Time.paused);
        // Whatever the way out, the next level plays: it starts shut and its launch works.
        t.Host.RunFrames(90);
        // The 90 frames give closing doors time to load their level. Home and Levels end in a menu
        // instead, and from there a level is loaded directly.
        if (!t.Runtime.ActiveSceneName.StartsWith("level-", StringComparison.Ordinal)) t.Host.LoadScene("level-2");
        t.Host.RunFrames(2);
        Assert.False(PanelPause.IsOpen);
        t.Press(Key.Space);
        t.Host.RunFrames(30);
        Assert.Equal("alive", GameStatus.BallState());
        // 30 frames are about 0.5 s of flight; asking for more than 0.4 leaves some room for the
        // launch.
        Assert.True(CanvasController.instance!.intTime > 0.4f);
    }

    [Fact]
    public void A_level_entered_with_the_panel_stored_open_starts_running()
    {
        var prefs = new MemoryPreferenceStore();
        // Stored before the host exists, as if the game had last been left with the panel open.
        prefs.SetInt(PrefKeys.MenuPause, 1);
        using var t = TestHost.Game(prefs);
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(2);
        Assert.False(PanelPause.IsOpen);
        Assert.Equal(0, prefs.GetInt(PrefKeys.MenuPause));
        t.Click("LevelUI/CreateBall");
        t.Host.RunFrames(30);
        Assert.Equal("alive", GameStatus.BallState());
    }

    [Fact]
    public void A_replay_never_opens_paused_never_pauses_and_never_touches_the_stored_panel_state()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs);
        var run = RunRecordingTests.Fly(t, "level-1");
        // Set after the recorded flight and before the snapshot of the preferences, so the replay
        // meets a stored open panel and must leave that 1 as it is.
        prefs.SetInt(PrefKeys.MenuPause, 1);
        var before = prefs.Entries();
        // The run goes through its text form and back, so the replay also depends on that form
        // keeping everything that decides the flight.
        ReplaySession.Begin(LevelRun.Parse(run.ToText(), "run"), quitOnLeave: false);
        t.Host.RunFrames(2);
        // The pause key is the replay's leave key; the button and the window's focus pause nothing.
        CanvasController.instance!.ActivePanelPause();
        t.Host.Post(new InputEvent(InputEventType.FocusLost));
        // The recorded steps up to the end, plus 120 frames to spare, bound the wait; a replay
        // that had paused would run into this limit.
        Assert.True(t.Host.RunUntil(() => RunRecorder.instance is { Replaying: true, Ended: true }, run.CreateStep + run.EndStep + 120), "the replay never ended");
        Assert.False(PanelPause.IsOpen);
        Assert.True(RunRecorder.instance!.Run.SameEnd(run));
        Assert.Equal(before, prefs.Entries());
        // The session is static, so it is cleared here to keep the next test from starting inside
        // a replay.
        ReplaySession.Reset();
    }

    /// <summary>
    /// Each row holds the event, whether the ball is flying and whether the game should pause; here
    /// the last two go together for both events.
    /// </summary>
    public static TheoryData<InputEventType, bool, bool> LostFocus => new()
    {
        { InputEventType.FocusLost, true, true },
        { InputEventType.PadLost, true, true },
        // Before the launch there is no run to lose.
        { InputEventType.FocusLost, false, false },
        { InputEventType.PadLost, false, false },
    };

    [Theory]
    [MemberData(nameof(LostFocus))]
    public void The_game_pauses_itself_when_the_window_or_the_pad_goes_during_a_flight(InputEventType lost, bool flying, bool pauses)
    {
        using var t = TestHost.Game();
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(2);
        if (flying)
        {
            t.Press(Key.Space);
            t.Host.RunFrames(10);
        }
        t.Host.Post(new InputEvent(lost));
        // A posted event is handled when a frame runs, so the panel can't be checked before this.
        t.Host.RunFrames(1);
        Assert.Equal(pauses, PanelPause.IsOpen);
        // The open panel and the stopped clock are checked separately, since either one without
        // the other would be a broken pause.
        Assert.Equal(pauses, Time.paused);
    }
}
