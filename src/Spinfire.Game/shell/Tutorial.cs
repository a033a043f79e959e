using System.Numerics;
using Spinfire.Engine;

namespace Spinfire.Game;

/// <summary>
/// The first flight of the tutorial level as a lesson: it freezes the game, points the camera, explains,
/// does the first pushes itself and hands the ball back. Gone for good once the level has been won.
/// </summary>
public sealed class Tutorial : Component
{
    public const string LabelRunning = "TUTORIAL";
    public const string LabelDone = "LVL 1";

    /// <summary>What the lesson says, in order of use by the steps (desktop wording: a click or a key instead of a touch).</summary>
    public static readonly string[] Texts =
    {
        "Click or press Space to propulsate.",
        "Good job!",
        "Introduce the ball in the orange portal.",
        "The ball always rotate in the same direction at the same speed.",
        "Click or press Space to propulsate.",
    };

    [Required] public Text? tutorialDisplayText;
    /// <summary>The level's own label; the level interface's when not given.</summary>
    public Text? levelTutorial;
    public GameObject? textContinue;
    /// <summary>Real seconds before the continue prompt shows, and before the step that comes by itself.</summary>
    public float delayStep = 1f;
    public int tutorialStep = -1;
    public bool canNextStep;
    public List<string> textStrings = new();
    public CameraZoom? cameraZoom;
    public BallController? ballController;
    /// <summary>Entry 1: where the camera looks while the first push is taught; entry 2: the orange portal.</summary>
    public List<Transform> zoomPoints = new();
    [Required] public RectTransform? textTopPos;
    public Vector3 textOriginPos;
    [Required] public Button? buttonClick;

    private CanvasController? canvas;
    private Vector2 originAnchorMin, originAnchorMax;
    private bool handBackPending;
    private bool done;

    protected override void Awake()
    {
        levelTutorial ??= Alive(CanvasController.instance) ? CanvasController.instance!.start_Level : null;
        if (PrefKeys.Tutorial.Exists())
        {
            if (levelTutorial != null) levelTutorial.text = LabelDone;
            if (tutorialDisplayText != null) tutorialDisplayText.text = "";
            // The lesson's click area has nothing left to advance.
            buttonClick?.GameObject.SetActive(false);
            // Removed before it starts: the player flies the ball as in any other level.
            Enabled = false;
            Destroy(this);
            return;
        }
        var trigger = buttonClick!.GetComponent<PointerDownTrigger>() ?? buttonClick.GameObject.AddComponent<PointerDownTrigger>();
        trigger.onPointerDown.AddListener(TutorialClick);
    }

    protected override void Start()
    {
        Time.timeScale = 1f;
        canvas = CanvasController.instance;
        canvas!.onCreateBall += OnBallCreated;
        if (levelTutorial != null) levelTutorial.text = LabelRunning;
        textStrings = new List<string>(Texts);
        cameraZoom = GameObject.FindObjectOfType<CameraZoom>();
        tutorialDisplayText!.text = "";
        var rt = TextLayout;
        textOriginPos = new Vector3(rt.anchoredPosition, 0f);
        originAnchorMin = rt.anchorMin;
        originAnchorMax = rt.anchorMax;
        textContinue?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Alive(canvas)) canvas!.onCreateBall -= OnBallCreated;
        // Leaving the level mid-lesson must not leave the next scene frozen.
        if (Time.timeScale == 0f && tutorialStep >= 0) Time.timeScale = 1f;
    }

    public void OnBallCreated()
    {
        ballController = BallController.instance;
        ZoomOff();
        ballController!.canJump = false;
        canNextStep = false;
        Invoke(nameof(NextTutorialStep), 0.88f);
        Log.Info("Ball Created : " + ballController);
    }

    public void TutorialClick()
    {
        if (canNextStep) NextTutorialStep();
    }

    public void EnableNextStep()
    {
        canNextStep = true;
        textContinue?.SetActive(true);
    }

    public void DisableNextStep()
    {
        canNextStep = false;
        textContinue?.SetActive(false);
    }

    public void NextTutorialStep()
    {
        tutorialStep++;
        if (tutorialStep > 5) return;
        DisableNextStep();
        var ball = ballController!;
        switch (tutorialStep)
        {
            case 0:
                Time.timeScale = 0f;
                tutorialDisplayText!.text = textStrings[0];
                ZoomOn(zoomPoints[1]);
                WaitAndPrompt();
                break;
            case 1:
                Time.timeScale = 1f;
                PushOnce(ball);
                tutorialDisplayText!.text = textStrings[1];
                ZoomOff();
                Invoker.InvokeDelayed(NextTutorialStep, delayStep);
                break;
            case 2:
                tutorialDisplayText!.text = textStrings[3];
                ZoomOff();
                ball.rb!.velocity = Vector2.Zero;
                ball.rb.gravityScale = 0f;
                WaitAndPrompt();
                break;
            case 3:
                MoveText(textTopPos!.anchoredPosition, textTopPos.anchorMin, textTopPos.anchorMax);
                tutorialDisplayText!.text = textStrings[2];
                ZoomOn(zoomPoints[2]);
                WaitAndPrompt();
                break;
            case 4:
                MoveText(new Vector2(textOriginPos.X, textOriginPos.Y), originAnchorMin, originAnchorMax);
                tutorialDisplayText!.text = textStrings[4];
                ZoomOff();
                WaitAndPrompt();
                break;
            case 5:
                tutorialDisplayText!.text = "";
                PushOnce(ball);
                ZoomOff();
                ball.rb!.gravityScale = 0.85f;
                // The press that got here must not also count as the player's own push in this frame.
                handBackPending = true;
                break;
        }
    }

    protected override void Update()
    {
        // On the desktop the push key (Space, the gamepad's A) advances the lesson like a click does.
        if (DesktopControls.PushPressed()) TutorialClick();
        if (done || !Alive(ballController) || !ballController!.win) return;
        done = true;
        tutorialDisplayText!.text = "";
        PrefKeys.Tutorial.Set("");
        textContinue?.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (!handBackPending) return;
        handBackPending = false;
        if (Alive(ballController)) ballController!.canJump = true;
    }

    private void WaitAndPrompt() => Invoker.InvokeDelayed(EnableNextStep, delayStep);

    private static void PushOnce(BallController ball)
    {
        ball.canJump = true;
        ball.jump();
        ball.canJump = false;
    }

    private void ZoomOn(Transform point)
    {
        if (cameraZoom == null) return;
        cameraZoom.target = point;
        cameraZoom.zoomActive = true;
    }

    private void ZoomOff()
    {
        if (cameraZoom != null) cameraZoom.zoomActive = false;
    }

    private RectTransform TextLayout => tutorialDisplayText!.GetComponent<RectTransform>()!;

    private void MoveText(Vector2 position, Vector2 anchorMin, Vector2 anchorMax)
    {
        var rt = TextLayout;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = position;
    }
}
