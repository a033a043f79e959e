using System.Globalization;

namespace Spinfire.Game.Level;

using Log = Spinfire.Engine.Core.Log;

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
    private bool lesson;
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
        "replay.keys",
        "replay.keys_fast",
        "replay.keys_paused",
        "replay.keys_fast_paused",
    };

    public bool Replaying => replay != null;
    /// <summary>The run has ended, won or lost.</summary>
    public bool Ended => reported;
    /// <summary>Physics steps the scene has run.</summary>
    public int SceneSteps => sceneSteps;
    /// <summary>Physics steps the scene had run when this frame began: the step a press of this frame is recorded at.</summary>
    public int StepsBeforeFrame => stepsBeforeFrame;
    /// <summary>The run being watched, or null.</summary>
    public LevelRun? ReplayedRun => replay;
    /// <summary>The replay flew to its end, but not in the time its run states.</summary>
    public bool TimeNotReproduced { get; private set; }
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
    /// The run was flown in the first level's lesson, which pushes and stops the ball itself: the run does not
    /// hold those, so it would not replay as flown, and it is stored neither as the best nor as the last run.
    /// </summary>
    public static bool LessonRun => Alive(instance) && instance!.lesson;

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
        // Known before any start: the frame's actions read the watched run from the scene's first frame on.
        if (ReplaySession.Current is { } watched && watched.Scene == (GameObject.Scene?.Name ?? SceneManager.ActiveSceneName)) replay = watched;
        run.Presses.Capacity = PressCapacity;
        run.Poses.Capacity = PoseCapacity;
    }

    protected override void Start()
    {
        var scene = SceneManager.ActiveSceneName;
        levelId = GAME.LevelIdOf(scene);
        run.Level = levelId;
        run.Version = Runtime.Current.Content.SceneVersion(scene);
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
        if (ghost == null) return;
        // A race against another player's run flies that run, whatever the ghost setting says.
        if (GhostRace.For(run.Scene, run.Version) is { } rival)
        {
            FlyGhostOf(rival);
            return;
        }
        if (!PrefKeys.Ghost.Get()) return;
        var stored = RunStore.Best(levelId);
        if (stored.Problem != null) Log.Info("no ghost: " + stored.Problem);
        if (!stored.Playable || stored.Run!.Poses.Count == 0) return;
        FlyGhostOf(stored.Run);
    }

    private void FlyGhostOf(LevelRun flown)
    {
        best = flown;
        ghostBall = Instantiate(ghost!).GetComponent<GhostBall>();
        ghostBall?.Hide();
        checkpoints = new GhostCheckpoints(best.Poses);
    }

    private void OnLaunch()
    {
        if (run.CreateStep >= 0) return;
        run.CreateStep = stepsBeforeFrame;
        if (replay != null) return;
        var tutorial = GameObject.FindObjectOfType<Tutorial>();
        lesson = Alive(tutorial) && tutorial!.Enabled;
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
            if (Time.gameSpeed < 1f)
            {
                assisted = true;
                run.Speed = Math.Min(run.Speed, (int)MathF.Round(Time.gameSpeed * 100f));
            }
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
        // The frame's pushes as the ball takes them: they act before the frame's first physics step, so the
        // steps run before this frame place them exactly.
        int pushes = LevelActions.PushCount;
        for (int i = 0; !ended && i < pushes && run.Presses.Count < LevelRun.MaxPresses; i++) run.Presses.Add(LevelActions.Push(i));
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
        if (!timeGiven) run.Time = RunTimes.Seconds(CanvasController.instance!.Hundredths);
        if (replay != null)
        {
            CheckReplayedTime();
            return;
        }
        if (run.Outcome == RunOutcome.Died) RunStore.AddDeath(levelId);
        // A win's run went with its result, in the result's own transaction.
        if (!timeGiven && !lesson) RunStore.SaveLast(run);
        // Lesson runs are not the player's own flight: they stay off the boards as they stay out of the records.
        if (run.Outcome == RunOutcome.Won && !lesson) Runtime.Current.Platform.Games.RunWon(run.ToText());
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

    private static RunPose PoseOf(BallController ball)
    {
        var t = ball.Transform;
        var p = t.Position2D;
        return new RunPose(p.X, p.Y, t.Rotation);
    }

    // The time a run file states is part of what it claims: a flight that does not reproduce it is refused.
    private void CheckReplayedTime()
    {
        if (run.SameTime(replay!)) return;
        TimeNotReproduced = true;
        Log.Error($"replay of level {replay!.Level}: the run states {RunTimes.Text(RunTimes.OfSeconds(replay.Time))} s, but it flies {RunTimes.Text(RunTimes.OfSeconds(run.Time))} s; it is refused");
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
            if (state != shownReplayState) stats.text = Strings.Text(ReplayTexts[state]);
            shownReplayState = state;
            return;
        }
        int speed = (int)MathF.Round(Time.gameSpeed * 100f);
        // The keys are made once: a key made here would be a string built on every closing of the pause panel.
        attemptsKey ??= PrefKeys.Attempts(levelId);
        deathsKey ??= PrefKeys.Deaths(levelId);
        int attempts = attemptsKey.Value.Get(), deaths = deathsKey.Value.Get(), played = RunStore.PlayTimeWith(playTime);
        // The flight in progress counts too. The line is rebuilt when it is shown anew (launch, pause, the end),
        // not every second, which would build a new text a second.
        // Asked for again whenever something might have changed (a pause panel closing): built only when it did.
        if (shownStats == (attempts, deaths, played, speed)) return;
        shownStats = (attempts, deaths, played, speed);
        // Written into a buffer the label copies from: the line changes every time the pause panel closes.
        var line = statsLine.AsSpan();
        int at = Fill(line, 0, Strings.Text("level.stats"), attempts, deaths, played);
        if (speed < GameSpeed.Full) at = Fill(line, at, Strings.Text("level.stats_speed"), speed, 0, -1);
        stats.SetText(line[..at]);
    }

    // Long enough for the longest counts, play time and wording the line can show.
    private readonly char[] statsLine = new char[256];

    /// <summary>A table's wording with {0} and {1} as numbers and {2} as a play time, written without a string.</summary>
    private static int Fill(Span<char> line, int at, string wording, int first, int second, int playedSeconds)
    {
        for (int i = 0; i < wording.Length && at < line.Length; i++)
        {
            if (wording[i] == '{' && i + 2 < wording.Length && wording[i + 2] == '}' && wording[i + 1] is >= '0' and <= '2')
            {
                int which = wording[i + 1] - '0';
                if (which == 2) at += RunStore.WritePlayTime(line[at..], playedSeconds);
                else
                {
                    (which == 0 ? first : second).TryFormat(line[at..], out int written, default, CultureInfo.InvariantCulture);
                    at += written;
                }
                i += 2;
            }
            else line[at++] = wording[i];
        }
        return at;
    }

    private (int, int, int, int) shownStats = (-1, -1, -1, -1);
    private IntPref? attemptsKey, deathsKey;

    private void FlushPlayTime()
    {
        RunStore.AddPlayTime(playTime);
        playTime = 0;
    }
}
