/*
 * Exercises the settings from the screen's buttons down to what they control: the preference
 * store, the key bindings, the audio mixer, the window and the online service. Most tests start a
 * headless game on an in-memory store, open the screen through Menu or load a level directly, and
 * compare the text of a row with the stored or applied value. The restart test uses a store on
 * disk and opens it twice. Key bindings, the replay session and the online server choice are
 * static state, so tests set them after the host exists, and reset the replay where they began
 * one.
 */
using System.Numerics;
using SDL;
using Xunit;

namespace Spinfire.Tests.Shell;

/// <summary>The settings screen, the key bindings and the settings applied at launch.</summary>
public class SettingsTests
{
    /// <summary>
    /// Ends in a slash so that a row name can follow directly. A stepped row has children named
    /// Previous, Next and Value.
    /// </summary>
    private const string Screen = "SettingsScreen/Box/";

    /// <summary>
    /// Opens the screen by its button on the main menu, so the store passed in must already have
    /// the age question and the lesson done. The caller disposes of the returned host.
    /// </summary>
    private static TestHost Menu(IPreferenceStore prefs)
    {
        var t = MenuKit.Start(prefs, MainMenuManager.MenuScene);
        t.Click("MainMenu/Settings");
        Assert.True(SettingsScreen.IsOpen);
        return t;
    }

    /// <summary>
    /// Reads the text the player sees in the row, not the store, so a row that fails to refresh is
    /// noticed.
    /// </summary>
    private static string Shown(string row) => MenuKit.Find(Screen + row + "/Value").GetComponent<Text>()!.text;
    private static string Message() => MenuKit.Find(Screen + "Message").GetComponent<Text>()!.text;

