namespace Spinfire.Game.Level;

/// <summary>
/// The level's actions of this frame, worked out once from the frame's input: the pushes (clicks and the push
/// key, in the run's own form), restart, pause, launch, the lesson's next step, and the pauses the game makes by
/// itself. The ball, the run recorder, the level interface and the lesson all read them here. While a replay
/// plays, its pushes and its launch are the watched run's, and the player's input steers only the replay.
/// </summary>
public static class LevelActions
{
    // Far more presses than any hand gives in a frame; a flood beyond it is not a player.
    private const int MaxPushes = 64;
    private static readonly RunPress[] pushes = new RunPress[MaxPushes];
    private static int pushCount;
    private static int frame = -1;
    private static bool restart, pause, launch, lessonNext;
    private static int autoPauseFrame = -1;
    private static RunRecorder? cursorOwner;
    private static int replayNext;

    /// <summary>How many pushes this frame holds.</summary>
    public static int PushCount { get { Refresh(); return pushCount; } }

    /// <summary>The <paramref name="i"/>-th push of this frame, in the form a run records it.</summary>
    public static RunPress Push(int i)
    {
        Refresh();
        return pushes[i];
    }

    public static bool Restart { get { Refresh(); return restart; } }

    /// <summary>The pause key, or the pad's Start or B: opens or closes the pause panel.</summary>
    public static bool Pause { get { Refresh(); return pause; } }

    /// <summary>The push key asks for the launch (the create-ball control then launches); in a replay, the run's launch is due.</summary>
    public static bool Launch { get { Refresh(); return launch; } }

    /// <summary>The push key, which moves the first level's lesson on like a click.</summary>
    public static bool LessonNext { get { Refresh(); return lessonNext; } }

    /// <summary>The window lost the focus or the gamepad in use went away during this frame.</summary>
    public static bool AutoPause => autoPauseFrame == Time.frameCount;

    /// <summary>The level takes no presses now: the settings screen or the pause panel is over it.</summary>
    public static bool Blocked => SettingsScreen.Blocking || PanelPause.Blocking;

    /// <summary>Installed as the runtime's input hook: sees every event before the interface does.</summary>
    public static bool Take(InputEvent e)
    {
        if (e.Type is InputEventType.FocusLost or InputEventType.PadLost)
        {
            autoPauseFrame = Time.frameCount;
            return true;
        }
        if (!ReplaySession.Active) return false;
        switch (e.Type)
        {
            // A replay is steered by its recorded presses alone; the mouse does nothing.
            case InputEventType.PointerDown or InputEventType.PointerUp or InputEventType.PointerMove:
                return true;
            case InputEventType.KeyDown or InputEventType.KeyUp:
                bool down = e.Type == InputEventType.KeyDown;
                switch (e.Key)
                {
                    case Key.Space: if (down) ReplaySession.TogglePause(); return true;
                    case Key.R: if (down) ReplaySession.RequestRestart(); return true;
                    case Key.F: if (down) ReplaySession.ToggleSpeed(); return true;
                    case Key.Escape: if (down) ReplaySession.RequestLeave(); return true;
                    case Key.PadA or Key.PadB or Key.PadY or Key.PadStart: return true;
                }
                // The player's own level keys would steer the watched ball too.
                return KeyBindings.ActionOn(e.Key, out _);
        }
        return false;
    }

    private static void Refresh()
    {
        if (frame == Time.frameCount) return;
        frame = Time.frameCount;
        pushCount = 0;
        restart = pause = launch = lessonNext = false;
        var recorder = RunRecorder.instance;
        bool live = EngineObject.Alive(recorder);
        if (!ReferenceEquals(cursorOwner, recorder))
        {
            cursorOwner = recorder;
            replayNext = 0;
        }
        int step = live ? recorder!.StepsBeforeFrame : 0;
        if (ReplaySession.Active)
        {
            if (live && recorder!.ReplayedRun is { } watched) Replayed(watched, recorder, step);
            return;
        }
        bool settings = SettingsScreen.Blocking;
        pause = !settings && (Count(KeyBindings.KeyFor(GameAction.Pause)) > 0 || Input.GetKeyDown(Key.PadStart) || Input.GetKeyDown(Key.PadB));
        restart = !settings && (Count(KeyBindings.KeyFor(GameAction.Restart)) > 0 || Input.GetKeyDown(Key.PadY));
        if (Blocked) return;
        int keys = Count(KeyBindings.KeyFor(GameAction.Push)) + Count(Key.PadA);
        launch = lessonNext = keys > 0;
        float w = Screen.width, h = Screen.height;
        for (int i = 0; i < Input.pointerDownCount && pushCount < MaxPushes; i++)
        {
            var p = Input.GetPointerDown(i).Position;
            pushes[pushCount++] = new RunPress(step, Math.Clamp(p.X / w, 0, 1), Math.Clamp(p.Y / h, 0, 1));
        }
        for (int i = 0; i < keys && pushCount < MaxPushes; i++) pushes[pushCount++] = new RunPress(step, 0, 0, Key: true);
    }

    // The watched run's presses that came after as many steps as the scene has run; one at its launch step launches.
    private static void Replayed(LevelRun watched, RunRecorder recorder, int step)
    {
        var presses = watched.Presses;
        while (replayNext < presses.Count && presses[replayNext].Step <= step)
        {
            var p = presses[replayNext++];
            if (p.Step == watched.CreateStep && recorder.Run.CreateStep < 0) launch = true;
            if (pushCount < MaxPushes) pushes[pushCount++] = p;
        }
    }

    /// <summary>
    /// Installed as the runtime's after-input call. The push key's launch (and a replay's) happens here, where a
    /// click on the create-ball control launches: a ball made before the frame's starts flies the frame's steps,
    /// so a launch acts alike whatever made it and however many steps its frame runs.
    /// </summary>
    public static void AfterInput()
    {
        Refresh();
        if (!launch) return;
        var cc = CanvasController.instance;
        if (EngineObject.Alive(cc) && cc!.Ready && cc.createBallClick!.ActiveSelf && EngineObject.Alive(PortalStart.instance)) cc.CreateBallClick();
    }

    // A key that pressed the focused button was the button's, not the level's.
    private static int Count(Key key)
        => (key is Key.Space or Key.PadA || key == Runtime.Current.UI.ScanPressKey && Runtime.Current.UI.Scanning) && Runtime.Current.UI.ConsumedPressKey
            ? 0 : Input.GetKeyDownCount(key);

    internal static void ResetClassState()
    {
        frame = -1;
        autoPauseFrame = -1;
        pushCount = 0;
        cursorOwner = null;
        replayNext = 0;
        Runtime.Current.InputHook = Take;
        Runtime.Current.InputDelivered = AfterInput;
    }
}
