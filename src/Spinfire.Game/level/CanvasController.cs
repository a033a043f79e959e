using System.Globalization;

namespace Spinfire.Game.Level;

/// <summary>The in-level interface and flow: create-ball control, timer, pause and level-complete panels, doors.</summary>
public sealed class CanvasController : Component
{
    public delegate void OnCreateBall();

    public static CanvasController? instance;

    [Required] public GameObject? createBallClick;
    [Required] public GameObject? panelFinish;
    [Required] public GameObject? panelPause;
    [Required] public GameObject? puertas;
    [ContentName(ContentNameKind.AnimatorParameter, On = nameof(puertas))] internal const string CloseDoorsParameter = "cerrar";
    [Required] public Text? seconds;
    [Required] public Text? miliseconds;
    public Text? start_Level;
    /// <summary>The level's star times, shown with the create-ball control before the run.</summary>
    public Text? starTimes;

    /// <summary>The create-ball notification: handlers run in the order they were added.</summary>
    public OnCreateBall? onCreateBall;

    public float intTime;
    public float timerStart;

    private string shownSeconds = "";
    private string shownFraction = "";
    private bool shown;
    private int timerSteps;
    private readonly TimerText timerText = new();

    /// <summary>The last shown time in its one text form; empty before the first tick.</summary>
    public string resultTimer => shown ? RunTimes.Text(ShownHundredths) : "";

    /// <summary>The run's time so far, cut to hundredths: what the labels show and the results keep.</summary>
    public int Hundredths => RunTimes.Hundredths(timerSteps);