    [Fact]
    public void Every_setting_changed_on_the_screen_is_kept_across_a_restart_and_applied_at_launch()
    {
        // The random name gives each run a directory of its own, so no earlier run's settings can
        // be read back.
        var dir = Path.Combine(Path.GetTempPath(), "spinfire-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var store = SqlitePreferenceStore.Open(dir))
            {
                // Written before the menu starts, so that nothing lies over the Settings button.
                foreach (var (k, v) in new[] { (PrefKeys.Sound, 1), (PrefKeys.Policity, 1), (PrefKeys.TutorialMenu, 1) }) k.Set(store, v);
                using var t = Menu(store);
                // One step is ten per cent: two steps down from 100 give the 80 % expected below,
                // and the single Effects step gives 90 %.
                t.Click(Screen + "Music/Previous");
                t.Click(Screen + "Music/Previous");
                t.Click(Screen + "Effects/Previous");
                t.Click(Screen + "Fullscreen");
                t.Click(Screen + "FrameRate/Next");
                t.Click(Screen + "CameraShake");
                t.Click(Screen + "Ghost");
                t.Click(Screen + "GameSpeed/Previous");
                // A click on a key row starts waiting, and the next key pressed becomes the
                // binding.
                t.Click(Screen + "PushKey");
                t.Press(Key.X);
                t.Click(Screen + "RestartKey");
                t.Press(Key.T);
                t.Click(Screen + "PauseKey");
                t.Press(Key.P);
                var title = MenuKit.Find("SettingsScreen/Box/Title").GetComponent<Text>()!;
                // Measured before the scale changes, so the larger text can be proved on the drawn
                // size as well as on the row's label.
                float before = title.DrawnEm;
                t.Click(Screen + "InterfaceScale/Next");
                t.Click(Screen + "InterfaceScale/Next");
                Assert.Equal("150 %", Shown("InterfaceScale"));
                Assert.True(title.DrawnEm > before, $"the title stays {title.DrawnEm} px at 150 %");
                Assert.Equal(("80 %", "90 %", "ON", "60 FPS", "OFF", "OFF", "90 %"),
                    (Shown("Music"), Shown("Effects"), Shown("Fullscreen"), Shown("FrameRate"), Shown("CameraShake"), Shown("Ghost"), Shown("GameSpeed")));
                // Applied at once, not at the next launch.
                Assert.Equal(0.9f, t.Runtime.Audio.EffectsVolume, 3);
                Assert.True(t.Runtime.Platform.Display.Fullscreen);
            }

            // Opening the same directory with a new host stands for the restart: what is checked
            // from here on has come through the database.
            using (var store = SqlitePreferenceStore.Open(dir))
            using (var t = TestHost.Game(store))
            {
                // The first scene of the game is enough; the settings screen is never opened in
                // this run, so the values must have been applied by the launch itself.
                t.Host.LoadScene("loading");
                t.Host.RunFrames(2);
                var audio = t.Runtime.Audio;
                var display = t.Runtime.Platform.Display;
                // Rounded because the tuple compares floats exactly, and a volume computed from a
                // percentage may differ from the literal in its last bits.
                Assert.Equal((0.8f, 0.9f), (MathF.Round(audio.MusicVolume, 3), MathF.Round(audio.EffectsVolume, 3)));
                Assert.Equal((true, 60), (display.Fullscreen, display.FrameCap));
                Assert.False(PrefKeys.CameraShake.Get());
                Assert.False(PrefKeys.Ghost.Get());
                Assert.Equal(90, PrefKeys.GameSpeed.Get());
                Assert.Equal(1.5f, t.Runtime.UI.TextScale);
                Assert.Equal(new[] { Key.X, Key.T, Key.P },
                    new[] { GameAction.Push, GameAction.Restart, GameAction.Pause }.Select(KeyBindings.KeyFor));
            }
        }
        finally
        {
            // An IOException while deleting is swallowed, so a file still in use neither fails the
            // test nor hides an assertion that failed above. Other exceptions still come through.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Did the action happen on the last frames: a ball launched, the level reloaded, the pause panel opened.</summary>
    private static bool Happened(GameAction action, TestHost t, CanvasController before) => action switch
    {
        GameAction.Push => GameStatus.BallState() == "alive",
        GameAction.Restart => CanvasController.instance != before,
        _ => PrefKeys.MenuPause.Get() == 1,
    };

    /// <summary>
    /// Action, its default key, and the key it is moved to.
    /// </summary>
    public static TheoryData<GameAction, Key, Key> Remaps => new()
    {
        { GameAction.Push, Key.Space, Key.X },
        { GameAction.Restart, Key.R, Key.Alpha1 },
        { GameAction.Pause, Key.Escape, Key.P },
    };

    [Theory]
    [MemberData(nameof(Remaps))]
    public void A_moved_key_does_its_action_in_a_level_and_the_old_key_no_longer_does(GameAction action, Key old, Key moved)
    {
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs);
        Assert.Equal(BindResult.Set, KeyBindings.Assign(action, moved, out _));
        t.Host.LoadScene("level-2");
        t.Host.RunFrames(5);
        // Kept because a restart shows itself by a different CanvasController instance; Happened
        // compares the current one with this.
        var cc = CanvasController.instance!;
        // The old key has to go first: once the moved key has acted, Happened would be true
        // whatever the old key did.
        t.Press(old);
        t.Host.RunFrames(2);
        Assert.False(Happened(action, t, cc), $"{old} still does {action}");
        t.Press(moved);
        t.Host.RunFrames(2);
        Assert.True(Happened(action, t, cc), $"{moved} does not do {action}");
    }

    [Fact]
    public void The_moved_push_key_pushes_a_flying_ball_and_the_pad_keeps_its_buttons()
    {
        using var t = TestHost.Game(new MemoryPreferenceStore());
        KeyBindings.Assign(GameAction.Push, Key.X, out _);
        t.Host.LoadScene("level-2");
        t.Host.RunFrames(5);
        // Push has been moved to X, but the gamepad's A must still launch the ball.
        t.Press(Key.PadA);
        Assert.Equal("alive", GameStatus.BallState());
        t.Host.RunFrames(30);
        var body = BallController.instance!.GetComponent<Rigidbody2D>()!;
        foreach (var (key, pushes) in new[] { (Key.Space, false), (Key.X, true), (Key.PadA, true) })
        {
            // Taken afresh before each press, so each key is judged by its own effect. Pressing
            // also runs a frame, and the margin of 1 keeps small changes of speed in that frame
            // from counting as a push.
            var v = body.velocity;
            t.Press(key);
            Assert.True(pushes == (Vector2.Distance(v, body.velocity) > 1f), $"{key}: pushed {!pushes}");
        }
        t.Press(Key.PadStart);
        Assert.Equal(1, PrefKeys.MenuPause.Get());
    }

    /// <summary>
    /// A swap hands the action's former key to the one that loses its key: giving R to push leaves
    /// restart with Space. Refused and Unchanged must leave all three bindings as they were.
    /// </summary>
    public static TheoryData<GameAction, Key, BindResult, Key[]> Conflicts => new()
    {
        // push, restart, pause afterwards
        { GameAction.Push, Key.X, BindResult.Set, [Key.X, Key.R, Key.Escape] },
        { GameAction.Push, Key.R, BindResult.Swapped, [Key.R, Key.Space, Key.Escape] },
        { GameAction.Pause, Key.Space, BindResult.Swapped, [Key.Escape, Key.R, Key.Space] },
        { GameAction.Restart, Key.R, BindResult.Unchanged, [Key.Space, Key.R, Key.Escape] },
        { GameAction.Push, Key.F11, BindResult.Refused, [Key.Space, Key.R, Key.Escape] },
        { GameAction.Push, Key.Return, BindResult.Refused, [Key.Space, Key.R, Key.Escape] },
        { GameAction.Restart, Key.Left, BindResult.Refused, [Key.Space, Key.R, Key.Escape] },
        { GameAction.Restart, Key.Tab, BindResult.Refused, [Key.Space, Key.R, Key.Escape] },
        { GameAction.Pause, Key.PadA, BindResult.Refused, [Key.Space, Key.R, Key.Escape] },
    };

    [Theory]
    [MemberData(nameof(Conflicts))]
    public void A_key_given_to_a_second_action_swaps_and_the_window_and_button_keys_are_refused(GameAction action, Key key, BindResult expected, Key[] after)
    {
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs);
        Assert.Equal(expected, KeyBindings.Assign(action, key, out _));
        Assert.Equal(after, new[] { GameAction.Push, GameAction.Restart, GameAction.Pause }.Select(KeyBindings.KeyFor));
        // What the store holds is what a new run reads.
        KeyBindings.ResetClassState();
        Assert.Equal(after, new[] { GameAction.Push, GameAction.Restart, GameAction.Pause }.Select(KeyBindings.KeyFor));
    }

