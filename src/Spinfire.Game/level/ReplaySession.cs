namespace Spinfire.Game.Level;

/// <summary>
/// A run being watched. It outlives the level scene (restart reloads it) and swaps the preference store for a
/// copy in memory, so what the replayed run earns on the level-complete panel never reaches the player's save.
/// The host runs whole physics steps while it is active, so the replay is the run step for step.
/// </summary>
public static class ReplaySession
{
    private static IPreferenceStore? saved;

    /// <summary>The player's own store, also while a replay plays on its copy.</summary>
    public static IPreferenceStore PlayerStore => saved ?? PlayerPrefs.Store;

    public static LevelRun? Current { get; private set; }
    public static bool Active => Current != null;
    public static bool Paused { get; set; }
    /// <summary>Physics steps per 1/60 s of real time: 1 or 2.</summary>
    public static int Speed { get; private set; } = 1;
    /// <summary>Leaving the replay ends the program (a run file watched from the command line).</summary>
    public static bool QuitOnLeave { get; private set; }
    /// <summary>Leaving the replay goes back to the level select it was started from.</summary>
    public static bool BackToLevels { get; private set; }
    public static bool RestartRequested { get; private set; }
    public static bool LeaveRequested { get; private set; }

    /// <summary>Starts watching <paramref name="run"/>; its level scene is loaded at the end of the frame.</summary>
    public static void Begin(LevelRun run, bool quitOnLeave, bool backToLevels = false)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (saved == null)
        {
            saved = PlayerPrefs.Store;
            var copy = new MemoryPreferenceStore();
            copy.SetAll(saved.Entries());
            // The first level's lesson steers the ball itself and is not part of any run: a replay plays past it.
            PrefKeys.Tutorial.Set(copy, "");
            PlayerPrefs.Store = copy;
        }
        Current = run;
        QuitOnLeave = quitOnLeave;
        BackToLevels = backToLevels;
        Unpause();
        Speed = 1;
        RestartRequested = LeaveRequested = false;
        SceneManager.LoadScene(run.Scene);
    }

    /// <summary>Game time stands still while the replay is paused; its frames still run, so its keys are heard.</summary>
    public static void TogglePause()
    {
        Paused = !Paused;
        Time.paused = Paused;
        ShowState();
    }

    /// <summary>
    /// The watched run's ball has not been launched yet: a host runs these steps at once, undrawn, so the replay
    /// starts at the launch with the level as it stood then.
    /// </summary>
    public static bool BeforeLaunch
    {
        get
        {
            var r = RunRecorder.instance;
            return Current is { CreateStep: >= 0 } && EngineObject.Alive(r) && r!.Replaying && r.Run.CreateStep < 0;
        }
    }

    public static void ToggleSpeed()
    {
        Speed = Speed == 1 ? 2 : 1;
        ShowState();
    }

    private static void ShowState()
    {
        var r = RunRecorder.instance;
        if (EngineObject.Alive(r)) r!.ShowStats();
    }

    public static void RequestRestart()
    {
        RestartRequested = true;
        Unpause();
    }

    public static void RequestLeave()
    {
        LeaveRequested = true;
        Unpause();
    }

    private static void Unpause()
    {
        if (Paused) Time.paused = false;
        Paused = false;
    }

    internal static void RestartDone() => RestartRequested = false;

    /// <summary>Back to the player's own store; the level is played again, or the program ends.</summary>
    public static void Leave()
    {
        var run = Current;
        bool quit = QuitOnLeave, levels = BackToLevels;
        End();
        if (quit) Application.Quit();
        else if (levels) MainMenuManager.LoadMenu(Menu.Levels);
        else if (run != null) SceneManager.LoadScene(run.Scene);
    }

    private static void End()
    {
        if (saved != null) PlayerPrefs.Store = saved;
        saved = null;
        Current = null;
        Unpause();
        Speed = 1;
        RestartRequested = LeaveRequested = QuitOnLeave = BackToLevels = false;
    }

    internal static void Reset() => End();

    /// <summary>
    /// Replays <paramref name="run"/> on a host that runs one physics step a frame, until it ends or
    /// <paramref name="maxFrames"/> have run, and gives the run as the replay made it (ended or not); null
    /// when the level never started.
    /// </summary>
    public static LevelRun? Play(LevelRun run, Action frame, int maxFrames)
    {
        Begin(run, quitOnLeave: false);
        try
        {
            for (int i = 0; i < maxFrames; i++)
            {
                frame();
                var r = RunRecorder.instance;
                if (EngineObject.Alive(r) && r!.Replaying && r.Ended) return r.Run;
            }
            var last = RunRecorder.instance;
            return EngineObject.Alive(last) && last!.Replaying ? last.Run : null;
        }
        finally { End(); }
    }
}
