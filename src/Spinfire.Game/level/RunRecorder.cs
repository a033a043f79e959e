using System.Globalization;
using System.Numerics;
using Spinfire.Engine;

namespace Spinfire.Game;

/// <summary>
/// Records every run of the level (its presses by physics step, the ball's poses), keeps the attempts, deaths
/// and play time, flies the ghost of the best run with the time difference at its checkpoints, and, while a
/// replay is being watched, plays the watched run's presses back instead.
/// </summary>
public sealed class RunRecorder : Component
{
    public static RunRecorder? instance;

    /// <summary>The ghost ball's template; made at the scene's root when there is a best run to fly.</summary>
    public Template? ghost;
    /// <summary>Shows the difference to the best run at a checkpoint and at the finish.</summary>
    public Text? ghostDelta;
    /// <summary>Attempts, deaths and play time; the replay's keys while one is watched.</summary>
    public Text? stats;
    /// <summary>Shown with the level-complete panel: watches the best (or last) run.</summary>
    public GameObject? watchButton;
    /// <summary>Seconds a difference stays on show.</summary>
    public float deltaSeconds = 2.5f;

    // A few minutes of poses up front, so recording never grows a list in the middle of play.
    private const int PoseCapacity = 60 * 60 * 5;
    private const int PressCapacity = 2048;

    private readonly LevelRun run = new();
    private int sceneSteps;
    private int stepsBeforeFrame;
    private bool ended;
    private bool reported;
    private bool timeGiven;
    private string levelId = "";
    private LevelRun? replay;
    private int nextReplayPress;
    private LevelRun? best;
    private GhostBall? ghostBall;
    private GhostCheckpoints? checkpoints;
    private float deltaHideAt = -1;
    private double playTime;
    private int shownReplayState = -1;
    // The difference label is laid out once, with every character it can show, while it is still transparent,
    // so showing a difference during play builds nothing.
    private const string DeltaGlyphs = "+-.0123456789";
    private int warming;
    private bool finishShown;
    private bool assisted;

    private static readonly string[] ReplayTexts =
    {
        "REPLAY   SPACE pause   R restart   F speed   ESC leave",
        "REPLAY 2x   SPACE pause   R restart   F speed   ESC leave",
        "REPLAY PAUSED   SPACE play   R restart   F speed   ESC leave",
        "REPLAY 2x PAUSED   SPACE play   R restart   F speed   ESC leave",
    };

    public bool Replaying => replay != null;
    /// <summary>The run has ended, won or lost.</summary>
    public bool Ended => reported;
    /// <summary>Physics steps the scene has run.</summary>
    public int SceneSteps => sceneSteps;
    /// <summary>Steps since the ball was launched; -1 before.</summary>
    public int StepsSinceLaunch => run.CreateStep < 0 ? -1 : sceneSteps - run.CreateStep;
    public GhostBall? Ghost => ghostBall;
    public GhostCheckpoints? Checkpoints => checkpoints;
    /// <summary>A time difference is on show under the timer.</summary>
    public bool DeltaShown => warming == 0 && ghostDelta != null && ghostDelta.text.Length > 0;
    /// <summary>The run so far (or as it ended).</summary>
    public LevelRun Run => run;
    /// <summary>Part of the flight so far was played below full speed.</summary>
    public bool Assisted => assisted;

    /// <summary>The run that just won was played, at least in part, below full speed.</summary>
    public static bool FinishedAssisted => Alive(instance) && !instance!.Replaying && instance.assisted;