    [Fact]
    public void The_screen_says_what_a_key_press_did_and_restores_the_default_keys()
    {
        using var t = Menu(MenuKit.Returning());
        t.Click(Screen + "PushKey");
        Assert.Equal("PRESS A KEY", Shown("PushKey"));
        // A refused key does not end the waiting, which is why R is taken next without another
        // click on the row.
        t.Press(Key.F11);
        Assert.StartsWith("F11 IS KEPT FOR FULL SCREEN", Message());
        t.Press(Key.R);
        Assert.Equal(("R", "SPACE"), (Shown("PushKey"), Shown("RestartKey")));
        Assert.Equal("R WAS RESTART: RESTART IS NOW SPACE", Message());

        // Escape gives up waiting for a key without closing the screen.
        t.Click(Screen + "PauseKey");
        t.Press(Key.Escape);
        Assert.True(SettingsScreen.IsOpen);
        Assert.Equal("ESC", Shown("PauseKey"));

        t.Click(Screen + "Restore");
        Assert.Equal(("SPACE", "R", "ESC"), (Shown("PushKey"), Shown("RestartKey"), Shown("PauseKey")));
        // The store holds the key by its enum name, while the row shows it in capitals.
        Assert.Equal("Space", PrefKeys.KeyPush.Get());
        Assert.Equal("DEFAULT KEYS RESTORED", Message());
        t.Press(Key.Escape);
        Assert.False(SettingsScreen.IsOpen);
        // The menu stays where it was: the same Escape did not also go back from it.
        Assert.True(MenuKit.Shown(MainMenuManager.instance!.mainMenu));
    }

    /// <summary>
    /// One key for each way a capture could leak: Tab and the arrows move the focus, Return presses
    /// a button, and F11 belongs to the window.
    /// </summary>
    public static TheoryData<Key> KeptKeys => new() { Key.Tab, Key.Left, Key.Down, Key.Return, Key.F11, Key.LeftShift };

    [Theory]
    [MemberData(nameof(KeptKeys))]
    public void A_capture_takes_every_key_and_a_refusal_fits_on_one_line(Key key)
    {
        using var t = Menu(MenuKit.Returning());
        // Gives the screen a focus before the loop reads it; Tab then goes round until it reaches
        // the wanted row.
        t.Press(Key.Down);
        while (t.Runtime.UI.FocusedButton!.GameObject.Name != "RestartKey") t.Press(Key.Tab);
        t.Press(Key.Return);
        t.Press(key);
        // Still waiting on the same line: the key neither moved the focus nor pressed a button.
        Assert.Equal("RestartKey", t.Runtime.UI.FocusedButton!.GameObject.Name);
        Assert.Equal("PRESS A KEY", Shown("RestartKey"));
        var message = MenuKit.Find(Screen + "Message");
        var text = message.GetComponent<Text>()!;
        Assert.EndsWith("PRESS ANOTHER KEY", text.text);
        // A text is on one line as long as its natural width is no more than the width of its box.
        Assert.True(text.preferredWidth <= message.GetComponent<RectTransform>()!.sizeDelta.X, $"'{text.text}' wraps");
        t.Press(Key.K);
        Assert.Equal("K", Shown("RestartKey"));
        // Tab was refused or untouched while waiting; once K has ended the capture it must move
        // the focus again.
        t.Press(Key.Tab);
        Assert.NotEqual("RestartKey", t.Runtime.UI.FocusedButton!.GameObject.Name);
    }

