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

    /// <summary>What the lesson says, in order of use by the steps, as a mouse player reads it.</summary>
    public static readonly string[] Texts =
    {
        "Click to propel the ball.",
        "Good job!",
        "Bring the ball into the orange portal.",
        "The ball always rotates in the same direction at the same speed.",
        "Click to propel the ball.",
    };

    // The same sentences for the keyboard (the push key) and the pad (its bottom button as the pad prints it).
    private static readonly string[] KeyTexts = { "Press {push} to propel the ball.", Texts[1], Texts[2], Texts[3], "Press {push} to propel the ball." };
    private static readonly string[] PadTexts = { "Press {south} to propel the ball.", Texts[1], Texts[2], Texts[3], "Press {south} to propel the ball." };

    /// <summary>Caption <paramref name="index"/> in the words of the device in the player's hand.</summary>
    public static string Caption(int index) => Prompts.For(Texts[index], KeyTexts[index], PadTexts[index]);

    public Text? tutorialDisplayText;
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
    public RectTransform? textTopPos;
    public Vector3 textOriginPos;
    public Button? buttonClick;

    /// <summary>
    /// The step a ball that died in the lesson had reached: the reloaded level goes on from there instead of
    /// teaching it all again. Kept only across that reload; leaving, restarting or winning forgets it.
    /// </summary>
    internal static int resumeStep = -1;

    private CanvasController? canvas;
    private Vector2 originAnchorMin, originAnchorMax;
    private bool handBackPending;
    private bool done;
    private int diedAtStep = -1;
    private int shownCaption = -1, captionVersion;
    private Key captionKey;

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
        levelTutorial!.text = LabelRunning;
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
        resumeStep = diedAtStep;
        // Leaving the level mid-lesson must not leave the next scene frozen.
        if (Time.timeScale == 0f && tutorialStep >= 0) Time.timeScale = 1f;
    }

    public void OnBallCreated()
    {
        ballController = BallController.instance;
        ZoomOff();
        Log.Info("Ball Created : " + ballController);
        int from = resumeStep;
        resumeStep = -1;
        if (from >= 5)
        {
            // The ball was already the player's: no lesson left but the finish.
            tutorialStep = 5;
            tutorialDisplayText!.text = "";
            return;
        }
        ballController!.canJump = false;
        canNextStep = false;
        // After a death the lesson goes on at the step it had reached (the step below it is skipped over).
        if (from > 0) tutorialStep = from - 1;
        Invoke(nameof(NextTutorialStep), 0.88f);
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
                ShowCaption(0);
                ZoomOn(zoomPoints[1]);
                WaitAndPrompt();
                break;
            case 1:
                Time.timeScale = 1f;
                PushOnce(ball);
                ShowCaption(1);
                ZoomOff();
                Invoker.InvokeDelayed(NextTutorialStep, delayStep);
                break;
            case 2:
                ShowCaption(3);
                ZoomOff();
                Hang(ball);
                WaitAndPrompt();
                break;
            case 3:
                MoveText(textTopPos!.anchoredPosition, textTopPos.anchorMin, textTopPos.anchorMax);
                Hang(ball);
                ShowCaption(2);
                ZoomOn(zoomPoints[2]);
                WaitAndPrompt();
                break;
            case 4:
                MoveText(new Vector2(textOriginPos.X, textOriginPos.Y), originAnchorMin, originAnchorMax);
                Hang(ball);
                ShowCaption(4);
                ZoomOff();
                WaitAndPrompt();
                break;
            case 5:
                Time.timeScale = 1f;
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
        FollowDevice();
        if (!done && diedAtStep < 0 && tutorialStep >= 0 && Alive(ballController) && !ballController!.alive && !ballController.win)
            diedAtStep = Math.Min(tutorialStep, 5);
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

    // The ball hangs in the air, and while the caption waits for the player the clock waits too.
    private static void Hang(BallController ball)
    {
        Time.timeScale = 0f;
        ball.rb!.velocity = Vector2.Zero;
        ball.rb.gravityScale = 0f;
    }

    private void ShowCaption(int index)
    {
        shownCaption = index;
        captionVersion = Runtime.Current.LastInput.Version;
        captionKey = KeyBindings.KeyFor(GameAction.Push);
        tutorialDisplayText!.text = Caption(index);
    }

    // A caption on show follows the player to another device (or another push key) at once.
    private void FollowDevice()
    {
        if (shownCaption < 0 || tutorialDisplayText == null || tutorialDisplayText.text.Length == 0) return;
        if (captionVersion == Runtime.Current.LastInput.Version && captionKey == KeyBindings.KeyFor(GameAction.Push)) return;
        ShowCaption(shownCaption);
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
        cameraZoom!.target = point;
        cameraZoom.zoomActive = true;
    }

    private void ZoomOff() => cameraZoom!.zoomActive = false;

    private RectTransform TextLayout => tutorialDisplayText!.GetComponent<RectTransform>()!;

    private void MoveText(Vector2 position, Vector2 anchorMin, Vector2 anchorMax)
    {
        var rt = TextLayout;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = position;
    }
}