    /// <summary>
    /// The run that just won the level, for the record write; null while a replay is watched (the panel
    /// then writes to the replay's throwaway store) or when there is no recorder.
    /// </summary>
    public static LevelRun? FinishedRun(float time)
    {
        var r = instance;
        if (!Alive(r) || r!.Replaying || !Alive(BallController.instance) || !BallController.instance!.win) return null;
        r.EndNow();
        r.run.Time = time;
        r.timeGiven = true;
        return r.run;
    }

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
        run.Presses.Capacity = PressCapacity;
        run.Poses.Capacity = PoseCapacity;
    }

    protected override void Start()
    {
        var scene = SceneManager.ActiveSceneName;
        var pieces = scene.Split('-');
        levelId = pieces.Length > 1 ? pieces[1] : "";
        run.Level = levelId;
        run.Version = Runtime.Current.Content.SceneVersion(scene);
        if (ReplaySession.Current is { } watched && watched.Scene == scene) replay = watched;
        GameSpeed.Apply();
        watchButton?.SetActive(false);
        if (ghostDelta != null) ghostDelta.text = "";
        CanvasController.instance!.onCreateBall += OnLaunch;
        if (replay == null) StartGhost();
        if (ghostBall != null && ghostDelta != null)
        {
            ghostDelta.text = DeltaGlyphs;
            ghostDelta.color = new Color(1, 1, 1, 0);
            warming = 2;
        }
        ShowStats();
    }

    private void StartGhost()
    {
        if (ghost == null || !PrefKeys.Ghost.Get()) return;
        var stored = RunStore.Best(levelId);
        if (stored.Problem != null) Log.Info("no ghost: " + stored.Problem);
        if (!stored.Playable || stored.Run!.Poses.Count == 0) return;
        best = stored.Run;
        ghostBall = Instantiate(ghost).GetComponent<GhostBall>();
        ghostBall?.Hide();
        checkpoints = new GhostCheckpoints(best.Poses);
    }

    private void OnLaunch()
    {
        if (run.CreateStep >= 0) return;
        run.CreateStep = stepsBeforeFrame;
        if (replay != null) return;
        RunStore.AddAttempt(levelId);
        FlushPlayTime();
        ShowStats();
    }

    protected override void FixedUpdate()
    {
        CheckEnd();
        if (!ended && run.CreateStep >= 0 && Alive(BallController.instance))
        {
            run.Poses.Add(PoseOf(BallController.instance!));
            if (Time.gameSpeed < 1f) assisted = true;
        }
        sceneSteps++;
    }

    protected override void Update()
    {
        CheckEnd();
        if (replay != null)
        {
            ReplayRequests();
            return;
        }
        playTime += Time.unscaledDeltaTime;
        // Every press of the frame, in order: pushes act before the frame's first physics step, so the steps
        // run before this frame place them exactly.
        // Presses that went to the settings screen pushed nothing, so they are not part of the run.
        int pointerPresses = DesktopControls.Blocked ? 0 : Input.pointerDownCount;
        for (int i = 0; !ended && i < pointerPresses && run.Presses.Count < LevelRun.MaxPresses; i++)
        {
            var p = Input.GetPointerDown(i).Position;
            run.Presses.Add(new RunPress(stepsBeforeFrame, Math.Clamp(p.X / Screen.width, 0, 1), Math.Clamp(p.Y / Screen.height, 0, 1)));
        }
        // The push key launches and pushes like a click; it is played back as whichever key pushes then.
        for (int i = DesktopControls.PushCount(); !ended && i > 0 && run.Presses.Count < LevelRun.MaxPresses; i--)
            run.Presses.Add(new RunPress(stepsBeforeFrame, 0, 0, Key: true));
        if (checkpoints != null && !ended && run.CreateStep >= 0 && Alive(BallController.instance)
            && checkpoints.Pass(BallController.instance!.Transform.Position2D, StepsSinceLaunch, out int behind))
            ShowDelta(TimeDelta.Hundredths(behind * Time.fixedDeltaTime));
        if (!finishShown && ended && run.Outcome == RunOutcome.Won && CanvasController.instance!.panelFinish!.ActiveSelf)
        {
            finishShown = true;
            watchButton?.SetActive(true);
            if (best != null) ShowDelta(TimeDelta.Hundredths(run.Time - best.Time));
        }
    }

    protected override void LateUpdate()
    {
        stepsBeforeFrame = sceneSteps;
        if (warming > 0 && --warming == 0) ghostDelta!.text = "";
        if (deltaHideAt >= 0 && Time.time >= deltaHideAt && !ended)
        {
            deltaHideAt = -1;
            ghostDelta!.text = "";
        }
        if (replay != null) PostReplayPresses();
        FlyGhost();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (replay == null) FlushPlayTime();
        GameSpeed.Release();
    }

    /// <summary>The watch button: the best run when it can be played, else the last one.</summary>
    public void Watch()
    {
        var chosen = RunStore.Best(levelId);
        if (!chosen.Playable) chosen = RunStore.Last(levelId);
        if (!chosen.Playable)
        {
            Log.Info("nothing to watch: " + (chosen.Problem ?? "no run stored"));
            return;
        }
        // Before the store is swapped for the replay's copy, so this level's time is kept.
        FlushPlayTime();
        ReplaySession.Begin(chosen.Run!, quitOnLeave: false);
    }

    private void FlyGhost()
    {
        if (ghostBall == null || best == null) return;
        int s = StepsSinceLaunch;
        if (s >= 0 && s < best.Poses.Count) ghostBall.Show(best.Poses[s]);
        else ghostBall.Hide();
    }

    private void ShowDelta(int hundredths)
    {
        if (ghostDelta == null) return;
        warming = 0;
        ghostDelta.text = TimeDelta.Text(hundredths);
        ghostDelta.color = TimeDelta.ColorOf(hundredths);
        deltaHideAt = Time.time + deltaSeconds;
    }

    private void CheckEnd()
    {
        if (reported || run.CreateStep < 0) return;
        var ball = BallController.instance;
        if (!Alive(ball) || (ball!.alive && !ball.win)) return;
        reported = true;
        EndNow();
        if (!timeGiven) run.Time = RunTime(CanvasController.instance!);
        if (replay != null) return;
        if (run.Outcome == RunOutcome.Died) RunStore.AddDeath(levelId);
        RunStore.SaveLast(run);
        FlushPlayTime();
        ShowStats();
    }

    private void EndNow()
    {
        if (ended) return;
        ended = true;
        var ball = BallController.instance!;
        run.Outcome = ball.win ? RunOutcome.Won : RunOutcome.Died;
        run.EndStep = StepsSinceLaunch;
        var p = ball.Transform.Position2D;
        run.EndX = p.X;
        run.EndY = p.Y;
        run.Poses.Add(PoseOf(ball));
    }

    // As the level-complete panel gets it: the shown time, or the elapsed time before the first tick.
    private static float RunTime(CanvasController cc)
        => float.TryParse(cc.resultTimer, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) ? t : cc.intTime;

    private static RunPose PoseOf(BallController ball)
    {
        var t = ball.Transform;
        var p = t.Position2D;
        return new RunPose(p.X, p.Y, t.Rotation);
    }

    private void PostReplayPresses()
    {
        var presses = replay!.Presses;
        var rt = Runtime.Current;
        while (nextReplayPress < presses.Count && presses[nextReplayPress].Step <= sceneSteps)
        {
            var press = presses[nextReplayPress++];
            if (press.Key)
            {
                var push = KeyBindings.KeyFor(GameAction.Push);
                rt.PostInput(new InputEvent(InputEventType.KeyDown, Key: push));
                rt.PostInput(new InputEvent(InputEventType.KeyUp, Key: push));
                continue;
            }
            var at = new Vector2(press.X * Screen.width, press.Y * Screen.height);
            // The launch press goes to the create-ball control wherever this window's layout put it.
            if (press.Step == replay.CreateStep && run.CreateStep < 0 && !LaunchedByKey(replay)) at = LaunchPoint(at);
            rt.PostInput(new InputEvent(InputEventType.PointerDown, at.X, at.Y));
            rt.PostInput(new InputEvent(InputEventType.PointerUp, at.X, at.Y));
        }
    }

    private static bool LaunchedByKey(LevelRun r)
    {
        foreach (var p in r.Presses)
            if (p.Step == r.CreateStep && p.Key) return true;
        return false;
    }

    private static Vector2 LaunchPoint(Vector2 recorded)
    {
        var control = CanvasController.instance?.createBallClick?.GetComponent<RectTransform>();
        if (control == null) return recorded;
        var r = control.ScreenRect;
        return r.width > 0 ? new Vector2(r.x + r.width / 2, r.y + r.height / 2) : recorded;
    }

    private void ReplayRequests()
    {
        if (ReplaySession.LeaveRequested)
        {
            ReplaySession.Leave();
            return;
        }
        if (ReplaySession.RestartRequested)
        {
            ReplaySession.RestartDone();
            SceneManager.LoadScene(replay!.Scene);
        }
        ShowStats();
    }

    /// <summary>Attempts, deaths and play time; while a replay plays, its state and keys.</summary>
    public void ShowStats()
    {
        if (stats == null) return;
        if (replay != null)
        {
            int state = (ReplaySession.Speed == 2 ? 1 : 0) + (ReplaySession.Paused ? 2 : 0);
            if (state != shownReplayState) stats.text = ReplayTexts[state];
            shownReplayState = state;
            return;
        }
        var inv = CultureInfo.InvariantCulture;
        int speed = (int)MathF.Round(Time.gameSpeed * 100f);
        // The flight in progress counts too; the line is rebuilt when it is shown anew (launch, pause, the end),
        // not every second, which would build a new text a second.
        int shownPlayed = RunStore.PlayTimeWith(playTime);
        stats.text = "ATTEMPT " + RunStore.Attempts(levelId).ToString(inv) + "   DEATHS " + RunStore.Deaths(levelId).ToString(inv)
                     + "   PLAYED " + RunStore.PlayTimeText(shownPlayed)
                     + (speed < GameSpeed.Full ? "   SPEED " + speed.ToString(inv) + " %" : "");
    }

    private void FlushPlayTime()
    {
        RunStore.AddPlayTime(playTime);
        playTime = 0;
    }
}