    [Fact]
    public void The_keys_and_the_pad_alone_move_through_the_screen_change_values_and_bind_Space()
    {
        using var t = MenuKit.Start(MenuKit.Returning(), MainMenuManager.MenuScene);
        t.Press(Key.Return);
        while (t.Runtime.UI.FocusedButton!.GameObject.Name != "Settings") t.Press(Key.Tab);
        t.Press(Key.Return);
        // The screen opened by key puts the focus on its first row, so the arrows can be used at
        // once.
        Assert.Equal("Music", t.Runtime.UI.FocusedButton!.GameObject.Name);
        // Left and Right step the focused value: 100 goes to 90, 80 and back to 90, and the focus
        // stays on the row.
        t.Press(Key.Left);
        t.Press(Key.Left);
        t.Press(Key.Right);
        Assert.Equal("90 %", Shown("Music"));
        Assert.Equal("Music", t.Runtime.UI.FocusedButton!.GameObject.Name);
        t.Press(Key.Down);
        Assert.Equal("Effects", t.Runtime.UI.FocusedButton!.GameObject.Name);
        // A key line on the keys: Return waits, the next key (Space too, which presses buttons) is the answer.
        while (t.Runtime.UI.FocusedButton!.GameObject.Name != "RestartKey") t.Press(Key.Tab);
        t.Press(Key.Return);
        // Space was the push key, so taking it for restart swaps the two and push is left with R.
        t.Press(Key.Space);
        Assert.Equal(("R", "SPACE"), (Shown("PushKey"), Shown("RestartKey")));

        // The pad: A steps a value, A on a key line waits, its own buttons are no answer, B gives up, B closes.
        while (t.Runtime.UI.FocusedButton!.GameObject.Name != "Music") t.Press(Key.Tab);
        // On a stepped row the gamepad's A moves the value up by one: from 90 to 100.
        t.Press(Key.PadA);
        Assert.Equal("100 %", Shown("Music"));
        while (t.Runtime.UI.FocusedButton!.GameObject.Name != "PauseKey") t.Press(Key.Tab);
        // The first A starts the waiting; the second A and Y are gamepad buttons, which cannot be
        // bound, so the row goes on asking.
        t.Press(Key.PadA);
        t.Press(Key.PadA);
        t.Press(Key.PadY);
        Assert.Equal("PRESS A KEY", Shown("PauseKey"));
        t.Press(Key.PadB);
        Assert.Equal("ESC", Shown("PauseKey"));
        Assert.True(SettingsScreen.IsOpen);
        // The first B gave up the capture and left the screen open, so it takes this second one to
        // close it.
        t.Press(Key.PadB);
        Assert.False(SettingsScreen.IsOpen);
        // Back on the gear that opened it.
        t.Host.RunFrames(1);
        Assert.Equal("Settings", t.Runtime.UI.FocusedButton!.GameObject.Name);
    }

    [Fact]
    public void Over_a_level_the_screen_freezes_time_keeps_presses_from_the_ball_and_closes_back_to_the_pause_panel()
    {
        using var t = TestHost.Game(new MemoryPreferenceStore());
        t.Host.LoadScene("level-2");
        t.Host.RunFrames(5);
        t.Press(Key.Space);
        t.Host.RunFrames(20);
        t.Press(Key.Escape);
        t.Host.RunSeconds(0.5f);
        t.Click("LevelUI/PanelPause/Box/Settings");
        Assert.True(SettingsScreen.IsOpen);
        var ball = BallController.instance!;
        // Recorded after the screen has opened, so the comparisons below cover just the time it is
        // up.
        var pose = ball.Transform.Position2D;
        var velocity = ball.GetComponent<Rigidbody2D>()!.velocity;
        var timer = GameStatus.TimerText();
        int presses = RunRecorder.instance!.Run.Presses.Count;
        // Over a running level these would push the ball twice and restart the level. The
        // unchanged press count rules out the pushes, and the same ball object rules out a reload.
        t.Host.Tap(640, 600);
        t.Press(Key.Space);
        t.Press(Key.R);
        t.Host.RunFrames(30);
        Assert.Equal(pose, ball.Transform.Position2D);
        Assert.Equal(velocity, ball.GetComponent<Rigidbody2D>()!.velocity);
        Assert.Equal(timer, GameStatus.TimerText());
        Assert.Equal(presses, RunRecorder.instance!.Run.Presses.Count);
        Assert.Same(ball, BallController.instance);

        t.Press(Key.Escape);
        Assert.False(SettingsScreen.IsOpen);
        // The Escape that closed the screen left the pause panel open, and time stands still until it closes too.
        Assert.Equal(1, PrefKeys.MenuPause.Get());
        // Time.timeScale reads 1 although the ball stands still, so the pause does not work
        // through it and code must not use it to tell whether the game is paused.
        Assert.Equal(1f, Time.timeScale);
        t.Host.RunFrames(10);
        Assert.Equal(pose, ball.Transform.Position2D);
        t.Press(Key.Escape);
        t.Host.RunFrames(10);
        Assert.NotEqual(pose, ball.Transform.Position2D);
    }

