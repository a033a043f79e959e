using System.Numerics;

namespace Spinfire.Game.Shell;

/// <summary>
/// The first flight of the tutorial level as a lesson: it freezes the game, points the camera, explains,
/// does the first pushes itself and hands the ball back. Gone for good once the level has been won.
/// </summary>
public sealed class Tutorial : Component
{
    public static string LabelRunning => Strings.Text("lesson.label");
    public static string LabelDone => Strings.Text("level.lvl") + " 1";

    /// <summary>The keys of what the lesson says, in order of use by the steps, as a mouse player reads it.</summary>
    public static readonly string[] Texts =
    {
        "lesson.push.mouse",
        "lesson.good_job",
        "lesson.portal",
        "lesson.rotates",
        "lesson.push.mouse",
    };

    // The same sentences for the keyboard (the push key) and the pad (its bottom button as the pad prints it).
    private static readonly string[] KeyTexts = { "lesson.push.keys", Texts[1], Texts[2], Texts[3], "lesson.push.keys" };
    private static readonly string[] PadTexts = { "lesson.push.pad", Texts[1], Texts[2], Texts[3], "lesson.push.pad" };

    /// <summary>Caption <paramref name="index"/> in the words of the device in the player's hand.</summary>
    public static string Caption(int index) => Prompts.For(Texts[index], KeyTexts[index], PadTexts[index]);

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

    /// <summary>
    /// The step a ball that died in the lesson had reached: the reloaded level goes on from there instead of
    /// teaching it all again. Kept only across that reload; leaving, restarting or winning forgets it.
    /// </summary>
    internal static int resumeStep = -1;

    /// <summary>
    /// Heights the caption may take (reference pixels above the picture's centre), tried after the step's own:
    /// the first that covers neither what the step points at nor a portal or an enemy wins.
    /// </summary>
    public List<float> captionHeights = new() { -170f, 190f, 220f, -250f, 100f, -60f };
    /// <summary>Reference pixels from the caption's centre down to the continue prompt's.</summary>
    public float continueGap = 58f;

