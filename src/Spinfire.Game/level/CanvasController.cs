using System.Globalization;
using Spinfire.Engine;

namespace Spinfire.Game;

/// <summary>The in-level interface and flow: create-ball control, timer, pause and level-complete panels, doors.</summary>
public sealed class CanvasController : Component
{
    public delegate void OnCreateBall();

    public static CanvasController? instance;

    public GameObject? createBallClick;
    public GameObject? panelFinish;
    public GameObject? panelPause;
    public GameObject? puertas;
    public Text? seconds;
    public Text? miliseconds;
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
    private readonly TimerText timerText = new();

    /// <summary>The last shown time: whole seconds, '.', the shown digits; empty before the first tick.</summary>
    public string resultTimer => shown ? shownSeconds + "." + shownFraction : "";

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
        if (start_Level != null) start_Level.text = "LVL " + LevelsManager.instance.currentLevelNumber;
        if (starTimes != null && Alive(GAME.instance)) starTimes.text = StarTimesText(GAME.instance!.time3Stars, GAME.instance.time2Stars);
        timerStart = 0;
    }

    /// <summary>What a run needs for three and for two stars, e.g. "3 STARS IN 10 S   2 STARS IN 12.5 S".</summary>
    public static string StarTimesText(float three, float two)
    {
        var inv = CultureInfo.InvariantCulture;
        return "3 STARS IN " + three.ToString("0.##", inv) + " S   2 STARS IN " + two.ToString("0.##", inv) + " S";
    }

    public void CreateBallClick()
    {
        PortalStart.instance!.create();
        createBallClick!.SetActive(false);
        onCreateBall?.Invoke();
        intTime = 0;
        timerStart = Time.time;
    }

    protected override void Update()
    {
        if (DesktopControls.PausePressed()) TogglePause();
        if (DesktopControls.RestartPressed()) Restart();
        // The push key also launches the ball while the create-ball control waits for it.
        else if (createBallClick!.ActiveSelf && DesktopControls.PushPressed() && Alive(PortalStart.instance)) CreateBallClick();
    }

    // After the frame's physics steps, so the labels show the time they just counted.
    protected override void LateUpdate()
    {
        if (timerStart != 0) ShowTime();
    }

    private void ShowTime()
    {
        if (!timerText.TrySplit(intTime, out var s, out var f)) return;
        if (!ReferenceEquals(s, shownSeconds)) seconds!.text = s;
        if (!ReferenceEquals(f, shownFraction)) miliseconds!.text = f;
        shownSeconds = s;
        shownFraction = f;
        shown = true;
    }

    // Counted by physics step, so the time is the flight's own at any frame rate and any game speed.
    protected override void FixedUpdate()
    {
        if (timerStart != 0) intTime += Time.fixedDeltaTime;
    }

    private void TogglePause()
    {
        // Desktop players expect the pause key (Escape unless moved) to open and close the pause panel.
        var pause = panelPause!.GetComponent<PanelPause>();
        if (pause == null || panelFinish!.ActiveSelf) return;
        if (panelPause.ActiveSelf && PrefKeys.MenuPause.Get() == 1) pause.Desactivate();
        else ActivePanelPause();
    }

    public void Restart()
    {
        GAME.instance!.reloadScene();
        SoundManager.i?.PlayClickSound();
    }

    public void NextLevel()
    {
        puertas!.GetComponent<Animator>()?.SetBool("cerrar", true);
        SoundManager.i?.PlayClickSound();
    }

    public void Home()
    {
        SoundManager.i?.PlayClickSound();
        MainMenuManager.LoadMenu(Menu.Main);
    }

    public void Levels()
    {
        SoundManager.i?.PlayClickSound();
        MainMenuManager.LoadMenu(Menu.Levels);
    }

    public void ActivePanelPause()
    {
        panelPause!.SetActive(true);
        panelPause.GetComponent<PanelPause>()?.Activate();
        // Paused, the bottom line shows the play time with this flight so far.
        if (Alive(RunRecorder.instance)) RunRecorder.instance!.ShowStats();
    }

    public void ActivePanelFinishLevel()
    {
        if (PrefKeys.PanelFinal.Exists()) PrefKeys.PanelFinal.Set(PrefKeys.PanelFinal.Get() + 1);
        else PrefKeys.PanelFinal.Set(0);
        // The winning step's time is not on the labels yet: the frame's update ran before its steps.
        ShowTime();
        timerStart = 0;
        panelFinish!.SetActive(true);
        var pieces = SceneManager.ActiveSceneName.Split('-');
        string level = pieces.Length > 1 ? pieces[1] : "";
        // A run that ends before the timer's first tick has no shown time; the elapsed time stands in.
        float yourTime = float.TryParse(resultTimer, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) ? t : intTime;
        var game = GAME.instance!;
        panelFinish.GetComponent<PanelFinish>()?.Set(level, game.time3Stars, game.time2Stars, yourTime);
    }
}