    [Fact]
    public void A_replay_plays_to_the_same_end_whatever_key_pushes_now()
    {
        // The recorded winning script, its pushes made with the X key instead of clicks.
        var lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Game", "Scripts", "level-1.input"));
        var script = InputScript.Parse(string.Join("\n", lines), "level-1");
        // The first pointer press launches the ball. It stays a click, and the rewriting below
        // touches just the events of later frames.
        int launch = script.First(e => e.Event.Type == InputEventType.PointerDown).Frame;
        // Each later press becomes X going down and each later release X going up, at the same
        // frames, so the timing of the recorded script is kept.
        var keyed = script.Select(e => e.Frame > launch && e.Event.Type == InputEventType.PointerDown
                ? e with { Event = new InputEvent(InputEventType.KeyDown, Key: Key.X) }
                : e.Frame > launch && e.Event.Type == InputEventType.PointerUp ? e with { Event = new InputEvent(InputEventType.KeyUp, Key: Key.X) } : e)
            .ToList();

        LevelRun run;
        using (var t = TestHost.Game(new MemoryPreferenceStore()))
        {
            KeyBindings.Assign(GameAction.Push, Key.X, out _);
            t.Host.LoadScene("level-1");
            t.Host.RunScript(keyed, keyed[^1].Frame);
            Assert.True(t.Host.RunUntil(() => RunRecorder.instance!.Ended, 600));
            // The run is written to text and parsed again, so the replays below play what a saved
            // run would hold rather than the live object.
            run = LevelRun.Parse(RunRecorder.instance!.Run.ToText(), "run");
            Assert.Equal(RunOutcome.Won, run.Outcome);
            Assert.Contains(run.Presses, p => p.Key);
        }

        // Neither key is the X the run was flown with, so a replay that looked the push key up in
        // the present bindings would end differently.
        foreach (var pushNow in new[] { Key.Space, Key.Z })
        {
            using var again = TestHost.Game(new MemoryPreferenceStore());
            KeyBindings.Assign(GameAction.Push, pushNow, out _);
            // Each call of the delegate runs one frame. The limit is the run's own length,
            // creation steps plus steps to the end, with 120 to spare, so a replay that goes
            // astray still stops.
            var replayed = ReplaySession.Play(run, () => again.Host.RunFrames(1), run.CreateStep + run.EndStep + 120);
            Assert.True(replayed!.SameEnd(run), $"push on {pushNow}: replay ended {replayed.Outcome} at step {replayed.EndStep}");
            // Equal poses show that the ball took the same path, which is stricter than the same
            // outcome at the same step.
            Assert.Equal(run.Poses, replayed.Poses);
        }
    }

    [Fact]
    public void While_a_replay_plays_in_the_window_the_players_level_keys_do_not_reach_it()
    {
        using var t = TestHost.Game(new MemoryPreferenceStore());
        var run = RunRecordingTests.Fly(t, "level-1");
        KeyBindings.Assign(GameAction.Push, Key.X, out _);
        ReplaySession.Begin(LevelRun.Parse(run.ToText(), "run"), quitOnLeave: false);
        t.Host.RunFrames(1);
        // The events go through SdlInput, the way window keys arrive, rather than through the
        // host's own key helper.
        var input = new SdlInput(t.Runtime);
        foreach (var k in new[] { SDL_Keycode.SDLK_X, SDL_Keycode.SDLK_Q })
        {
            SDL_Event e = default;
            e.key.type = SDL_EventType.SDL_EVENT_KEY_DOWN;
            e.key.key = k;
            e.key.down = true;
            input.Handle(e);
        }
        t.Host.RunFrames(1);
        Assert.False(Input.GetKeyDown(Key.X));
        // Q is bound to no level action, so it gets through; that also proves the events were
        // delivered and X was held back on purpose.
        Assert.True(Input.GetKeyDown(Key.Q));
        // The session is static, so it is ended here and does not run on into another test.
        ReplaySession.Reset();
    }