    private CanvasController? canvas;
    private RectTransform? captionArea;
    private Canvas? captionCanvas;
    private float captionAt = float.NaN;
    private string? placedText;
    private readonly List<Renderer> keepClear = new();
    private readonly List<SpriteRenderer> rendererScratch = new();
    private readonly List<WallShape> wallScratch = new();
    private RectTransform? hudTimer;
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
        resumeStep = diedAtStep;
        // Leaving the level mid-lesson must not leave the next scene frozen.
        if (Time.timeScale == 0f && tutorialStep >= 0) Time.timeScale = 1f;
    }

    public void OnBallCreated()
    {
        ballController = BallController.instance;
        FindWhatCaptionsKeepClearOf();
        ZoomOff();
        Spinfire.Engine.Core.Log.Info("Ball Created : " + ballController);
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
        if (LevelActions.LessonNext) TutorialClick();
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
        LayOutCaption();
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

    /// <summary>What the caption of the step on show points at: the orange portal at step 3, the ball otherwise.</summary>
    public Renderer? CaptionTarget
        => tutorialStep == 3 ? FirstRenderer(PortalFinish.instance?.GameObject) : Alive(ballController) ? ballController!.renderer : null;

    /// <summary>The caption's box in window pixels with its continue prompt, as laid out now.</summary>
    public Rect CaptionBox => CaptionBoxAt(TextLayout.anchoredPosition.Y);

    /// <summary>The portals and enemies, whose boxes a caption avoids as well.</summary>
    public IReadOnlyList<Renderer> KeptClear => keepClear;

    private void FindWhatCaptionsKeepClearOf()
    {
        keepClear.Clear();
        hudTimer = Alive(canvas) ? canvas!.seconds?.Transform.Parent?.GameObject.GetComponent<RectTransform>() : null;
        rendererScratch.Clear();
        SceneManager.FindObjectsOfType(rendererScratch);
        foreach (var r in rendererScratch)
        {
            for (var t = r.Transform; t != null; t = t.Parent)
            {
                var tag = t.GameObject.Tag;
                if (tag is Tags.Enemy or Tags.PortalStart or Tags.PortalFinish)
                {
                    keepClear.Add(r);
                    break;
                }
            }
        }
        rendererScratch.Clear();
        // Walls inside the level (a pillar), not the frame around it, whose box is the whole level.
        wallScratch.Clear();
        SceneManager.FindObjectsOfType(wallScratch);
        float largest = 0;
        foreach (var w in wallScratch)
            if (w.TryGetWorldBounds(out var min, out var max)) largest = MathF.Max(largest, (max.X - min.X) * (max.Y - min.Y));
        foreach (var w in wallScratch)
            if (w.TryGetWorldBounds(out var min, out var max) && (max.X - min.X) * (max.Y - min.Y) < largest * 0.25f) keepClear.Add(w);
        wallScratch.Clear();
    }

    private static SpriteRenderer? FirstRenderer(GameObject? o) => o?.GetComponentInChildren<SpriteRenderer>();

    // Each frame a caption shows: it stays where it is while that covers nothing it should not, else it takes
    // the first height that does (the camera's zoom moves what it points at).
    private void LayOutCaption()
    {
        if (tutorialDisplayText == null || tutorialDisplayText.text.Length == 0) return;
        var target = CaptionBoxTarget();
        float current = TextLayout.anchoredPosition.Y;
        float preferred = tutorialStep == 3 && textTopPos != null ? textTopPos.anchoredPosition.Y : textOriginPos.Y;
        float best = current;
        float bestScore = Score(current, target);
        if (bestScore != 0)
        {
            TryHeight(preferred, target, ref best, ref bestScore);
            for (int i = 0; i < captionHeights.Count && bestScore != 0; i++) TryHeight(captionHeights[i], target, ref best, ref bestScore);
        }
        if (best != current || captionAt != best || !ReferenceEquals(placedText, tutorialDisplayText.text)) PlaceCaption(best);
    }

    private Rect CaptionBoxTarget()
    {
        var cam = Camera.main;
        return CaptionLayout.ScreenBox(CaptionTarget, cam);
    }

    private void TryHeight(float y, in Rect target, ref float best, ref float bestScore)
    {
        float s = Score(y, target);
        if (s < bestScore)
        {
            best = y;
            bestScore = s;
        }
    }

    // 0: clear; the pixels of portals and enemies covered count; covering what the step points at, or leaving
    // the picture, outweighs them all.
    private float Score(float y, in Rect target)
    {
        var box = CaptionBoxAt(y);
        if (box.width <= 0) return 0;
        float score = CaptionLayout.Overlap(box, target) ? 1e9f : 0;
        var cam = Camera.main;
        var aim = CaptionTarget;
        for (int i = 0; i < keepClear.Count; i++)
        {
            var r = keepClear[i];
            if (!Alive(r) || ReferenceEquals(r, aim)) continue;
            score += CaptionLayout.OverlapArea(box, CaptionLayout.ScreenBox(r, cam));
        }
        // The timer above it stays readable.
        if (hudTimer != null) score += CaptionLayout.OverlapArea(box, hudTimer.ScreenRect);
        // Kept inside the picture.
        var area = CaptionArea();
        if (box.y < area.y || box.yMax > area.yMax) score += 1e8f;
        return score;
    }

    private Rect CaptionArea()
    {
        var cam = Camera.main;
        if (cam == null) return captionArea?.ScreenRect ?? default;
        return cam.pixelRect;
    }

    private Rect CaptionBoxAt(float y)
    {
        if (tutorialDisplayText == null || tutorialDisplayText.text.Length == 0) return default;
        captionArea ??= tutorialDisplayText.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        captionCanvas ??= captionArea?.GameObject.GetComponent<Canvas>();
        if (captionArea == null) return default;
        var area = captionArea.ScreenRect;
        float scale = captionCanvas?.scaleFactor ?? 1f;
        var centre = new Vector2(area.x + area.width * 0.5f, area.y + area.height * 0.5f);
        var rt = TextLayout;
        var box = CaptionLayout.TextBox(tutorialDisplayText, rt.sizeDelta.X, centre + new Vector2(textOriginPos.X * scale, -y * scale), scale);
        var prompt = textContinue?.GetComponent<Text>();
        var promptRt = textContinue?.GetComponent<RectTransform>();
        if (prompt != null && promptRt != null)
            box = CaptionLayout.Union(box, CaptionLayout.TextBox(prompt, promptRt.sizeDelta.X, centre + new Vector2(0, -(y - ContinueGap()) * scale), scale));
        return box;
    }

    // A caption of two lines pushes its prompt further down.
    private float ContinueGap()
        => tutorialDisplayText == null ? continueGap : MathF.Max(continueGap, tutorialDisplayText.PreferredSize(TextLayout.sizeDelta.X).Y * 0.5f + 30f);

    private void PlaceCaption(float y)
    {
        captionAt = y;
        placedText = tutorialDisplayText?.text;
        var half = new Vector2(0.5f, 0.5f);
        MoveText(new Vector2(textOriginPos.X, y), half, half);
        var promptRt = textContinue?.GetComponent<RectTransform>();
        if (promptRt == null) return;
        promptRt.anchorMin = half;
        promptRt.anchorMax = half;
        promptRt.anchoredPosition = new Vector2(0, y - ContinueGap());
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