    private int shownHundredths;
    private int ShownHundredths => shownHundredths;

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
    }

    protected override void Start()
    {
        createBallClick!.SetActive(true);
        panelFinish!.SetActive(false);
        panelPause!.SetActive(true);
        puertas!.SetActive(true);
        seconds!.text = "0";
        miliseconds!.text = "00";
        if (start_Level != null) start_Level.text = CustomLevel.ShownName() ?? Strings.Text("level.lvl") + " " + LevelsManager.instance.currentLevelNumber;
        if (starTimes != null && Alive(GAME.instance)) starTimes.text = StarTimesText(GAME.instance!.time3Stars, GAME.instance.time2Stars);
        timerStart = 0;
        Ready = true;
    }

    /// <summary>What a run needs for three and for two stars, e.g. "3 STARS IN 10 S   2 STARS IN 12.5 S".</summary>
    public static string StarTimesText(float three, float two)
    {
        var inv = CultureInfo.InvariantCulture;
        return Strings.Format("level.star_times", three.ToString("0.##", inv), two.ToString("0.##", inv));
    }

    /// <summary>The level's interface has started: the create-ball control waits for its launch.</summary>
    public bool Ready { get; private set; }

    public void CreateBallClick()
    {
        PortalStart.instance!.create();
        createBallClick!.SetActive(false);
        onCreateBall?.Invoke();
        intTime = 0;
        timerSteps = 0;
        timerStart = Time.time;
    }

    protected override void Update()
    {
        if (LevelActions.Pause) TogglePause();
        // Leaving the window or losing the pad mid-flight must not cost the run.
        else if (LevelActions.AutoPause && Flying && !PanelPause.IsOpen) ActivePanelPause();
        // The push key's launch is made as the input comes in (LevelActions.AfterInput), as a click's is.
        if (LevelActions.Restart) Restart();
    }

    /// <summary>The ball is in the air: launched, neither won nor dead.</summary>
    private bool Flying => timerStart != 0 && Alive(BallController.instance) && BallController.instance!.alive && !BallController.instance.win;

    // After the frame's physics steps, so the labels show the time they just counted.
    protected override void LateUpdate()
    {
        if (timerStart != 0) ShowTime();
    }

    private void ShowTime()
    {
        shownHundredths = Hundredths;
        timerText.Split(shownHundredths, out var s, out var f);
        if (!ReferenceEquals(s, shownSeconds)) seconds!.text = s;
        if (!ReferenceEquals(f, shownFraction)) miliseconds!.text = f;
        shownSeconds = s;
        shownFraction = f;
        shown = true;
    }

    // Counted by physics step, so the time is the flight's own at any frame rate and any game speed.
    protected override void FixedUpdate()
    {
        if (timerStart == 0) return;
        intTime += Time.fixedDeltaTime;
        timerSteps++;
    }

    private void TogglePause()
    {
        // Desktop players expect the pause key (Escape unless moved) to open and close the pause panel.
        // A test flight's pause key goes back to the editor, as it was, also from the level-complete panel.
        if (EditorSession.TestFlight && !ReplaySession.Active)
        {
            EditorSession.Return();
            return;
        }
        var pause = panelPause!.GetComponent<PanelPause>();
        if (pause == null || panelFinish!.ActiveSelf) return;
        if (ReplaySession.Active) return;
        if (PanelPause.IsOpen) pause.Desactivate();
        else ActivePanelPause();
    }

    public void Restart()
    {
        PanelPause.Forget();
        GAME.instance!.reloadScene();
        SoundManager.i?.PlayClickSound();
    }

    public void NextLevel()
    {
        PanelPause.Forget();
        puertas!.GetComponent<Animator>()?.SetBool(CloseDoorsParameter, true);
        SoundManager.i?.PlayClickSound();
    }

    public void Home()
    {
        PanelPause.Forget();
        SoundManager.i?.PlayClickSound();
        MainMenuManager.LoadMenu(Menu.Main);
    }

    public void Levels()
    {
        PanelPause.Forget();
        if (EditorSession.TestFlight) { EditorSession.Return(); return; }
        SoundManager.i?.PlayClickSound();
        // A player's own level was picked from MY LEVELS, and goes back there.
        if (CustomLevelId.IsCustom(GAME.LevelIdOf(SceneManager.ActiveSceneName))) { SceneManager.LoadScene(EditorSession.MyLevelsScene); return; }
        MainMenuManager.LoadMenu(Menu.Levels);
    }

    public void ActivePanelPause()
    {
        // A replay is never paused by the level's panel (it has its own pause key), and a finished run has nothing to pause.
        if (ReplaySession.Active || panelFinish!.ActiveSelf) return;
        panelPause!.SetActive(true);
        panelPause.GetComponent<PanelPause>()?.Activate();
        // Paused, the bottom line shows the play time with this flight so far.
        if (Alive(RunRecorder.instance)) RunRecorder.instance!.ShowStats();
    }

    public void ActivePanelFinishLevel()
    {
        bool replay = ReplaySession.Active;
        // A replay earns nothing and writes nothing: not even the completion count.
        if (!replay)
        {
            if (PrefKeys.PanelFinal.Exists()) PrefKeys.PanelFinal.Set(PrefKeys.PanelFinal.Get() + 1);
            else PrefKeys.PanelFinal.Set(0);
        }
        // The winning step's time is not on the labels yet: the frame's update ran before its steps.
        ShowTime();
        timerStart = 0;
        panelFinish!.SetActive(true);
        var game = GAME.instance!;
        int time = shownHundredths;
        var run = RunRecorder.FinishedRun(RunTimes.Seconds(time));
        // A test flight's win is stored by the level store as the verifying run, not by the shipped levels' rule.
        bool flight = EditorSession.TestFlight && !replay;
        var verified = flight ? EditorSession.Won(run) : null;
        var result = verified ?? LevelResults.Win(replay ? ReplaySession.PlayerStore : PlayerPrefs.Store, game.LevelId, time, game.time3Stars, game.time2Stars,
            run, RunRecorder.FinishedAssisted, keepRun: !RunRecorder.LessonRun, write: !replay && !flight);
        panelFinish.GetComponent<PanelFinish>()?.Show(result);
    }
}