    [Fact]
    public void Volumes_reach_the_mixer_by_bus_and_the_sound_switch_still_mutes()
    {
        using var t = Menu(MenuKit.Returning());
        // Five steps of ten take the effects from 100 to 50, and eight take the music to 20.
        for (int i = 0; i < 5; i++) t.Click(Screen + "Effects/Previous");
        for (int i = 0; i < 8; i++) t.Click(Screen + "Music/Previous");
        Assert.Equal(("50 %", "20 %"), (Shown("Effects"), Shown("Music")));
        var audio = t.Runtime.Audio;
        audio.Muted = false;
        // Drops voices still playing, such as those started by the clicks above, so the buffer
        // holds the test tone alone.
        audio.StopAll();
        var effect = Spinfire.Tests.Audio.Tones.Source("effect", Spinfire.Tests.Audio.Tones.Constant(0.5f, 1f, 48000));
        effect.Play();
        // Two channels of 480 samples, a hundredth of a second at 48000.
        var buf = new float[2 * 480];
        audio.Mix(buf, 48000);
        // A constant tone of 0.5 at an effects volume of 50 % gives 0.25. The source was given no
        // bus, so it must count as an effect.
        Assert.Equal(0.25f, buf[100], 3);
        audio.StopAll();
        var music = Spinfire.Tests.Audio.Tones.Source("music", Spinfire.Tests.Audio.Tones.Constant(0.5f, 1f, 48000));
        music.bus = AudioBus.Music;
        music.Play();
        audio.Mix(buf, 48000);
        // The same tone on the music bus at 20 % gives 0.1, so each bus uses its own volume.
        Assert.Equal(0.1f, buf[100], 3);

        // Off stays off whatever the volumes; the volumes stay for when it is on again.
        audio.StopAll();
        PrefKeys.Sound.Set(0);
        SoundManager.i!.PlayClickSound();
        Assert.Equal(0, audio.ActiveVoices);
        Assert.Equal(50, PrefKeys.EffectsVolume.Get());
    }

    [Fact]
    public void With_camera_shake_off_a_death_leaves_the_camera_still_and_chance_unchanged()
    {
        // Holds the next random value of each pass, first with the shake and then without it.
        var after = new List<float>();
        foreach (bool shake in new[] { true, false })
        {
            using var t = TestHost.Game(new MemoryPreferenceStore());
            // Each pass has a new host and store, so the setting is written after the host is made
            // and before the level is loaded.
            PrefKeys.CameraShake.Set(shake);
            t.Host.LoadScene("level-2");
            t.Host.RunFrames(5);
            t.Press(Key.Space);
            t.Host.RunFrames(40);
            var cam = Camera.main!;
            var rest = cam.Transform.LocalPosition;
            // Back into the start portal: a death.
            var ball = BallController.instance!;
            var portal = PortalStart.instance!.Transform.Position;
            // Takes the portal's X and Y but keeps the ball's own Z, so just its place in the
            // plane changes.
            ball.Transform.Position = new Vector3(portal.X, portal.Y, ball.Transform.Position.Z);
            bool moved = false;
            for (int i = 0; i < 20; i++)
            {
                t.Host.RunFrames(1);
                // Collected over 20 frames, because the camera comes back to rest and a single
                // look at the end could not tell that it had moved.
                moved |= cam.Transform.LocalPosition != rest;
            }
            Assert.Equal("dead", GameStatus.BallState());
            Assert.True(shake == moved, shake ? "the shake never moved the camera" : "the camera moved with the shake off");
            Assert.Equal(rest, cam.Transform.LocalPosition);
            // If the shake drew from GameRandom, the two passes would read different values here.
            after.Add(GameRandom.Value);
        }
        // What chance gives next is the same either way, so nothing downstream plays differently.
        Assert.Equal(after[0], after[1]);
    }

