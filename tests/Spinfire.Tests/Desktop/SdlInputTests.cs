/*
 * Builds SDL events by hand, feeds them to SdlInput.Handle and looks at what the game sees once
 * the host has run a frame. Results are read from static classes such as Input and Time, so each
 * test holds its own test host and disposes it at the end. The order is the same throughout: feed
 * the events, run frames, then assert. One test does this while a recorded run plays back, when
 * some keys steer the replay instead of reaching the game.
 */
using SDL;
using Xunit;
using static SDL.SDL3;

namespace Spinfire.Tests.Desktop;

/// <summary>The window's translation of SDL events, fed events as SDL's queue hands them over.</summary>
public class SdlInputTests
{
    /// <summary>
    /// SDL_Event is a union, so it is cleared first and only its button member is filled in. The
    /// defaults describe a left button event from mouse 1 at time 0; ns is in nanoseconds, as SDL
    /// counts. No test reads y, so it is fixed.
    /// </summary>
    private static SDL_Event Button(bool down, float x, byte button = 1, SDL_MouseID? which = null, ulong ns = 0)
    {
        SDL_Event e = default;
        e.button.type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
        e.button.which = which ?? (SDL_MouseID)1;
        e.button.button = button;
        e.button.down = down;
        e.button.x = x;
        e.button.y = 100;
        e.button.timestamp = ns;
        return e;
    }

    /// <summary>
    /// SDL gives finger positions as fractions of the window, so x runs from 0 to 1 and not in
    /// pixels as for the mouse.
    /// </summary>
    private static SDL_Event Finger(SDL_EventType type, ulong id, float x)
    {
        SDL_Event e = default;
        e.tfinger.type = type;
        e.tfinger.fingerID = (SDL_FingerID)id;
        e.tfinger.x = x;
        e.tfinger.y = 0.5f;
        return e;
    }

    /// <summary>
    /// Each row holds the text shown on failure, the events, and the x of each expected press in
    /// order. In the last row finger 8 goes down at 0.5 while finger 7 still holds, so no press at
    /// 640 is expected; after 7 lifts, its down at 0.75 gives 0.75 * 1280 = 960.
    /// </summary>
    public static TheoryData<string, SDL_Event[], float[]> Streams => new()
    {
        {
            "two clicks inside one frame",
            new[] { Button(true, 10, ns: 1_000_000), Button(false, 10, ns: 2_000_000), Button(true, 20, ns: 3_000_000), Button(false, 20, ns: 4_000_000) },
            new[] { 10f, 20f }
        },
        {
            "the mouse copy of a touch and other buttons are not the pointer",
            new[] { Button(true, 10, which: SDL_TOUCH_MOUSEID), Button(true, 30, button: 3), Button(true, 40) },
            new[] { 40f }
        },
        {
            "a second finger is ignored until the first lifts",
            new[]
            {
                Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 7, 0.25f), Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 8, 0.5f),
                Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 7, 0.25f), Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 8, 0.75f),
            },
            new[] { 320f, 960f }
        },
    };

    [Theory, MemberData(nameof(Streams))]
    public void EveryPressReachesTheGameInOrder(string why, SDL_Event[] events, float[] pressesAtX)
    {
        using var t = TestHost.Empty();
        var input = new SdlInput(t.Runtime) { OutputWidth = 1280, OutputHeight = 720 };
        // All events go in before the single frame runs, so two clicks within it must survive as
        // two presses and not merge into one button state.
        foreach (var e in events) input.Handle(e);
        t.Host.RunFrames(1);
        Assert.True(pressesAtX.Length == Input.pointerDownCount, why);
        for (int i = 0; i < pressesAtX.Length; i++) Assert.Equal(pressesAtX[i], Input.GetPointerDown(i).Position.X);
        // The translator's own count must agree with what the game received, so ignored events may
        // not be counted.
        Assert.Equal(pressesAtX.Length, input.PointerPresses);
    }

    [Fact]
    public void PressesKeepSdlsTimes()
    {
        using var t = TestHost.Empty();
        var input = new SdlInput(t.Runtime);
        input.Handle(Button(true, 10, ns: 1_500_000_000));
        input.Handle(Button(false, 10, ns: 1_510_000_000));
        t.Host.RunFrames(1);
        Assert.Equal(1.5, Input.GetPointerDown(0).Time, 9);
    }

    private static SDL_Event KeyDown(SDL_Keycode key)
    {
        SDL_Event e = default;
        e.key.type = SDL_EventType.SDL_EVENT_KEY_DOWN;
        e.key.key = key;
        e.key.down = true;
        return e;
    }

    [Fact]
    public void While_a_replay_plays_the_pointer_is_ignored_and_its_keys_steer_it()
    {
        using var t = TestHost.Game(new MemoryPreferenceStore());
        // The flown run goes through ToText and Parse, so the session plays what survives being
        // written as text.
        var run = Spinfire.Tests.Game.RunRecordingTests.Fly(t, "level-1");
        Spinfire.Game.Level.ReplaySession.Begin(Spinfire.Game.Level.LevelRun.Parse(run.ToText(), "run"), quitOnLeave: false);
        t.Host.RunFrames(1);
        // The window only translates; what an event means during a replay is the game's call.
        var input = new SdlInput(t.Runtime);
        input.Handle(Button(true, 10));
        input.Handle(Button(false, 10));
        input.Handle(KeyDown(SDL_Keycode.SDLK_F));
        input.Handle(KeyDown(SDL_Keycode.SDLK_SPACE));
        input.Handle(KeyDown(SDL_Keycode.SDLK_P));
        t.Host.RunFrames(1);
        Assert.Equal(0, Input.pointerDownCount);
        // F brings the speed to 2 and Space pauses, both handled in the same frame.
        Assert.Equal((2, true), (Spinfire.Game.Level.ReplaySession.Speed, Spinfire.Game.Level.ReplaySession.Paused));
        Assert.True(Time.paused);
        Assert.Contains("2x PAUSED", Spinfire.Game.Level.RunRecorder.instance!.stats!.text);
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKeyDown(Key.P)); // not one of the replay's keys: the game gets it
        // While paused, 30 more host frames must leave the recorder's step count where it is.
        int steps = Spinfire.Game.Level.RunRecorder.instance.SceneSteps;
        t.Host.RunFrames(30);
        Assert.Equal(steps, Spinfire.Game.Level.RunRecorder.instance.SceneSteps);
        // R has to lift the pause as well, both in the session and in Time.
        input.Handle(KeyDown(SDL_Keycode.SDLK_R));
        t.Host.RunFrames(2);
        Assert.False(Spinfire.Game.Level.ReplaySession.Paused);
        Assert.False(Time.paused);
        Assert.True(Spinfire.Game.Level.RunRecorder.instance!.SceneSteps < 5, "R starts the replay again");
        input.Handle(KeyDown(SDL_Keycode.SDLK_ESCAPE));
        t.Host.RunFrames(2);
        Assert.False(Spinfire.Game.Level.ReplaySession.Active);
    }

    [Fact]
    public void Losing_the_focus_is_passed_on_to_the_game()
    {
        using var t = TestHost.Empty();
        var input = new SdlInput(t.Runtime);
        SDL_Event e = default;
        e.window.type = SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST;
        bool seen = false;
        // Or-ing keeps seen true even when other events follow the loss of focus.
        t.Runtime.InputHook = ev => seen |= ev.Type == InputEventType.FocusLost;
        input.Handle(e);
        t.Host.RunFrames(1);
        Assert.True(seen);
    }
}