    [Fact]
    public void The_setting_follows_F11_and_the_saved_state_is_applied_unless_the_command_line_fixed_it()
    {
        var prefs = MenuKit.Returning();
        PrefKeys.Fullscreen.Set(prefs, 1);
        using var t = TestHost.Game(prefs);
        var display = new WindowDisplay();
        ((NullPlatformServices)t.Runtime.Platform).Display = display;
        t.Host.LoadScene(MainMenuManager.MenuScene);
        t.Host.RunFrames(2);
        Assert.True(display.PendingFullscreen);
        // Plays the window's part: the request is taken and the new state reported as not coming
        // from the player.
        display.PendingFullscreen = null;
        display.Report(true, fromWindow: false);

        // F11 in the window, with the screen open: the line and the stored value follow.
        t.Click("MainMenu/Settings");
        display.Report(false, fromWindow: true);
        t.Host.RunFrames(1);
        Assert.Equal("OFF", Shown("Fullscreen"));
        Assert.Equal(0, PrefKeys.Fullscreen.Get());

        // F11 while a replay plays on its copy of the store is still the player's choice.
        t.Click(Screen + "Back");
        var run = RunRecordingTests.Fly(t, "level-1");
        ReplaySession.Begin(LevelRun.Parse(run.ToText(), "run"), quitOnLeave: false);
        t.Host.RunFrames(2);
        display.Report(true, fromWindow: true);
        ReplaySession.Reset();
        // Read from the player's own store by name, since the replay was running on a copy that is
        // gone after the reset.
        Assert.Equal(1, PrefKeys.Fullscreen.Get(prefs));

        // Clears the screen's static state, and the next lines detach the old display's handler
        // before a second one takes its place.
        SettingsScreen.ResetClassState();
        var fixedForLaunch = new WindowDisplay { FullscreenFixedForLaunch = true };
        t.Runtime.Platform.Display.FullscreenChanged = null;
        ((NullPlatformServices)t.Runtime.Platform).Display = fixedForLaunch;
        PrefKeys.Fullscreen.Set(1);
        PlayerSettings.ApplyAtLaunch();
        // Full screen is stored as on, yet no request may be made when the command line has
        // settled the matter for this launch.
        Assert.Null(fixedForLaunch.PendingFullscreen);
    }

    /// <summary>
    /// Key, stored text, and the part of the log line that must appear. Numbers are refused even
    /// where the enum has such a value, and so is a name that another action already holds by
    /// default.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        { "keyPush", "Banana", "keyPush holds 'Banana'" },
        { "keyPush", "3", "keyPush holds '3'" },
        { "keyRestart", "F11", "keyRestart holds 'F11'" },
        { "keyPause", "Space", "keyPause names Space, which is keyPush's default" },
        // Numbers that name no key at all.
        { "keyPause", "-1", "keyPause holds '-1'" },
        { "keyPush", "999", "keyPush holds '999'" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_stored_key_is_said_once_the_default_is_used_and_the_stored_value_is_kept(string key, string value, string said)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(key, value);
        using var t = TestHost.Game(prefs);
        t.Host.LoadScene("level-2");
        t.Host.RunFrames(3);
        Assert.Equal(KeyBindings.Defaults, new[] { GameAction.Push, GameAction.Restart, GameAction.Pause }.Select(KeyBindings.KeyFor));
        // Single fails on none as well as on two, so the complaint must be made exactly once
        // although the bindings are read again and again.
        Assert.Single(t.Host.LogLines, l => l.Contains(said, StringComparison.Ordinal));
        // The bad value stays in the store: falling back to the default must not overwrite what
        // was written there.
        Assert.Equal(value, prefs.GetString(key));
    }

    public static TheoryData<string, int?> BadOnOff => new()
    {
        // key, stored number (null: a text)
        { "cameraShake", 2 },
        { "cameraShake", -1 },
        { "ghost", null },
        { "ghost", 7 },
        { "fullscreen", 2 },
        { "fullscreen", null },
    };

    [Theory]
    [MemberData(nameof(BadOnOff))]
    public void An_on_off_setting_that_is_neither_reads_as_its_default_said_once_and_is_kept(string key, int? stored)
    {
        var prefs = MenuKit.Returning();
        // A number is stored as it is; null stands for a setting that holds text where a number
        // belongs.
        if (stored is int v) prefs.SetInt(key, v);
        else prefs.SetString(key, "abc");
        using var t = TestHost.Game(prefs);
        var display = new WindowDisplay();
        ((NullPlatformServices)t.Runtime.Platform).Display = display;
        // Applying twice shows that the second reading gives the same defaults without logging the
        // complaint again.
        for (int i = 0; i < 2; i++)
        {
            PlayerSettings.ApplyAtLaunch();
            Assert.True(PrefKeys.CameraShake.Get());
            Assert.True(PrefKeys.Ghost.Get());
            // The window stays as it was left.
            Assert.Null(display.PendingFullscreen);
        }
        Assert.Single(t.Host.LogLines, l => l.Contains($"preferences: {key} holds", StringComparison.Ordinal));
        if (stored is int kept) Assert.Equal(kept, prefs.GetInt(key));
        else Assert.Equal("abc", prefs.GetString(key));
    }

    [Theory]
    [InlineData(55, "effectsVolume holds 55")]
    [InlineData(null, "effectsVolume holds a text")]
    public void A_volume_that_is_not_a_choice_is_read_as_full_and_kept(int? stored, string said)
    {
        // The steps go by tens, so 55 is a number in range but not one of the choices; it reads as
        // 100 like the text does.
        var prefs = MenuKit.Returning();
        if (stored is int v) PrefKeys.EffectsVolume.Set(prefs, v);
        else prefs.SetString(PrefKeys.EffectsVolume, "loud");
        using var t = Menu(prefs);
        Assert.Equal("100 %", Shown("Effects"));
        Assert.Equal(1f, t.Runtime.Audio.EffectsVolume);
        Assert.Single(t.Host.LogLines, l => l.Contains(said, StringComparison.Ordinal));
        if (stored is int kept) Assert.Equal(kept, prefs.GetInt(PrefKeys.EffectsVolume));
        else Assert.Equal("loud", prefs.GetString(PrefKeys.EffectsVolume));
    }

    /// <summary>A games service that only notes when the screen turns it on or off.</summary>
    private sealed class SwitchedGames : IGamesService
    {
        /// <summary>
        /// Keeps the calls in order, so the test can compare the whole sequence and notice an extra
        /// one.
        /// </summary>
        public List<bool> Switched { get; } = new();
        public void SignIn(Action<bool>? completed) { }
        public void SetOnline(bool enabled) => Switched.Add(enabled);
    }

    private const string Default = "http://127.0.0.1:5080";
    private const string Other = "http://127.0.0.1:9";

    // (server the token is for, --server of this launch, the name shown, the server shown)
    public static TheoryData<string?, string?, string, string> OnlineLines => new()
    {
        { null, null, "NOT REGISTERED", Default },
        { Default + "/", null, "someone", Default },
        { Default + "/", Other, "NOT REGISTERED", Other },
        { Other + "/", Other + "/", "someone", Other },
    };

    [Theory]
    [MemberData(nameof(OnlineLines))]
    public void The_online_lines_show_the_player_on_the_server_in_use_and_online_turns_the_service_on_and_off(
        string? tokenServer, string? launchServer, string name, string server)
    {
        var prefs = MenuKit.Returning();
        if (tokenServer != null)
        {
            // Token, server and name are stored together, as the name is shown just when the
            // token's server is the one in use. With a launch server that differs, the row reads
            // NOT REGISTERED.
            PrefKeys.OnlineToken.Set(prefs, "secret");
            PrefKeys.OnlineTokenServer.Set(prefs, tokenServer);
            PrefKeys.PlayerName.Set(prefs, "someone");
        }
        using var t = MenuKit.Start(prefs, MainMenuManager.MenuScene);
        var games = new SwitchedGames();
        ((NullPlatformServices)t.Runtime.Platform).Games = games;
        // Set before the screen opens, so its rows are filled with this server. The row with a
        // trailing slash on both sides expects it shown without one.
        OnlineSettings.ServerForLaunch = launchServer;
        t.Click("MainMenu/Settings");
        Assert.Equal(("OFF", name, server), (Shown("Online"), Shown("PlayerName"), Shown("Server")));
        // The shown lines change nothing when pressed or stepped.
        t.Click(Screen + "PlayerName");
        t.Click(Screen + "Server");
        Assert.Equal((name, server), (Shown("PlayerName"), Shown("Server")));

        t.Click(Screen + "Online");
        Assert.Equal("ON", Shown("Online"));
        Assert.True(PrefKeys.Online.Get(prefs));
        // On without a name on this server: the player is told how to get one.
        Assert.Equal(name == "someone" ? "" : "NOT REGISTERED HERE: SPINFIRE ONLINE REGISTER NAME", Message());
        // Stepping an on/off row switches it just as pressing it does.
        t.Click(Screen + "Online/Next");
        Assert.Equal("OFF", Shown("Online"));
        Assert.False(PrefKeys.Online.Get(prefs));
        // Exactly one call for each switch: the presses on the name and server rows must not have
        // reached the service.
        Assert.Equal(new[] { true, false }, games.Switched);
    }
}
